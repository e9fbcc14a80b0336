using System;
using System.Numerics;

namespace Engine.Rendering;

/// <summary>The part of the world a camera sees, as six inward-facing planes, with its far side pulled in to the cull distance.</summary>
internal readonly struct ViewVolume
{
    private readonly Vector4 _left;
    private readonly Vector4 _right;
    private readonly Vector4 _bottom;
    private readonly Vector4 _top;
    private readonly Vector4 _near;
    private readonly Vector4 _far;

    public ViewVolume(Matrix4x4 worldToClip, Vector3 position, Vector3 forward, float near, float cullDistance)
    {
        // With a point p times the matrix, clip x is p dotted with the matrix's first column, and so on.
        var x = new Vector4(worldToClip.M11, worldToClip.M21, worldToClip.M31, worldToClip.M41);
        var y = new Vector4(worldToClip.M12, worldToClip.M22, worldToClip.M32, worldToClip.M42);
        var w = new Vector4(worldToClip.M14, worldToClip.M24, worldToClip.M34, worldToClip.M44);
        _left = w + x;
        _right = w - x;
        _bottom = w + y;
        _top = w - y;
        float along = Vector3.Dot(forward, position);
        _near = new Vector4(forward, -along - near);
        _far = new Vector4(-forward, along + cullDistance);
    }

    /// <summary>False only when the box lies wholly outside one of the planes; boxes across a corner may pass.</summary>
    public bool Intersects(Bounds bounds)
    {
        Vector3 center = bounds.Center;
        Vector3 extents = bounds.Extents;
        return Inside(_left, center, extents) && Inside(_right, center, extents)
            && Inside(_bottom, center, extents) && Inside(_top, center, extents)
            && Inside(_near, center, extents) && Inside(_far, center, extents);
    }

    private static bool Inside(Vector4 plane, Vector3 center, Vector3 extents)
    {
        float distance = (plane.X * center.X) + (plane.Y * center.Y) + (plane.Z * center.Z) + plane.W;
        float reach = (MathF.Abs(plane.X) * extents.X) + (MathF.Abs(plane.Y) * extents.Y) + (MathF.Abs(plane.Z) * extents.Z);
        return distance >= -reach;
    }
}
