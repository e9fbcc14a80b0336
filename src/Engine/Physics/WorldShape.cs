using System;
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Engine.Physics;

/// <summary>A collider's shape in world space, recomputed only when its transform or settings changed.</summary>
internal struct WorldShape
{
    public ShapeKind Kind;

    public Vector3 Center;

    /// <summary>Unit axes of a box in world space.</summary>
    public Vector3 AxisX;

    public Vector3 AxisY;

    public Vector3 AxisZ;

    /// <summary>Half the size of a box along its own axes, scale applied.</summary>
    public Vector3 HalfExtents;

    /// <summary>Ends of the core segment of a rounded shape; equal for a sphere.</summary>
    public Vector3 PointA;

    public Vector3 PointB;

    public float Radius;

    public static WorldShape Box(Vector3 center, Vector3 axisX, Vector3 axisY, Vector3 axisZ, Vector3 halfExtents) => new()
    {
        Kind = ShapeKind.Box,
        Center = center,
        AxisX = axisX,
        AxisY = axisY,
        AxisZ = axisZ,
        HalfExtents = halfExtents,
        PointA = center,
        PointB = center,
    };

    public static WorldShape Round(Vector3 a, Vector3 b, float radius) => new()
    {
        Kind = ShapeKind.Round,
        Center = (a + b) * 0.5f,
        AxisX = Vector3.UnitX,
        AxisY = Vector3.UnitY,
        AxisZ = Vector3.UnitZ,
        PointA = a,
        PointB = b,
        Radius = radius,
    };

    public void Translate(Vector3 offset)
    {
        Center += offset;
        PointA += offset;
        PointB += offset;
    }

    public readonly bool IsSphere => Kind == ShapeKind.Round && PointA == PointB;

    // Run every frame: compiled optimised at its first call instead of running precompiled until the
    // background compiler gets to it, which took the first seconds of a run.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public readonly void GetAabb(out Vector3 min, out Vector3 max)
    {
        if (Kind == ShapeKind.Box)
        {
            Vector3 h = HalfExtents;
            Vector3 extents = (Vector3.Abs(AxisX) * h.X) + (Vector3.Abs(AxisY) * h.Y) + (Vector3.Abs(AxisZ) * h.Z);
            min = Center - extents;
            max = Center + extents;
            return;
        }

        var r = new Vector3(Radius);
        min = Vector3.Min(PointA, PointB) - r;
        max = Vector3.Max(PointA, PointB) + r;
    }

    /// <summary>A point given in the box's own frame (centre at the origin), carried into world space.</summary>
    public readonly Vector3 FromBoxSpace(Vector3 local) => Center + (AxisX * local.X) + (AxisY * local.Y) + (AxisZ * local.Z);

    public readonly Vector3 ToBoxSpace(Vector3 world)
    {
        Vector3 d = world - Center;
        return new Vector3(Vector3.Dot(d, AxisX), Vector3.Dot(d, AxisY), Vector3.Dot(d, AxisZ));
    }

    public readonly Vector3 BoxAxis(int i) => i switch
    {
        0 => AxisX,
        1 => AxisY,
        _ => AxisZ,
    };

    /// <summary>Corner <paramref name="index"/> (0..7, one bit per axis) of a box.</summary>
    public readonly Vector3 BoxCorner(int index)
    {
        Vector3 h = HalfExtents;
        return FromBoxSpace(new Vector3((index & 1) == 0 ? -h.X : h.X, (index & 2) == 0 ? -h.Y : h.Y, (index & 4) == 0 ? -h.Z : h.Z));
    }

    /// <summary>Half the length of the box's shadow on the unit axis <paramref name="axis"/>.</summary>
    public readonly float BoxProjectedRadius(Vector3 axis)
    {
        return (HalfExtents.X * MathF.Abs(Vector3.Dot(AxisX, axis)))
            + (HalfExtents.Y * MathF.Abs(Vector3.Dot(AxisY, axis)))
            + (HalfExtents.Z * MathF.Abs(Vector3.Dot(AxisZ, axis)));
    }
}
