using System;
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Engine.Physics;

/// <summary>Exact overlap tests between world shapes. Touching counts as overlapping.</summary>
internal static class ShapeOverlap
{
    /// <summary>Cross-product axes shorter than this come from nearly parallel edges and say nothing a face axis does not.</summary>
    private const float PARALLEL_EPSILON = 1e-6f;

    /// <summary>
    /// How clearly a shortcut's answer must hold (a segment's box beyond reach of a box, a box's centre inside
    /// another) before the full test is skipped: far more than the rounding of either, a few millionths of the
    /// coordinates, can make up.
    /// </summary>
    private const float CLEAR_MARGIN = 1e-3f;

    private const float CLEAR_MARGIN_PER_METRE = 1e-5f;

    // Run every frame: compiled optimised at its first call instead of running precompiled until the
    // background compiler gets to it, which took the first seconds of a run.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static bool Test(in WorldShape a, in WorldShape b)
    {
        if (a.Kind == ShapeKind.Box)
        {
            return b.Kind == ShapeKind.Box ? CenterClearlyInside(a, b) || CenterClearlyInside(b, a) || BoxBox(a, b, out _, out _, out _) : RoundBox(b, a);
        }

        return b.Kind == ShapeKind.Box ? RoundBox(a, b) : RoundRound(a, b);
    }

    public static bool RoundRound(in WorldShape a, in WorldShape b)
    {
        Geometry.ClosestSegmentSegment(a.PointA, a.PointB, b.PointA, b.PointB, out Vector3 ca, out Vector3 cb);
        float reach = a.Radius + b.Radius;
        return Vector3.DistanceSquared(ca, cb) <= reach * reach;
    }

    // Run every frame: compiled optimised at its first call instead of running precompiled until the
    // background compiler gets to it, which took the first seconds of a run.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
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
            if (SegmentClearOfBox(round.PointA, round.PointB, round.Radius, box))
            {
                return false;
            }

            // The search starts from the nearer end and only ever gets nearer, so an end in reach settles it.
            float reach = round.Radius * round.Radius;
            if (Vector3.DistanceSquared(round.PointA, Geometry.ClosestOnBox(box, round.PointA)) <= reach
                || Vector3.DistanceSquared(round.PointB, Geometry.ClosestOnBox(box, round.PointB)) <= reach)
            {
                return true;
            }

            Geometry.ClosestSegmentBox(box, round.PointA, round.PointB, out onRound, out onBox);
        }

        return Vector3.DistanceSquared(onRound, onBox) <= round.Radius * round.Radius;
    }

    /// <summary>
    /// Whether the box around the segment, in the box's own frame, lies clearly farther than <paramref name="radius"/>
    /// from the box. No point of the segment comes nearer than that, and the closest-pair search only ever finds
    /// pairs of real points, never nearer than the true distance, so it would answer "apart" too; this answers it
    /// for a few dot products instead of its rounds of projections (a ragdoll's limbs beside the ground and the
    /// scenery's volumes, every step).
    /// </summary>
    // Run every frame: compiled optimised at its first call instead of running precompiled until the
    // background compiler gets to it, which took the first seconds of a run.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static bool SegmentClearOfBox(Vector3 a, Vector3 b, float radius, in WorldShape box)
    {
        Vector3 localA = box.ToBoxSpace(a);
        Vector3 localB = box.ToBoxSpace(b);
        Vector3 h = box.HalfExtents;
        Vector3 gap = Vector3.Max(Vector3.Max(Vector3.Min(localA, localB) - h, -h - Vector3.Max(localA, localB)), Vector3.Zero);
        float scale = MaxAbs(a) + MaxAbs(b) + MaxAbs(box.Center) + MaxAbs(h);
        float reach = radius + CLEAR_MARGIN + (CLEAR_MARGIN_PER_METRE * scale);
        return gap.LengthSquared() > reach * reach;
    }

    /// <summary>
    /// Whether the centre of <paramref name="inner"/> lies inside <paramref name="outer"/> by a clear margin. Its
    /// shadow on any axis is then inside the outer box's, so every separating axis overlaps and the full test,
    /// fifteen axes to say yes, would say yes (a ragdoll's box limbs deep in the scenery's volumes, every step).
    /// </summary>
    private static bool CenterClearlyInside(in WorldShape inner, in WorldShape outer)
    {
        Vector3 local = Vector3.Abs(outer.ToBoxSpace(inner.Center));
        Vector3 h = outer.HalfExtents;
        float margin = CLEAR_MARGIN + (CLEAR_MARGIN_PER_METRE * (MaxAbs(inner.Center) + MaxAbs(outer.Center) + MaxAbs(h)));
        return local.X <= h.X - margin && local.Y <= h.Y - margin && local.Z <= h.Z - margin;
    }

    private static float MaxAbs(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));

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

    // Run every frame: compiled optimised at its first call instead of running precompiled until the
    // background compiler gets to it, which took the first seconds of a run.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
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
