using System;
using System.Collections.Generic;
using System.Numerics;
using Engine.Hosting;
using Engine.Rendering;

namespace Engine.Physics;

/// <summary>
/// World queries and settings of the running engine's physics. Queries see colliders exactly as their transforms
/// are at the moment of the call, include trigger volumes unless told otherwise, and never see disabled colliders
/// or inactive objects. Results come in collider creation order where there is no nearer-first order.
/// </summary>
public static class Physics
{
    public const int ALL_LAYERS = -1;

    private static readonly ContextLocal<List<Collider>> _overlapScratch = new(static () => new List<Collider>());
    private static readonly ContextLocal<List<RaycastHit>> _hitScratch = new(static () => new List<RaycastHit>());

    private static PhysicsWorld World => PhysicsWorld.For(EngineContext.Current);

    /// <summary>The acceleration every moving body with gravity on feels, in metres per second squared.</summary>
    public static Vector3 Gravity
    {
        get => World.Gravity;
        set
        {
            if (!float.IsFinite(value.X) || !float.IsFinite(value.Y) || !float.IsFinite(value.Z))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "Gravity must be finite.");
            }

            World.Gravity = value;
        }
    }

    /// <summary>Whether queries asked to <see cref="QueryTriggerInteraction.UseGlobal"/> report triggers; on by default.</summary>
    public static bool QueriesHitTriggers
    {
        get => World.QueriesHitTriggers;
        set => World.QueriesHitTriggers = value;
    }

    /// <summary>Whether any collider touches the sphere.</summary>
    public static bool CheckSphere(Vector3 position, float radius, int layerMask = ALL_LAYERS, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        CheckSphereArguments(position, radius);
        return World.CheckSphere(position, radius, layerMask, queryTriggerInteraction);
    }

    /// <summary>Every collider that touches the sphere, in creation order.</summary>
    public static Collider[] OverlapSphere(Vector3 position, float radius, int layerMask = ALL_LAYERS, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        CheckSphereArguments(position, radius);
        List<Collider> found = _overlapScratch.Value;
        found.Clear();
        World.OverlapSphere(position, radius, layerMask, queryTriggerInteraction, found);
        Collider[] result = found.ToArray();
        found.Clear();
        return result;
    }

    /// <summary>Fills <paramref name="results"/> with the colliders that touch the sphere; returns how many (at most its length).</summary>
    public static int OverlapSphereNonAlloc(Vector3 position, float radius, Collider[] results, int layerMask = ALL_LAYERS, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        ArgumentNullException.ThrowIfNull(results);
        CheckSphereArguments(position, radius);
        List<Collider> found = _overlapScratch.Value;
        found.Clear();
        World.OverlapSphere(position, radius, layerMask, queryTriggerInteraction, found);
        int count = Math.Min(found.Count, results.Length);
        found.CopyTo(0, results, 0, count);
        found.Clear();
        return count;
    }

    /// <summary>The nearest collider along the ray within <paramref name="maxDistance"/>. A ray starting inside a collider passes out of it unseen.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity, int layerMask = ALL_LAYERS, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        Vector3 unit = CheckRay(origin, direction, maxDistance);
        return World.Raycast(origin, unit, maxDistance, layerMask, queryTriggerInteraction, out hitInfo, null);
    }

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = ALL_LAYERS, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        return Raycast(origin, direction, out _, maxDistance, layerMask, queryTriggerInteraction);
    }

    public static bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity, int layerMask = ALL_LAYERS, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        return Raycast(ray.Origin, ray.Direction, out hitInfo, maxDistance, layerMask, queryTriggerInteraction);
    }

    /// <summary>Every collider along the ray, nearest first.</summary>
    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = ALL_LAYERS, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        List<RaycastHit> hits = CollectHits(origin, direction, maxDistance, layerMask, queryTriggerInteraction);
        RaycastHit[] result = hits.ToArray();
        hits.Clear();
        return result;
    }

    /// <summary>Fills <paramref name="results"/> with the nearest hits along the ray, nearest first; returns how many.</summary>
    public static int RaycastNonAlloc(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity, int layerMask = ALL_LAYERS, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        ArgumentNullException.ThrowIfNull(results);
        List<RaycastHit> hits = CollectHits(origin, direction, maxDistance, layerMask, queryTriggerInteraction);
        int count = Math.Min(hits.Count, results.Length);
        hits.CopyTo(0, results, 0, count);
        hits.Clear();
        return count;
    }

    /// <summary>Makes colliders on the two layers pass through each other and never trigger each other.</summary>
    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true) => World.IgnoreLayerCollision(layer1, layer2, ignore);

    public static bool GetIgnoreLayerCollision(int layer1, int layer2) => World.GetIgnoreLayerCollision(layer1, layer2);

    /// <summary>Brings every collider up to date with its transform now rather than at the next query or step.</summary>
    public static void SyncTransforms() => World.SyncTransforms();

    internal static Vector3 CheckRay(Vector3 origin, Vector3 direction, float maxDistance)
    {
        if (!float.IsFinite(origin.X) || !float.IsFinite(origin.Y) || !float.IsFinite(origin.Z))
        {
            throw new ArgumentOutOfRangeException(nameof(origin), origin, "A ray must start at a finite point.");
        }

        float length = direction.Length();
        if (!(length > 1e-6f) || !float.IsFinite(length))
        {
            throw new ArgumentException($"A ray needs a finite, non-zero direction; got {direction}.", nameof(direction));
        }

        if (!(maxDistance >= 0f))
        {
            throw new ArgumentOutOfRangeException(nameof(maxDistance), maxDistance, "The ray's length must not be negative.");
        }

        return direction / length;
    }

    private static List<RaycastHit> CollectHits(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, QueryTriggerInteraction queryTriggerInteraction)
    {
        Vector3 unit = CheckRay(origin, direction, maxDistance);
        List<RaycastHit> hits = _hitScratch.Value;
        hits.Clear();
        World.Raycast(origin, unit, maxDistance, layerMask, queryTriggerInteraction, out _, hits);
        hits.Sort(_nearestFirst);
        return hits;
    }

    private static void CheckSphereArguments(Vector3 position, float radius)
    {
        if (!float.IsFinite(position.X) || !float.IsFinite(position.Y) || !float.IsFinite(position.Z))
        {
            throw new ArgumentOutOfRangeException(nameof(position), position, "The sphere's centre must be finite.");
        }

        if (!(radius >= 0f) || float.IsInfinity(radius))
        {
            throw new ArgumentOutOfRangeException(nameof(radius), radius, "The sphere's radius must be finite and not negative.");
        }
    }

    /// <summary>Nearest first, ties by collider id; cached, as sorting with a comparer object makes a delegate per sort.</summary>
    private static readonly Comparison<RaycastHit> _nearestFirst = static (x, y) =>
    {
        int byDistance = x.Distance.CompareTo(y.Distance);
        return byDistance != 0 ? byDistance : x.Collider.Id.CompareTo(y.Collider.Id);
    };
}
