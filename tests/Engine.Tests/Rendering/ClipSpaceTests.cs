/*
 * Checks the matrices that carry world points into OpenGL clip space: depth range, screen
 * directions and triangle winding. World points are multiplied by the camera matrix and then the
 * projection, and divided by W to give normalised coordinates. The winding test fixes a contract
 * with the host, which has to reverse triangles before drawing them.
 */
using System.Numerics;
using Engine.Rendering;
using Xunit;

namespace Engine.Tests.Rendering;

/// <summary>The change from the engine's left-handed space to OpenGL's clip space, which the window host relies on.</summary>
public sealed class ClipSpaceTests
{
    /// <summary>
    /// OpenGL depth runs from -1 at the near plane to 1 at the far plane, so distances 0.5 and 200
    /// must give exactly these ends.
    /// </summary>
    [Theory]
    [InlineData(0.5f, -1f)]
    [InlineData(200f, 1f)]
    public void The_near_and_far_planes_map_to_the_ends_of_the_depth_range(float distance, float depth)
    {
        Matrix4x4 projection = ClipSpace.Perspective(60f, 16f / 9f, 0.5f, 200f);

        Vector4 clip = Vector4.Transform(new Vector4(0f, 0f, distance, 1f), projection);

        Assert.Equal(depth, clip.Z / clip.W, 1e-4f);
        Assert.True(clip.W > 0f);
    }

    [Fact]
    public void Looking_down_plus_z_the_engines_right_and_up_stay_right_and_up_on_the_screen()
    {
        // System.Numerics treats vectors as rows, so the left matrix applies first: world to
        // camera, then projection. Swapping them breaks the result.
        Matrix4x4 worldToClip = ClipSpace.WorldToCamera(new Vector3(0f, 1f, -10f), Quaternion.Identity) * ClipSpace.Perspective(60f, 1f, 0.3f, 100f);

        // The point is level with the camera at height 1, so only X may differ from zero.
        Vector2 right = Ndc(new Vector3(2f, 1f, 0f), worldToClip);
        Vector2 up = Ndc(new Vector3(0f, 3f, 0f), worldToClip);

        Assert.True(right.X > 0f && IsZero(right.Y));
        Assert.True(up.Y > 0f && IsZero(up.X));
    }

    [Fact]
    public void A_front_face_comes_out_clockwise_on_the_screen_so_the_host_must_turn_triangles_round()
    {
        Matrix4x4 worldToClip = ClipSpace.WorldToCamera(new Vector3(0f, 0f, -5f), Quaternion.Identity) * ClipSpace.Perspective(60f, 1f, 0.3f, 100f);
        Mesh box = MeshFactory.Box(Vector3.One);
        FirstTriangleFacing(box, -Vector3.UnitZ, out int a, out int b, out int c);

        Vector2 pa = Ndc(box.Vertices[a], worldToClip);
        Vector2 pb = Ndc(box.Vertices[b], worldToClip);
        Vector2 pc = Ndc(box.Vertices[c], worldToClip);
        // This cross product is twice the triangle's area, positive for counter-clockwise corners
        // when Y points up and negative for clockwise ones.
        float signedArea = ((pb.X - pa.X) * (pc.Y - pa.Y)) - ((pc.X - pa.X) * (pb.Y - pa.Y));

        Assert.True(signedArea < 0f, "The face toward the camera should be clockwise before the host's flip.");
    }

    /// <summary>
    /// Looks only at the normal of each triangle's first corner, and needs an exact match, which
    /// suits a box with axis-aligned faces. Throws if no triangle matches.
    /// </summary>
    private static void FirstTriangleFacing(Mesh mesh, Vector3 facing, out int a, out int b, out int c)
    {
        for (int t = 0; t < mesh.IndexCount; t += 3)
        {
            if (mesh.Normals[mesh.Indices[t]] == facing)
            {
                (a, b, c) = (mesh.Indices[t], mesh.Indices[t + 1], mesh.Indices[t + 2]);
                return;
            }
        }

        throw new Xunit.Sdk.XunitException($"No face toward {facing}.");
    }

    private static bool IsZero(float value) => System.MathF.Abs(value) < 1e-5f;

    private static Vector2 Ndc(Vector3 world, Matrix4x4 worldToClip)
    {
        Vector4 clip = Vector4.Transform(new Vector4(world, 1f), worldToClip);
        return new Vector2(clip.X / clip.W, clip.Y / clip.W);
    }
}
