using System;
using System.Collections.Generic;
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Engine.Physics;

/// <summary>
/// Overlap tests and ray casts against a world's colliders. Each first brings the colliders up to date, so that a
/// query made right after moving something sees it where it is now.
/// </summary>
internal sealed class ColliderQueries
{
    private const int MAX_RAY_CELLS = 1 << 20;

    /// <summary>Orders query results by collider id, so that they do not depend on how the grid happens to hash.</summary>
    private static readonly Comparison<Collider> _byId = static (x, y) => x.Id.CompareTo(y.Id);

    private readonly ColliderRegistry _registry;
    private readonly List<int> _candidates = new();

    public ColliderQueries(ColliderRegistry registry)
    {
        _registry = registry;
    }

    public bool QueriesHitTriggers { get; set; } = true;

    // Run every frame: compiled optimised at its first call instead of running precompiled until the
    // background compiler gets to it, which took the first seconds of a run.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public bool CheckSphere(Vector3 center, float radius, int layerMask, QueryTriggerInteraction interaction)
    {
        _registry.SyncTransforms();
        WorldShape sphere = WorldShape.Round(center, center, radius);
        sphere.GetAabb(out Vector3 min, out Vector3 max);
        bool triggers = HitsTriggers(interaction);
        _candidates.Clear();
        _registry.QueryBox(min, max, _candidates);
        Collider?[] slots = _registry.Slots;
        SlotBox[] boxes = _registry.Boxes;
        bool found = false;
        foreach (int slot in _candidates)
        {
            if (!boxes[slot].Meets(min, max))
            {
                continue;
            }

            Collider c = slots[slot]!;
            if (Accepts(c, layerMask, triggers) && ShapeOverlap.Test(sphere, c.Shape))
            {
                found = true;
                break;
            }
        }

        return found;
    }

    /// <summary>Fills <paramref name="results"/> with the colliders that overlap the sphere, in collider id order.</summary>
    // Run every frame: compiled optimised at its first call instead of running precompiled until the
    // background compiler gets to it, which took the first seconds of a run.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void OverlapSphere(Vector3 center, float radius, int layerMask, QueryTriggerInteraction interaction, List<Collider> results)
    {
        _registry.SyncTransforms();
        WorldShape sphere = WorldShape.Round(center, center, radius);
        sphere.GetAabb(out Vector3 min, out Vector3 max);
        bool triggers = HitsTriggers(interaction);
        _candidates.Clear();
        _registry.QueryBox(min, max, _candidates);
        Collider?[] slots = _registry.Slots;
        SlotBox[] boxes = _registry.Boxes;
        results.Clear();
        foreach (int slot in _candidates)
        {
            if (!boxes[slot].Meets(min, max))
            {
                continue;
            }

            Collider c = slots[slot]!;
            if (Accepts(c, layerMask, triggers) && ShapeOverlap.Test(sphere, c.Shape))
            {
                results.Add(c);
            }
        }

        results.Sort(_byId);
    }

    /// <summary>
    /// Walks the grid cells along the ray in order and stops once the nearest hit so far lies before the next cell.
    /// Given <paramref name="hits"/>, it collects every hit there instead.
    /// </summary>
    // Run every frame: compiled optimised at its first call instead of running precompiled until the
    // background compiler gets to it, which took the first seconds of a run.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, QueryTriggerInteraction interaction, out RaycastHit hit, List<RaycastHit>? hits)
    {
        _registry.SyncTransforms();
        bool triggers = HitsTriggers(interaction);
        bool all = hits is not null;
        hit = default;
        float best = maxDistance;
        bool found = false;
        SpatialHash grid = _registry.Grid;
        Collider?[] slots = _registry.Slots;
        SlotBox[] boxes = _registry.Boxes;
        grid.BeginQuery(slots.Length);
        foreach (int slot in grid.Oversized)
        {
            grid.TryMark(slot);
            TestRay(slots, boxes, slot, origin, direction, maxDistance, layerMask, triggers, ref best, ref found, ref hit, hits);
        }

        var pad = new Vector3(0.01f);
        if (!RayAabb(origin, direction, _registry.GridMin - pad, _registry.GridMax + pad, 0f, all ? maxDistance : best, out float t0, out float t1))
        {
            return found;
        }

        Vector3 start = origin + (direction * t0);
        int x = SpatialHash.CellOf(start.X);
        int y = SpatialHash.CellOf(start.Y);
        int z = SpatialHash.CellOf(start.Z);
        InitAxis(origin.X, direction.X, x, out int stepX, out float deltaX, out float nextX);
        InitAxis(origin.Y, direction.Y, y, out int stepY, out float deltaY, out float nextY);
        InitAxis(origin.Z, direction.Z, z, out int stepZ, out float deltaZ, out float nextZ);
        for (int guard = 0; guard < MAX_RAY_CELLS; guard++)
        {
            int bucket = SpatialHash.BucketOf(x, y, z);
            int[]? items = grid.Items(bucket);
            int count = grid.Count(bucket);
            for (int i = 0; i < count; i++)
            {
                int slot = items![i];
                if (grid.TryMark(slot))
                {
                    TestRay(slots, boxes, slot, origin, direction, maxDistance, layerMask, triggers, ref best, ref found, ref hit, hits);
                }
            }

            float exit = MathF.Min(nextX, MathF.Min(nextY, nextZ));
            if ((found && !all && best <= exit) || exit > t1)
            {
                break;
            }

            if (nextX <= nextY && nextX <= nextZ)
            {
                x += stepX;
                nextX += deltaX;
            }
            else if (nextY <= nextZ)
            {
                y += stepY;
                nextY += deltaY;
            }
            else
            {
                z += stepZ;
                nextZ += deltaZ;
            }
        }

        return found;
    }

