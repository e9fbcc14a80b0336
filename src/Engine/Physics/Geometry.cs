using System;
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Engine.Physics;

/// <summary>Closest-point helpers the overlap, contact and cast code share.</summary>
internal static class Geometry
{
    private const float EPSILON = 1e-9f;

    /// <summary>Rounds of alternating projection between a segment and a box; a handful already lands within a micron.</summary>
    private const int SEGMENT_BOX_ROUNDS = 10;

    public static Vector3 ClosestOnSegment(Vector3 a, Vector3 b, Vector3 p)
    {
        Vector3 ab = b - a;
        float lengthSquared = ab.LengthSquared();
        if (lengthSquared <= EPSILON)
        {
            return a;
        }

        float t = Math.Clamp(Vector3.Dot(p - a, ab) / lengthSquared, 0f, 1f);
        return a + (ab * t);
    }

    /// <summary>The closest pair of points between segments p1-q1 and p2-q2.</summary>
    public static void ClosestSegmentSegment(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2, out Vector3 c1, out Vector3 c2)
    {
        Vector3 d1 = q1 - p1;
        Vector3 d2 = q2 - p2;
        Vector3 r = p1 - p2;
        float a = Vector3.Dot(d1, d1);
        float e = Vector3.Dot(d2, d2);
        float f = Vector3.Dot(d2, r);
        float s;
        float t;
        if (a <= EPSILON && e <= EPSILON)
        {
            s = 0f;
            t = 0f;
        }
        else if (a <= EPSILON)
        {
            s = 0f;
            t = Math.Clamp(f / e, 0f, 1f);
        }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e <= EPSILON)
            {
                t = 0f;
                s = Math.Clamp(-c / a, 0f, 1f);
            }
            else
            {
                float b = Vector3.Dot(d1, d2);
                float denominator = (a * e) - (b * b);
                s = denominator > EPSILON ? Math.Clamp(((b * f) - (c * e)) / denominator, 0f, 1f) : 0f;
                t = ((b * s) + f) / e;
                if (t < 0f)
                {
                    t = 0f;
                    s = Math.Clamp(-c / a, 0f, 1f);
                }
                else if (t > 1f)
                {
                    t = 1f;
                    s = Math.Clamp((b - c) / a, 0f, 1f);
                }
            }
        }

        c1 = p1 + (d1 * s);
        c2 = p2 + (d2 * t);
    }

    public static Vector3 ClosestOnBox(in WorldShape box, Vector3 p)
    {
        Vector3 local = Vector3.Clamp(box.ToBoxSpace(p), -box.HalfExtents, box.HalfExtents);
        return box.FromBoxSpace(local);
    }

    public static bool BoxContains(in WorldShape box, Vector3 p, float tolerance)
    {
        Vector3 local = Vector3.Abs(box.ToBoxSpace(p));
        Vector3 h = box.HalfExtents + new Vector3(tolerance);
        return local.X <= h.X && local.Y <= h.Y && local.Z <= h.Z;
    }

    /// <summary>
    /// Slab test of the ray origin + t·direction against the box, for t in [tMin, tMax]. On a hit, gives the entry
    /// parameter (tMin when the start is inside) and the box axis the entry crossed (-1 when inside).
    /// </summary>
    public static bool RayBox(in WorldShape box, Vector3 origin, Vector3 direction, float tMin, float tMax, out float tEnter, out Vector3 normal)
    {
        Vector3 o = box.ToBoxSpace(origin);
        var d = new Vector3(Vector3.Dot(direction, box.AxisX), Vector3.Dot(direction, box.AxisY), Vector3.Dot(direction, box.AxisZ));
        Vector3 h = box.HalfExtents;
        tEnter = tMin;
        float tExit = tMax;
        int enterAxis = -1;
        float enterSign = 0f;
        for (int i = 0; i < 3; i++)
        {
            float oi = Component(o, i);
            float di = Component(d, i);
            float hi = Component(h, i);
            if (MathF.Abs(di) < 1e-12f)
            {
                if (oi < -hi || oi > hi)
                {
                    normal = default;
                    return false;
                }

                continue;
            }

            float inv = 1f / di;
            float t1 = (-hi - oi) * inv;
            float t2 = (hi - oi) * inv;
            float sign = -1f;
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
                sign = 1f;
            }

            if (t1 > tEnter)
            {
                tEnter = t1;
                enterAxis = i;
                enterSign = sign;
            }

            tExit = MathF.Min(tExit, t2);
            if (tEnter > tExit)
            {
                normal = default;
                return false;
            }
        }

        normal = enterAxis < 0 ? Vector3.Zero : box.BoxAxis(enterAxis) * enterSign;
        return true;
    }

    /// <summary>The closest points between a segment and a box; both are the same point when they intersect.</summary>
    // Run every frame: compiled optimised at its first call instead of running precompiled until the
    // background compiler gets to it, which took the first seconds of a run.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void ClosestSegmentBox(in WorldShape box, Vector3 a, Vector3 b, out Vector3 onSegment, out Vector3 onBox)
    {
        Vector3 ab = b - a;
        if (ab.LengthSquared() > EPSILON && RayBox(box, a, ab, 0f, 1f, out float tEnter, out _))
        {
            onSegment = a + (ab * tEnter);
            onBox = onSegment;
            return;
        }

        // Both sets are convex, so projecting back and forth converges on the closest pair; the ends are checked
        // too because a segment touching the box at an end is the common case and is then exact at once.
        onSegment = a;
        onBox = ClosestOnBox(box, a);
        float best = Vector3.DistanceSquared(onSegment, onBox);
        Vector3 atB = ClosestOnBox(box, b);
        float distanceB = Vector3.DistanceSquared(b, atB);
        if (distanceB < best)
        {
            best = distanceB;
            onSegment = b;
            onBox = atB;
        }

        Vector3 p = (a + b) * 0.5f;
        for (int i = 0; i < SEGMENT_BOX_ROUNDS; i++)
        {
            Vector3 q = ClosestOnBox(box, p);
            p = ClosestOnSegment(a, b, q);
            float distance = Vector3.DistanceSquared(p, q);
            if (distance < best)
            {
                best = distance;
                onSegment = p;
                onBox = q;
            }
        }
    }

    public static float Component(Vector3 v, int i) => i switch
    {
        0 => v.X,
        1 => v.Y,
        _ => v.Z,
    };

    /// <summary>Any unit vector at right angles to the unit vector <paramref name="n"/>.</summary>
    public static Vector3 AnyPerpendicular(Vector3 n)
    {
        Vector3 other = MathF.Abs(n.X) < 0.57f ? Vector3.UnitX : Vector3.UnitY;
        return Vector3.Normalize(Vector3.Cross(n, other));
    }
}
