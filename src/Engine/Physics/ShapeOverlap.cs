using System;
using System.Numerics;

namespace Engine.Physics;

/// <summary>Exact overlap tests between world shapes. Touching counts as overlapping.</summary>
internal static class ShapeOverlap
{
    /// <summary>Cross-product axes shorter than this come from nearly parallel edges and say nothing a face axis does not.</summary>
    private const float PARALLEL_EPSILON = 1e-6f;

    public static bool Test(in WorldShape a, in WorldShape b)
    {
        if (a.Kind == ShapeKind.Box)
        {
            return b.Kind == ShapeKind.Box ? BoxBox(a, b, out _, out _, out _) : RoundBox(b, a);
        }

        return b.Kind == ShapeKind.Box ? RoundBox(a, b) : RoundRound(a, b);
    }

    public static bool RoundRound(in WorldShape a, in WorldShape b)
    {
        Geometry.ClosestSegmentSegment(a.PointA, a.PointB, b.PointA, b.PointB, out Vector3 ca, out Vector3 cb);
        float reach = a.Radius + b.Radius;
        return Vector3.DistanceSquared(ca, cb) <= reach * reach;
    }

    public static bool RoundBox(in WorldShape round, in WorldShape box)
    {
        Vector3 onRound;
        Vector3 onBox;
        if (round.IsSphere)
        {
            onRound = round.PointA;
            onBox = Geometry.ClosestOnBox(box, onRound);
        }
        else
        {
            Geometry.ClosestSegmentBox(box, round.PointA, round.PointB, out onRound, out onBox);
        }

        return Vector3.DistanceSquared(onRound, onBox) <= round.Radius * round.Radius;
    }

    /// <summary>
    /// Separating-axis test of two oriented boxes. When they overlap, gives the axis of least penetration pointing
    /// from <paramref name="a"/> to <paramref name="b"/>, the depth along it, and whether it is a face of a (0),
    /// a face of b (1) or the cross product of two edges (2). Edge axes must beat face axes clearly, as resting
    /// contacts are steadier on faces.
    /// </summary>
    public static bool BoxBox(in WorldShape a, in WorldShape b, out Vector3 normal, out float depth, out int axisKind)
    {
        Vector3 between = b.Center - a.Center;
        normal = Vector3.UnitY;
        depth = float.MaxValue;
        axisKind = 0;
        for (int i = 0; i < 3; i++)
        {
            if (!TryAxis(a, b, between, a.BoxAxis(i), 0, ref normal, ref depth, ref axisKind))
            {
                return false;
            }
        }

        for (int i = 0; i < 3; i++)
        {
            if (!TryAxis(a, b, between, b.BoxAxis(i), 1, ref normal, ref depth, ref axisKind))
            {
                return false;
            }
        }

        for (int i = 0; i < 3; i++)
        {
            for (int j = 0; j < 3; j++)
            {
                Vector3 axis = Vector3.Cross(a.BoxAxis(i), b.BoxAxis(j));
                float lengthSquared = axis.LengthSquared();
                if (lengthSquared < PARALLEL_EPSILON)
                {
                    continue;
                }

                if (!TryAxis(a, b, between, axis / MathF.Sqrt(lengthSquared), 2, ref normal, ref depth, ref axisKind))
                {
                    return false;
                }
            }
        }

        return true;
    }

    private static bool TryAxis(in WorldShape a, in WorldShape b, Vector3 between, Vector3 axis, int kind, ref Vector3 normal, ref float depth, ref int axisKind)
    {
        float distance = Vector3.Dot(between, axis);
        float overlap = a.BoxProjectedRadius(axis) + b.BoxProjectedRadius(axis) - MathF.Abs(distance);
        if (overlap < 0f)
        {
            return false;
        }

        bool better = kind == 2 ? overlap < (depth * 0.95f) - 1e-4f : overlap < depth;
        if (better)
        {
            depth = overlap;
            normal = distance < 0f ? -axis : axis;
            axisKind = kind;
        }

        return true;
    }
}