    private bool HitsTriggers(QueryTriggerInteraction interaction) => interaction switch
    {
        QueryTriggerInteraction.Collide => true,
        QueryTriggerInteraction.Ignore => false,
        _ => QueriesHitTriggers,
    };

    private static bool Accepts(Collider c, int layerMask, bool triggers)
    {
        return (layerMask & (1 << c.Layer)) != 0 && (triggers || !c.IsTrigger);
    }

    public static bool AabbOverlap(Collider c, Vector3 min, Vector3 max)
    {
        return c.AabbMin.X <= max.X && c.AabbMax.X >= min.X
            && c.AabbMin.Y <= max.Y && c.AabbMax.Y >= min.Y
            && c.AabbMin.Z <= max.Z && c.AabbMax.Z >= min.Z;
    }

    /// <summary>The box first: most colliders near a ray are missed by it, and their box is all that takes.</summary>
    // Run every frame: compiled optimised at its first call instead of running precompiled until the
    // background compiler gets to it, which took the first seconds of a run.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void TestRay(Collider?[] slots, SlotBox[] boxes, int slot, Vector3 origin, Vector3 direction, float maxDistance, int layerMask, bool triggers, ref float best, ref bool found, ref RaycastHit hit, List<RaycastHit>? hits)
    {
        float reach = hits is null ? best : maxDistance;
        if (!RayAabb(origin, direction, boxes[slot].Min, boxes[slot].Max, 0f, reach, out _, out _))
        {
            return;
        }

        Collider c = slots[slot]!;
        if (!Accepts(c, layerMask, triggers) || !ShapeRaycast.Cast(c.Shape, origin, direction, reach, out float distance, out Vector3 normal))
        {
            return;
        }

        var candidate = new RaycastHit(c, origin + (direction * distance), normal, distance);
        if (hits is not null)
        {
            hits.Add(candidate);
            found = true;
            return;
        }

        if (!found || distance < best || (distance == best && c.Id < hit.Collider.Id))
        {
            best = distance;
            hit = candidate;
            found = true;
        }
    }

    /// <summary>Every query ray meets many boxes, so the three slabs are written out rather than looped over.</summary>
    private static bool RayAabb(Vector3 origin, Vector3 direction, Vector3 min, Vector3 max, float tMin, float tMax, out float tEnter, out float tExit)
    {
        tEnter = tMin;
        tExit = tMax;
        return Slab(origin.X, direction.X, min.X, max.X, ref tEnter, ref tExit)
            && Slab(origin.Y, direction.Y, min.Y, max.Y, ref tEnter, ref tExit)
            && Slab(origin.Z, direction.Z, min.Z, max.Z, ref tEnter, ref tExit);
    }

    /// <summary>Narrows [tEnter, tExit] to where the ray is between two planes across one axis; false once it is empty.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool Slab(float o, float d, float lo, float hi, ref float tEnter, ref float tExit)
    {
        if (MathF.Abs(d) < 1e-12f)
        {
            return !(o < lo || o > hi);
        }

        float inv = 1f / d;
        float t1 = (lo - o) * inv;
        float t2 = (hi - o) * inv;
        if (t1 > t2)
        {
            (t1, t2) = (t2, t1);
        }

        tEnter = MathF.Max(tEnter, t1);
        tExit = MathF.Min(tExit, t2);
        return !(tEnter > tExit);
    }

    private static void InitAxis(float origin, float direction, int cell, out int step, out float delta, out float next)
    {
        if (direction > 0f)
        {
            step = 1;
            delta = SpatialHash.CELL_SIZE / direction;
            next = (((cell + 1) * SpatialHash.CELL_SIZE) - origin) / direction;
        }
        else if (direction < 0f)
        {
            step = -1;
            delta = -SpatialHash.CELL_SIZE / direction;
            next = ((cell * SpatialHash.CELL_SIZE) - origin) / direction;
        }
        else
        {
            step = 0;
            delta = float.PositiveInfinity;
            next = float.PositiveInfinity;
        }
    }
}
