/*
 * Turns two world-space shapes into contact points, written from index 0 of the caller's array,
 * with the number written as the result. Build picks a routine by whether each shape is a box, and
 * every routine leaves normals pointing from the first shape to the second. Pairs without a box
 * reduce to the closest points of two segments, a round shape against a box is tested as spheres
 * placed along its segment, and two boxes exchange corners once ShapeOverlap reports an overlap.
 * Nothing is kept between calls, so the array is the only thing written.
 */
using System;
using System.Numerics;

namespace Engine.Physics;

/// <summary>
/// Contact points between two solid shapes for the solver. Boxes give every corner of one that lies in the other,
/// so a box resting on a face gets its four corners and stays flat; a capsule gives its two ends when both touch,
/// so a lying limb does not rock on a single middle point.
/// </summary>
internal static class ContactBuilder
{
    /// <summary>
    /// Two boxes can yield at most eight corners each, which is the largest result here; a round
    /// shape against a box yields at most two points.
    /// </summary>
    public const int MAX_CONTACTS = 16;

    /// <summary>
    /// The output array must hold MAX_CONTACTS entries, and those past the returned count keep
    /// whatever an earlier call left there.
    /// </summary>
    public static int Build(in WorldShape a, in WorldShape b, float margin, ContactPoint[] output)
    {
        if (a.Kind == ShapeKind.Box)
        {
            if (b.Kind == ShapeKind.Box)
            {
                return BoxBox(a, b, margin, output);
            }

            // RoundBox wants the round shape first, so the arguments are swapped and its normals
            // run from b to a; the loop turns them back.
            int count = RoundBox(b, a, margin, output);
            for (int i = 0; i < count; i++)
            {
                output[i].Normal = -output[i].Normal;
            }

            return count;
        }

        return b.Kind == ShapeKind.Box ? RoundBox(a, b, margin, output) : RoundRound(a, b, margin, output);
    }

    private static int RoundRound(in WorldShape a, in WorldShape b, float margin, ContactPoint[] output)
    {
        Geometry.ClosestSegmentSegment(a.PointA, a.PointB, b.PointA, b.PointB, out Vector3 ca, out Vector3 cb);
        Vector3 delta = cb - ca;
        float distance = delta.Length();
        float reach = a.Radius + b.Radius;
        if (distance > reach + margin)
        {
            return 0;
        }

        // Axes that meet give no direction to divide out, so the centres decide instead.
        Vector3 normal = distance > 1e-6f ? delta / distance : Fallback(a, b);
        float depth = reach - distance;
        // The point lies midway between the two surfaces: with radii 0.5 and 0.3 and a distance of
        // 0.7, depth is 0.1 and the point is 0.45 from ca.
        output[0] = new ContactPoint { Point = ca + (normal * (a.Radius - (depth * 0.5f))), Normal = normal, Depth = depth };
        return 1;
    }

    private static Vector3 Fallback(in WorldShape a, in WorldShape b)
    {
        Vector3 delta = b.Center - a.Center;
        // Coinciding centres still need a unit normal, so up is used.
        return delta.LengthSquared() > 1e-12f ? Vector3.Normalize(delta) : Vector3.UnitY;
    }

    /// <summary>Normals point from the round shape into the box.</summary>
    private static int RoundBox(in WorldShape round, in WorldShape box, float margin, ContactPoint[] output)
    {
        if (round.IsSphere)
        {
            return SphereBox(round.PointA, round.Radius, box, margin, output, 0);
        }

        int count = SphereBox(round.PointA, round.Radius, box, margin, output, 0);
        count = SphereBox(round.PointB, round.Radius, box, margin, output, count);
        // With fewer than two ends touching, the capsule may still lie across the box with its
        // middle, so the segment's closest point is tried too.
        if (count < 2)
        {
            Geometry.ClosestSegmentBox(box, round.PointA, round.PointB, out Vector3 onSegment, out _);
            // A closest point within about 0.001 of an end was already tested as that end and
            // would only repeat its contact.
            if (Vector3.DistanceSquared(onSegment, round.PointA) > 1e-6f && Vector3.DistanceSquared(onSegment, round.PointB) > 1e-6f)
            {
                count = SphereBox(onSegment, round.Radius, box, margin, output, count);
            }
        }

        return count;
    }

