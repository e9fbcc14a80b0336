using System;
using System.Numerics;
using Engine.Mathematics;

namespace Engine.Rendering;

/// <summary>
/// The camera matrices, in the row-vector convention of System.Numerics (a point times the matrix). Camera space is
/// the engine's own, left-handed, looking down +Z with +X right and +Y up; the projections take it straight to the
/// clip space of OpenGL (depth −1 at the near plane, +1 at the far one, x and y right and up on the screen). That is
/// where the change of handedness happens: the engine's +Z forward becomes OpenGL's into-the-screen, so +X stays on the
/// right. Mirroring z turns the screen winding of triangles round, which the host accounts for when it uploads meshes.
/// </summary>
public static class ClipSpace
{
    /// <summary>From world space into the camera's: its position to the origin, its forward to +Z. Scale is ignored.</summary>
    public static Matrix4x4 WorldToCamera(Vector3 position, Quaternion rotation)
    {
        return Matrix4x4.CreateTranslation(-position) * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(Quaternion.Normalize(rotation)));
    }

    /// <summary>A perspective of <paramref name="verticalFieldOfView"/> degrees from camera space to clip space.</summary>
    public static Matrix4x4 Perspective(float verticalFieldOfView, float aspect, float near, float far)
    {
        RequireRange(near, far);
        if (!(aspect > 0f))
        {
            throw new ArgumentOutOfRangeException(nameof(aspect), aspect, "The aspect ratio must be positive.");
        }

        float focal = 1f / MathF.Tan(verticalFieldOfView * MathUtil.DEG_TO_RAD * 0.5f);
        float depth = far - near;
        return new Matrix4x4(
            focal / aspect, 0f, 0f, 0f,
            0f, focal, 0f, 0f,
            0f, 0f, (far + near) / depth, 1f,
            0f, 0f, -2f * far * near / depth, 0f);
    }

    /// <summary>A parallel projection showing <paramref name="halfHeight"/> world units above and below the view's centre.</summary>
    public static Matrix4x4 Orthographic(float halfHeight, float aspect, float near, float far)
    {
        RequireRange(near, far);
        float depth = far - near;
        return new Matrix4x4(
            1f / (halfHeight * aspect), 0f, 0f, 0f,
            0f, 1f / halfHeight, 0f, 0f,
            0f, 0f, 2f / depth, 0f,
            0f, 0f, -(far + near) / depth, 1f);
    }

    private static void RequireRange(float near, float far)
    {
        if (!(far > near))
        {
            throw new ArgumentOutOfRangeException(nameof(far), far, $"The far plane ({far}) must lie beyond the near one ({near}).");
        }
    }
}
