using System;
using System.Numerics;

namespace Engine.Physics;

/// <summary>
/// Rays against world shapes. A ray that starts inside a shape does not hit it, so a cast from within a volume
/// reports what lies beyond rather than the volume itself.
/// </summary>
internal static class ShapeRaycast
{
    /// <summary>Casts the ray (unit <paramref name="direction"/>) against the shape up to <paramref name="maxDistance"/>.</summary>
    public static bool Cast(in WorldShape shape, Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal)
    {
        if (shape.Kind == ShapeKind.Box)
        {
            if (Geometry.RayBox(shape, origin, direction, 0f, maxDistance, out distance, out normal) && normal != Vector3.Zero)
            {
                return true;
            }

            distance = 0f;
            normal = default;
            return false;
        }

        // Far from the shape the quadratics lose centimetres to cancellation, so solve them from a point moved
        // along the ray to just outside the shape's bounding sphere; nothing before that point can be hit.
        float extent = (0.5f * Vector3.Distance(shape.PointA, shape.PointB)) + shape.Radius + 0.01f;
        float shift = MathF.Max(0f, Vector3.Dot(shape.Center - origin, direction) - extent);
        Vector3 start = origin + (direction * shift);
        float reach = maxDistance - shift;
        distance = 0f;
        normal = default;
        if (reach < 0f)
        {
            return false;
        }

        bool hit = shape.IsSphere
            ? Sphere(shape.PointA, shape.Radius, start, direction, reach, out distance, out normal)
            : Capsule(shape, start, direction, reach, out distance, out normal);
        if (!hit)
        {
            return false;
        }

        distance += shift;
        return true;
    }

    private static bool Sphere(Vector3 center, float radius, Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = default;
        Vector3 m = origin - center;
        float c = Vector3.Dot(m, m) - (radius * radius);
        if (c <= 0f)
        {
            return false;
        }

        float b = Vector3.Dot(m, direction);
        if (b > 0f)
        {
            return false;
        }

        float discriminant = (b * b) - c;
        if (discriminant < 0f)
        {
            return false;
        }

        float t = -b - MathF.Sqrt(discriminant);
        if (t > maxDistance)
        {
            return false;
        }

        distance = MathF.Max(t, 0f);
        normal = Vector3.Normalize(origin + (direction * distance) - center);
        return true;
    }

    /// <summary>The nearest of the side (a cylinder around the core segment, between its ends) and the two end spheres.</summary>
    private static bool Capsule(in WorldShape capsule, Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = default;
        Vector3 a = capsule.PointA;
        Vector3 b = capsule.PointB;
        float r = capsule.Radius;
        Vector3 closest = Geometry.ClosestOnSegment(a, b, origin);
        if (Vector3.DistanceSquared(closest, origin) <= r * r)
        {
            return false;
        }

        bool found = false;
        float best = maxDistance;
        Vector3 axis = b - a;
        float length = axis.Length();
        if (length < 1e-6f)
        {
            return Sphere(a, r, origin, direction, maxDistance, out distance, out normal);
        }

        axis /= length;
        Vector3 m = origin - a;
        Vector3 dPerp = direction - (axis * Vector3.Dot(direction, axis));
        Vector3 mPerp = m - (axis * Vector3.Dot(m, axis));
        float qa = Vector3.Dot(dPerp, dPerp);
        if (qa > 1e-12f)
        {
            float qb = Vector3.Dot(mPerp, dPerp);
            float qc = Vector3.Dot(mPerp, mPerp) - (r * r);
            float discriminant = (qb * qb) - (qa * qc);
            if (discriminant >= 0f)
            {
                float t = (-qb - MathF.Sqrt(discriminant)) / qa;
                float along = Vector3.Dot(m + (direction * t), axis);
                if (t >= 0f && t <= best && along >= 0f && along <= length)
                {
                    best = t;
                    found = true;
                    Vector3 point = origin + (direction * t);
                    normal = Vector3.Normalize(point - (a + (axis * along)));
                }
            }
        }

        if (Sphere(a, r, origin, direction, best, out float ta, out Vector3 na) && (!found || ta < best))
        {
            best = ta;
            normal = na;
            found = true;
        }

        if (Sphere(b, r, origin, direction, best, out float tb, out Vector3 nb) && (!found || tb < best))
        {
            best = tb;
            normal = nb;
            found = true;
        }

        distance = best;
        return found;
    }
}