    /// <summary>
    /// Appends at most one contact at index count and returns the new count, so calls can be
    /// chained.
    /// </summary>
    private static int SphereBox(Vector3 center, float radius, in WorldShape box, float margin, ContactPoint[] output, int count)
    {
        Vector3 local = box.ToBoxSpace(center);
        Vector3 h = box.HalfExtents;
        Vector3 clamped = Vector3.Clamp(local, -h, h);
        // Clamping leaves a point inside or exactly on the surface unchanged, so exact equality is
        // a sound test.
        if (clamped == local)
        {
            // The centre is inside: leave by the nearest face.
            int axis = 0;
            float least = h.X - MathF.Abs(local.X);
            for (int i = 1; i < 3; i++)
            {
                float room = Geometry.Component(h, i) - MathF.Abs(Geometry.Component(local, i));
                if (room < least)
                {
                    least = room;
                    axis = i;
                }
            }

            Vector3 outward = box.BoxAxis(axis) * (Geometry.Component(local, axis) < 0f ? -1f : 1f);
            // The way out is the room to the face plus the radius: 0.1 from the face with radius
            // 0.5 gives depth 0.6.
            output[count] = new ContactPoint { Point = center + (outward * least), Normal = -outward, Depth = radius + least };
            return count + 1;
        }

        Vector3 onBox = box.FromBoxSpace(clamped);
        Vector3 delta = center - onBox;
        float distance = delta.Length();
        // A near-zero distance has no usable direction and would spoil the division below.
        if (distance > radius + margin || distance < 1e-9f)
        {
            return count;
        }

        output[count] = new ContactPoint { Point = onBox, Normal = -delta / distance, Depth = radius - distance };
        return count + 1;
    }

    private static int BoxBox(in WorldShape a, in WorldShape b, float margin, ContactPoint[] output)
    {
        // The margin plays no part in this test; it only widens the corner checks below.
        if (!ShapeOverlap.BoxBox(a, b, out Vector3 normal, out float depth, out _))
        {
            return 0;
        }

        // How far each box reaches along the normal: a's far side and b's near side.
        float aTop = Vector3.Dot(a.Center, normal) + a.BoxProjectedRadius(normal);
        float bBottom = Vector3.Dot(b.Center, normal) - b.BoxProjectedRadius(normal);
        int count = 0;
        for (int i = 0; i < 8 && count < MAX_CONTACTS; i++)
        {
            Vector3 corner = b.BoxCorner(i);
            if (Geometry.BoxContains(a, corner, margin))
            {
                // Depth is measured from a's far side, so a tilted box gets a different depth at
                // each corner, and a corner within the margin beyond that side gets a negative
                // one.
                float d = MathF.Min(aTop - Vector3.Dot(corner, normal), depth);
                output[count++] = new ContactPoint { Point = corner, Normal = normal, Depth = d };
            }
        }

        for (int i = 0; i < 8 && count < MAX_CONTACTS; i++)
        {
            Vector3 corner = a.BoxCorner(i);
            if (Geometry.BoxContains(b, corner, margin))
            {
                float d = MathF.Min(Vector3.Dot(corner, normal) - bBottom, depth);
                output[count++] = new ContactPoint { Point = corner, Normal = normal, Depth = d };
            }
        }

        if (count == 0)
        {
            // Edge across edge: no corner is inside either box, so meet halfway between the two deepest corners.
            Vector3 deepA = Support(a, normal);
            Vector3 deepB = Support(b, -normal);
            output[count++] = new ContactPoint { Point = (deepA + deepB) * 0.5f, Normal = normal, Depth = depth };
        }

        return count;
    }

    /// <summary>
    /// Finds the corner farthest along the direction by choosing a sign per axis; a perpendicular
    /// axis takes the positive side, so a face still yields one corner.
    /// </summary>
    private static Vector3 Support(in WorldShape box, Vector3 direction)
    {
        var local = new Vector3(
            Vector3.Dot(box.AxisX, direction) >= 0f ? box.HalfExtents.X : -box.HalfExtents.X,
            Vector3.Dot(box.AxisY, direction) >= 0f ? box.HalfExtents.Y : -box.HalfExtents.Y,
            Vector3.Dot(box.AxisZ, direction) >= 0f ? box.HalfExtents.Z : -box.HalfExtents.Z);
        return box.FromBoxSpace(local);
    }
}
