using System;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using Engine.Hosting;
using Engine.Objects;

namespace Engine.Physics;

/// <summary>
/// The physics of one engine. Each fixed step: colliders whose transform changed refresh their shape and grid
/// cells; moving bodies take gravity and forces; every collider that belongs to a body looks around itself in the
/// grid for trigger overlaps and solid contacts; an impulse solver settles the contacts; bodies move and write
/// their transforms; then the step's trigger and collision callbacks are raised, sorted by collider id. Nothing a
/// callback does (destroying, disabling, spawning) can disturb the step, which is complete before the first one runs:
/// a collider that leaves the world gets its exit callbacks on the next step, like any pair that stopped touching.
/// </summary>
internal sealed class PhysicsWorld : IEngineSystem
{
    /// <summary>Contacts are made this far before shapes touch, so the solver can stop a body at the surface instead of inside it.</summary>
    private const float CONTACT_MARGIN = 0.02f;

    private const int SOLVER_ITERATIONS = 10;

    /// <summary>Share of the remaining penetration pushed out per step; more overshoots and jitters.</summary>
    private const float POSITION_CORRECTION = 0.2f;

    /// <summary>Penetration left alone, so that resting contacts stay touching from step to step.</summary>
    private const float PENETRATION_SLOP = 0.005f;

    private const float RESTITUTION = 0.1f;

    /// <summary>Slower impacts do not bounce at all, so resting bodies do not hop.</summary>
    private const float BOUNCE_SPEED = 1f;

    private const float FRICTION = 0.6f;

    private const float SLEEP_SPEED = 0.08f;

    private const float SLEEP_SPIN = 0.12f;

    private const float SLEEP_DELAY = 0.5f;

    private const float MAX_SPIN = 50f;

    /// <summary>
    /// Spin lost per second while touching something. Without it a round limb rolls on forever, since friction
    /// at a rolling contact does no work; with it a thrown ragdoll settles in a couple of seconds.
    /// </summary>
    private const float ROLLING_RESISTANCE = 3f;

    private const int MAX_RAY_CELLS = 1 << 20;

    private static readonly ConcurrentDictionary<Type, PhysicsHooks> _hookCache = new();

    /// <summary>Orders query results by collider id, so that they do not depend on how the grid happens to hash.</summary>
    private static readonly Comparison<Collider> _byId = static (x, y) => x.Id.CompareTo(y.Id);

    private readonly EngineContext _context;
    private readonly SpatialHash _grid = new();
    private readonly Stack<int> _freeSlots = new();
    private readonly List<Collider> _bodyColliders = new();
    private readonly List<Rigidbody> _bodies = new();
    private readonly int[] _ignoredLayers = new int[LayerMask.LAYER_COUNT];
    private readonly List<PhysicsEvent> _events = new();
    private readonly ContactPoint[] _points = new ContactPoint[ContactBuilder.MAX_CONTACTS];
    private readonly List<Collider> _candidates = new();
    private readonly List<Behaviour> _listeners = new();
    private Collider?[] _slots = new Collider?[256];
    private int _slotEnd;
    private int _nextId;
    private bool _linksDirty;
    private Dictionary<long, PairRecord> _triggers = new();
    private Dictionary<long, PairRecord> _nextTriggers = new();
    private Dictionary<long, PairRecord> _collisions = new();
    private Dictionary<long, PairRecord> _nextCollisions = new();
    private SolverContact[] _contacts = new SolverContact[64];
    private int _contactCount;
    private Vector3 _gridMin = new(float.MaxValue);
    private Vector3 _gridMax = new(float.MinValue);

    /// <summary>The engine's transform change count when every collider was last brought up to date.</summary>
    private long _syncedChanges = -1;

    private PhysicsWorld(EngineContext context)
    {
        _context = context;
    }

    public Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    public bool QueriesHitTriggers { get; set; } = true;

    public static PhysicsWorld For(EngineContext context) => context.GetSystem(static ctx => new PhysicsWorld(ctx));

    /// <summary>The nearest running rigidbody at or above <paramref name="transform"/>.</summary>
    public static Rigidbody? FindBody(Transform transform)
    {
        for (Transform? t = transform; t is not null; t = t.Parent)
        {
            foreach (Component component in t.GameObject.ComponentList)
            {
                if (component is Rigidbody body && body.World is not null)
                {
                    return body;
                }
            }
        }

        return null;
    }

    public void Register(Collider c)
    {
        if (c.World is not null)
        {
            return;
        }

        if (c.Id == 0)
        {
            c.Id = ++_nextId;
        }

        int slot = _freeSlots.Count > 0 ? _freeSlots.Pop() : _slotEnd++;
        if (slot >= _slots.Length)
        {
            Array.Resize(ref _slots, _slots.Length * 2);
        }

        _slots[slot] = c;
        c.Slot = slot;
        c.World = this;
        c.ExitBody = null;
        c.SeenVersion = -1;
        c.RefreshIfMoved();
        _grid.Insert(c);
        GrowGridBounds(c);
        Link(c);
    }

    public void Unregister(Collider c)
    {
        if (c.World != this)
        {
            return;
        }

        _grid.Remove(c);
        _syncedChanges = -1;
        _slots[c.Slot] = null;
        _freeSlots.Push(c.Slot);
        c.Slot = -1;
        c.World = null;
        c.LinkedParent = null;
        if (c.Body is { } body)
        {
            body.Colliders.Remove(c);
            body.MassDirty = true;
            body.WakeUp();
            _bodyColliders.Remove(c);
            c.ExitBody = body;
            c.Body = null;
        }
    }

    public void Register(Rigidbody body)
    {
        if (body.World is not null)
        {
            return;
        }

        body.World = this;
        body.MassDirty = true;
        body.WrittenVersion = -1;
        body.WakeUp();
        _bodies.Add(body);
        _linksDirty = true;
    }

    public void Unregister(Rigidbody body)
    {
        if (body.World != this)
        {
            return;
        }

        _bodies.Remove(body);
        body.World = null;
        foreach (Collider c in body.Colliders)
        {
            c.Body = null;
            c.ExitBody = body;
            _bodyColliders.Remove(c);
        }

        body.Colliders.Clear();
        _linksDirty = true;
    }

    /// <summary>Re-attaches colliders to bodies after a body joined or left.</summary>
    public void EnsureLinks()
    {
        if (!_linksDirty)
        {
            return;
        }

        _linksDirty = false;
        for (int i = 0; i < _slotEnd; i++)
        {
            if (_slots[i] is { } c)
            {
                Link(c);
            }
        }
    }

    /// <summary>Brings one collider's shape and grid cells up to date with its transform.</summary>
    public void Refresh(Collider c)
    {
        if (c.RefreshIfMoved())
        {
            AfterMove(c);
        }
    }

    /// <summary>A collider's own setting changed, which its transform's version does not show.</summary>
    public void MarkUnsynced() => _syncedChanges = -1;

    /// <summary>
    /// Brings every collider up to date; unchanged ones cost a version compare, and when no transform in the
    /// engine changed since the last time (several queries in a row) nothing is walked at all.
    /// </summary>
    public void SyncTransforms()
    {
        EnsureLinks();
        long changes = _context.TransformChanges.Count;
        if (changes == _syncedChanges)
        {
            return;
        }

        _syncedChanges = changes;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (int i = 0; i < _slotEnd; i++)
        {
            Collider? c = _slots[i];
            if (c is null)
            {
                continue;
            }

            if (c.RefreshIfMoved())
            {
                AfterMove(c);
            }

            if (c.GridState == GridPlacement.Cells)
            {
                min = Vector3.Min(min, c.AabbMin);
                max = Vector3.Max(max, c.AabbMax);
            }
        }

        _gridMin = min;
        _gridMax = max;
    }

    public void IgnoreLayerCollision(int layer1, int layer2, bool ignore)
    {
        CheckLayer(layer1, nameof(layer1));
        CheckLayer(layer2, nameof(layer2));
        if (ignore)
        {
            _ignoredLayers[layer1] |= 1 << layer2;
            _ignoredLayers[layer2] |= 1 << layer1;
        }
        else
        {
            _ignoredLayers[layer1] &= ~(1 << layer2);
            _ignoredLayers[layer2] &= ~(1 << layer1);
        }
    }

    public bool GetIgnoreLayerCollision(int layer1, int layer2)
    {
        CheckLayer(layer1, nameof(layer1));
        CheckLayer(layer2, nameof(layer2));
        return (_ignoredLayers[layer1] & (1 << layer2)) != 0;
    }

    void IEngineSystem.FixedStep()
    {
        float dt = _context.TimeState.FixedDeltaTime;
        SyncTransforms();
        PrepareBodies(dt);
        FindPairs(dt);
        Solve();
        Integrate(dt);
        RaiseEvents();
    }

    void IEngineSystem.FrameStep()
    {
    }

    public bool CheckSphere(Vector3 center, float radius, int layerMask, QueryTriggerInteraction interaction)
    {
        SyncTransforms();
        WorldShape sphere = WorldShape.Round(center, center, radius);
        sphere.GetAabb(out Vector3 min, out Vector3 max);
        bool triggers = HitsTriggers(interaction);
        _candidates.Clear();
        QueryBox(min, max, _candidates);
        bool found = false;
        foreach (Collider c in _candidates)
        {
            if (Accepts(c, layerMask, triggers) && AabbOverlap(c, min, max) && ShapeOverlap.Test(sphere, c.Shape))
            {
                found = true;
                break;
            }
        }

        _candidates.Clear();
        return found;
    }

    /// <summary>Fills <paramref name="results"/> with the colliders that overlap the sphere, in collider id order.</summary>
    public void OverlapSphere(Vector3 center, float radius, int layerMask, QueryTriggerInteraction interaction, List<Collider> results)
    {
        SyncTransforms();
        WorldShape sphere = WorldShape.Round(center, center, radius);
        sphere.GetAabb(out Vector3 min, out Vector3 max);
        bool triggers = HitsTriggers(interaction);
        _candidates.Clear();
        QueryBox(min, max, _candidates);
        results.Clear();
        foreach (Collider c in _candidates)
        {
            if (Accepts(c, layerMask, triggers) && AabbOverlap(c, min, max) && ShapeOverlap.Test(sphere, c.Shape))
            {
                results.Add(c);
            }
        }

        _candidates.Clear();
        results.Sort(_byId);
    }

    /// <summary>
    /// Walks the grid cells along the ray in order and stops once the nearest hit so far lies before the next cell.
    /// Given <paramref name="hits"/>, it collects every hit there instead.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, QueryTriggerInteraction interaction, out RaycastHit hit, List<RaycastHit>? hits)
    {
        SyncTransforms();
        bool triggers = HitsTriggers(interaction);
        bool all = hits is not null;
        hit = default;
        float best = maxDistance;
        bool found = false;
        _grid.BeginQuery(_slots.Length);
        foreach (int slot in _grid.Oversized)
        {
            _grid.TryMark(slot);
            TestRay(_slots[slot]!, origin, direction, maxDistance, layerMask, triggers, ref best, ref found, ref hit, hits);
        }

        var pad = new Vector3(0.01f);
        if (!RayAabb(origin, direction, _gridMin - pad, _gridMax + pad, 0f, all ? maxDistance : best, out float t0, out float t1))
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
            int[]? items = _grid.Items(bucket);
            int count = _grid.Count(bucket);
            for (int i = 0; i < count; i++)
            {
                int slot = items![i];
                if (_grid.TryMark(slot))
                {
                    TestRay(_slots[slot]!, origin, direction, maxDistance, layerMask, triggers, ref best, ref found, ref hit, hits);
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

    /// <summary>The point of the body's solid colliders nearest to <paramref name="point"/>.</summary>
    public Vector3 NearestPointOnBody(Rigidbody body, Vector3 point)
    {
        EnsureLinks();
        Vector3 nearest = body.WorldCenterOfMass;
        float best = float.MaxValue;
        foreach (Collider c in body.Colliders)
        {
            if (c.IsTrigger)
            {
                continue;
            }

            Vector3 candidate = c.ClosestPoint(point);
            float distance = Vector3.DistanceSquared(candidate, point);
            if (distance < best)
            {
                best = distance;
                nearest = candidate;
            }
        }

        return nearest;
    }

    /// <summary>Recomputes the centre of mass and inertia from the body's solid colliders when they changed.</summary>
    public void PrepareMass(Rigidbody body)
    {
        EnsureLinks();
        if (!body.MassDirty)
        {
            return;
        }

        body.MassDirty = false;
        Transform t = body.Transform;
        Vector3 position = t.Position;
        Quaternion inverse = Quaternion.Conjugate(t.Rotation);
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        int solid = 0;
        float sphereRadius = -1f;
        foreach (Collider c in body.Colliders)
        {
            if (c.IsTrigger)
            {
                continue;
            }

            Refresh(c);
            solid++;
            WorldShape s = c.Shape;
            if (s.Kind == ShapeKind.Box)
            {
                Vector3 center = Vector3.Transform(s.Center - position, inverse);
                Vector3 h = s.HalfExtents;
                Vector3 extents = (Vector3.Abs(Vector3.Transform(s.AxisX, inverse)) * h.X)
                    + (Vector3.Abs(Vector3.Transform(s.AxisY, inverse)) * h.Y)
                    + (Vector3.Abs(Vector3.Transform(s.AxisZ, inverse)) * h.Z);
                min = Vector3.Min(min, center - extents);
                max = Vector3.Max(max, center + extents);
            }
            else
            {
                Vector3 a = Vector3.Transform(s.PointA - position, inverse);
                Vector3 b = Vector3.Transform(s.PointB - position, inverse);
                var r = new Vector3(s.Radius);
                min = Vector3.Min(min, Vector3.Min(a, b) - r);
                max = Vector3.Max(max, Vector3.Max(a, b) + r);
                sphereRadius = s.IsSphere ? s.Radius : -1f;
            }
        }

        float mass = body.Mass;
        body.InverseMass = 1f / mass;
        Vector3 half;
        if (solid == 0)
        {
            body.ComOffset = Vector3.Zero;
            half = new Vector3(0.5f);
        }
        else
        {
            body.ComOffset = (min + max) * 0.5f;
            half = (max - min) * 0.5f;
        }

        Vector3 inertia = solid == 1 && sphereRadius >= 0f
            ? new Vector3(0.4f * mass * sphereRadius * sphereRadius)
            : new Vector3(
                mass / 3f * ((half.Y * half.Y) + (half.Z * half.Z)),
                mass / 3f * ((half.X * half.X) + (half.Z * half.Z)),
                mass / 3f * ((half.X * half.X) + (half.Y * half.Y)));
        body.InverseInertia = new Vector3(Invert(inertia.X), Invert(inertia.Y), Invert(inertia.Z));
    }

    private static float Invert(float value) => value > 1e-12f ? 1f / value : 0f;

    private void Link(Collider c)
    {
        Rigidbody? body = FindBody(c.CachedTransform);
        c.LinkedParent = c.CachedTransform.Parent;
        if (body == c.Body)
        {
            return;
        }

        if (c.Body is { } old)
        {
            old.Colliders.Remove(c);
            old.MassDirty = true;
            _bodyColliders.Remove(c);
        }

        c.Body = body;
        if (body is not null)
        {
            body.Colliders.Add(c);
            body.MassDirty = true;
            _bodyColliders.Add(c);
        }
    }

    private void AfterMove(Collider c)
    {
        if (c.CachedTransform.Parent != c.LinkedParent)
        {
            Link(c);
        }

        _grid.Update(c);
        GrowGridBounds(c);
    }

    private void GrowGridBounds(Collider c)
    {
        if (c.GridState == GridPlacement.Cells)
        {
            _gridMin = Vector3.Min(_gridMin, c.AabbMin);
            _gridMax = Vector3.Max(_gridMax, c.AabbMax);
        }
    }

    private void QueryBox(Vector3 min, Vector3 max, List<Collider> results)
    {
        if (_grid.TryQuery(min, max, _slots, results))
        {
            return;
        }

        for (int i = 0; i < _slotEnd; i++)
        {
            if (_slots[i] is { } c)
            {
                results.Add(c);
            }
        }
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

    private static bool AabbOverlap(Collider c, Vector3 min, Vector3 max)
    {
        return c.AabbMin.X <= max.X && c.AabbMax.X >= min.X
            && c.AabbMin.Y <= max.Y && c.AabbMax.Y >= min.Y
            && c.AabbMin.Z <= max.Z && c.AabbMax.Z >= min.Z;
    }

    private bool LayersInteract(int layer1, int layer2) => (_ignoredLayers[layer1 & 31] & (1 << (layer2 & 31))) == 0;

    private static void CheckLayer(int layer, string name)
    {
        if ((uint)layer >= LayerMask.LAYER_COUNT)
        {
            throw new ArgumentOutOfRangeException(name, layer, "Layers run from 0 to 31.");
        }
    }

    private static void TestRay(Collider c, Vector3 origin, Vector3 direction, float maxDistance, int layerMask, bool triggers, ref float best, ref bool found, ref RaycastHit hit, List<RaycastHit>? hits)
    {
        if (!Accepts(c, layerMask, triggers))
        {
            return;
        }

        float reach = hits is null ? best : maxDistance;
        if (!RayAabb(origin, direction, c.AabbMin, c.AabbMax, 0f, reach, out _, out _)
            || !ShapeRaycast.Cast(c.Shape, origin, direction, reach, out float distance, out Vector3 normal))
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

    private void PrepareBodies(float dt)
    {
        Vector3 gravityStep = Gravity * dt;
        foreach (Rigidbody body in _bodies)
        {
            if (body.IsKinematic)
            {
                continue;
            }

            PrepareMass(body);
            Transform t = body.Transform;
            Quaternion rotation = t.Rotation;
            body.StepRotation = rotation;
            body.StepCenter = t.Position + Vector3.Transform(body.ComOffset, rotation);
            if (body.IsSleeping)
            {
                if (!ShouldWake(body))
                {
                    continue;
                }

                body.WakeUp();
            }

            Vector3 v = body.LinearVelocity + body.PendingVelocityChange;
            if (body.UseGravity)
            {
                v += gravityStep;
            }

            Vector3 w = body.Spin + body.PendingAngularVelocityChange + ApplyInverseInertia(body, body.PendingAngularImpulse);
            body.PendingVelocityChange = Vector3.Zero;
            body.PendingAngularVelocityChange = Vector3.Zero;
            body.PendingAngularImpulse = Vector3.Zero;
            body.LinearVelocity = v / (1f + (dt * body.Drag));
            body.Spin = w / (1f + (dt * body.AngularDrag));
        }
    }

    private static bool ShouldWake(Rigidbody body)
    {
        if (body.Transform.Version != body.WrittenVersion)
        {
            return true;
        }

        for (int i = 0; i < body.RestingOn.Count; i++)
        {
            Collider c = body.RestingOn[i];
            if (c.World is null || c.CachedTransform.Version != body.RestingVersions[i])
            {
                return true;
            }
        }

        return false;
    }

    private static Vector3 ApplyInverseInertia(Rigidbody body, Vector3 v)
    {
        if (v == Vector3.Zero)
        {
            return v;
        }

        Quaternion q = body.StepRotation;
        Vector3 local = Vector3.Transform(v, Quaternion.Conjugate(q)) * body.InverseInertia;
        return FreezeSpin(body.Constraints, Vector3.Transform(local, q));
    }

    private static Vector3 FreezeSpin(RigidbodyConstraints constraints, Vector3 w)
    {
        if ((constraints & RigidbodyConstraints.FreezeRotation) == 0)
        {
            return w;
        }

        return new Vector3(
            (constraints & RigidbodyConstraints.FreezeRotationX) != 0 ? 0f : w.X,
            (constraints & RigidbodyConstraints.FreezeRotationY) != 0 ? 0f : w.Y,
            (constraints & RigidbodyConstraints.FreezeRotationZ) != 0 ? 0f : w.Z);
    }

    private static Vector3 FreezeMove(RigidbodyConstraints constraints, Vector3 v)
    {
        if ((constraints & RigidbodyConstraints.FreezePosition) == 0)
        {
            return v;
        }

        return new Vector3(
            (constraints & RigidbodyConstraints.FreezePositionX) != 0 ? 0f : v.X,
            (constraints & RigidbodyConstraints.FreezePositionY) != 0 ? 0f : v.Y,
            (constraints & RigidbodyConstraints.FreezePositionZ) != 0 ? 0f : v.Z);
    }

    private void FindPairs(float dt)
    {
        _nextTriggers.Clear();
        _nextCollisions.Clear();
        _contactCount = 0;
        var margin = new Vector3(CONTACT_MARGIN);
        for (int i = 0; i < _bodyColliders.Count; i++)
        {
            Collider c = _bodyColliders[i];
            Rigidbody body = c.Body!;
            _candidates.Clear();
            QueryBox(c.AabbMin - margin, c.AabbMax + margin, _candidates);
            foreach (Collider o in _candidates)
            {
                Rigidbody? other = o.Body;
                if (o == c || other == body || (other is not null && o.Id < c.Id) || !LayersInteract(c.Layer, o.Layer))
                {
                    continue;
                }

                if (c.IsTrigger || o.IsTrigger)
                {
                    if (AabbOverlap(c, o.AabbMin, o.AabbMax) && ShapeOverlap.Test(c.Shape, o.Shape))
                    {
                        _nextTriggers[PairRecord.KeyOf(c, o)] = Ordered(c, o);
                    }

                    continue;
                }

                if (!body.IsKinematic && other is not { IsKinematic: true })
                {
                    AddContacts(c, body, o, other, dt);
                }
            }
        }

        _candidates.Clear();
    }

    private static PairRecord Ordered(Collider c, Collider o) => c.Id < o.Id ? new PairRecord { A = c, B = o } : new PairRecord { A = o, B = c };

    private void AddContacts(Collider c, Rigidbody body, Collider o, Rigidbody? other, float dt)
    {
        long key = PairRecord.KeyOf(c, o);
        bool awake = !body.IsSleeping;
        bool otherAwake = other is { IsSleeping: false };
        if (!awake && !otherAwake)
        {
            // Two sleepers (or a sleeper and the ground) are still touching as far as the callbacks are concerned.
            if (_collisions.TryGetValue(key, out PairRecord resting))
            {
                _nextCollisions[key] = resting;
            }

            return;
        }

        if (awake && other is { IsSleeping: true } && IsMoving(body))
        {
            other.WakeUp();
            otherAwake = true;
        }
        else if (!awake && otherAwake && IsMoving(other!))
        {
            body.WakeUp();
            awake = true;
        }

        int count = ContactBuilder.Build(c.Shape, o.Shape, CONTACT_MARGIN, _points);
        if (count == 0)
        {
            return;
        }

        Rigidbody? a = awake ? body : null;
        Rigidbody? b = otherAwake ? other : null;
        body.Touching = true;
        if (other is not null)
        {
            other.Touching = true;
        }

        int deepest = 0;
        for (int i = 0; i < count; i++)
        {
            AddSolverContact(a, b, _points[i], dt);
            if (_points[i].Depth > _points[deepest].Depth)
            {
                deepest = i;
            }
        }

        ContactPoint touch = _points[deepest];
        if (touch.Depth < 0f)
        {
            return;
        }

        Vector3 relative = (other?.LinearVelocity ?? Vector3.Zero) - body.LinearVelocity;
        _nextCollisions[key] = c.Id < o.Id
            ? new PairRecord { A = c, B = o, Point = touch.Point, Normal = touch.Normal, RelativeVelocity = relative }
            : new PairRecord { A = o, B = c, Point = touch.Point, Normal = -touch.Normal, RelativeVelocity = -relative };
    }

    private static bool IsMoving(Rigidbody body)
    {
        return body.LinearVelocity.LengthSquared() > SLEEP_SPEED * SLEEP_SPEED || body.Spin.LengthSquared() > SLEEP_SPIN * SLEEP_SPIN;
    }

    private void AddSolverContact(Rigidbody? a, Rigidbody? b, in ContactPoint point, float dt)
    {
        if (_contactCount == _contacts.Length)
        {
            Array.Resize(ref _contacts, _contacts.Length * 2);
        }

        ref SolverContact s = ref _contacts[_contactCount++];
        Vector3 n = point.Normal;
        s.A = a;
        s.B = b;
        s.Normal = n;
        s.OffsetA = a is null ? Vector3.Zero : point.Point - a.StepCenter;
        s.OffsetB = b is null ? Vector3.Zero : point.Point - b.StepCenter;
        s.Tangent1 = Geometry.AnyPerpendicular(n);
        s.Tangent2 = Vector3.Cross(n, s.Tangent1);
        s.MassNormal = EffectiveMass(s, n);
        s.MassTangent1 = EffectiveMass(s, s.Tangent1);
        s.MassTangent2 = EffectiveMass(s, s.Tangent2);
        s.ImpulseNormal = 0f;
        s.ImpulseTangent1 = 0f;
        s.ImpulseTangent2 = 0f;
        float depth = point.Depth;
        float target = depth > PENETRATION_SLOP ? POSITION_CORRECTION / dt * (depth - PENETRATION_SLOP)
            : depth < 0f ? depth / dt
            : 0f;
        float approach = Vector3.Dot(RelativeVelocity(s), n);
        if (depth >= 0f && approach < -BOUNCE_SPEED)
        {
            target = MathF.Max(target, -RESTITUTION * approach);
        }

        s.TargetSpeed = target;
    }

    private static float EffectiveMass(in SolverContact s, Vector3 direction)
    {
        float k = 0f;
        if (s.A is { } a)
        {
            k += a.InverseMass + Vector3.Dot(direction, Vector3.Cross(ApplyInverseInertia(a, Vector3.Cross(s.OffsetA, direction)), s.OffsetA));
        }

        if (s.B is { } b)
        {
            k += b.InverseMass + Vector3.Dot(direction, Vector3.Cross(ApplyInverseInertia(b, Vector3.Cross(s.OffsetB, direction)), s.OffsetB));
        }

        return k > 1e-12f ? 1f / k : 0f;
    }

    /// <summary>B's velocity at the contact minus A's.</summary>
    private static Vector3 RelativeVelocity(in SolverContact s)
    {
        Vector3 velocity = Vector3.Zero;
        if (s.B is { } b)
        {
            velocity += b.LinearVelocity + Vector3.Cross(b.Spin, s.OffsetB);
        }

        if (s.A is { } a)
        {
            velocity -= a.LinearVelocity + Vector3.Cross(a.Spin, s.OffsetA);
        }

        return velocity;
    }

    private static void ApplyImpulse(in SolverContact s, Vector3 impulse)
    {
        if (s.A is { } a)
        {
            a.LinearVelocity -= impulse * a.InverseMass;
            a.Spin -= ApplyInverseInertia(a, Vector3.Cross(s.OffsetA, impulse));
        }

        if (s.B is { } b)
        {
            b.LinearVelocity += impulse * b.InverseMass;
            b.Spin += ApplyInverseInertia(b, Vector3.Cross(s.OffsetB, impulse));
        }
    }

    private void Solve()
    {
        for (int iteration = 0; iteration < SOLVER_ITERATIONS; iteration++)
        {
            for (int i = 0; i < _contactCount; i++)
            {
                ref SolverContact s = ref _contacts[i];
                float normalSpeed = Vector3.Dot(RelativeVelocity(s), s.Normal);
                float before = s.ImpulseNormal;
                s.ImpulseNormal = MathF.Max(before + (s.MassNormal * (s.TargetSpeed - normalSpeed)), 0f);
                ApplyImpulse(s, s.Normal * (s.ImpulseNormal - before));

                float limit = FRICTION * s.ImpulseNormal;
                Vector3 relative = RelativeVelocity(s);
                before = s.ImpulseTangent1;
                s.ImpulseTangent1 = Math.Clamp(before - (s.MassTangent1 * Vector3.Dot(relative, s.Tangent1)), -limit, limit);
                ApplyImpulse(s, s.Tangent1 * (s.ImpulseTangent1 - before));

                relative = RelativeVelocity(s);
                before = s.ImpulseTangent2;
                s.ImpulseTangent2 = Math.Clamp(before - (s.MassTangent2 * Vector3.Dot(relative, s.Tangent2)), -limit, limit);
                ApplyImpulse(s, s.Tangent2 * (s.ImpulseTangent2 - before));
            }
        }

        // Let go of the bodies the solver held, so that removed ones can be collected.
        Array.Clear(_contacts, 0, _contactCount);
    }

    private void Integrate(float dt)
    {
        foreach (Rigidbody body in _bodies)
        {
            if (!body.IsSimulated)
            {
                continue;
            }

            Vector3 v = FreezeMove(body.Constraints, body.LinearVelocity);
            Vector3 w = FreezeSpin(body.Constraints, body.Spin);
            if (body.Touching)
            {
                w /= 1f + (dt * ROLLING_RESISTANCE);
                body.Touching = false;
            }

            float spin = w.Length();
            if (spin > MAX_SPIN)
            {
                w *= MAX_SPIN / spin;
            }

            body.LinearVelocity = v;
            body.Spin = w;
            Vector3 center = body.StepCenter + (v * dt);
            Quaternion rotation = body.StepRotation;
            if (w != Vector3.Zero)
            {
                Quaternion turn = new Quaternion(w.X, w.Y, w.Z, 0f) * rotation;
                rotation = Quaternion.Normalize(rotation + (turn * (0.5f * dt)));
            }

            Transform t = body.Transform;
            t.SetPositionAndRotation(center - Vector3.Transform(body.ComOffset, rotation), rotation);
            body.WrittenVersion = t.Version;

            if (v.LengthSquared() < SLEEP_SPEED * SLEEP_SPEED && w.LengthSquared() < SLEEP_SPIN * SLEEP_SPIN)
            {
                body.StillFor += dt;
                if (body.StillFor >= SLEEP_DELAY)
                {
                    PutToSleep(body);
                }
            }
            else
            {
                body.StillFor = 0f;
            }
        }
    }

    /// <summary>
    /// Stops the body and notes the static colliders it rests on: if any of them moves or goes, the body wakes.
    /// Bodies it rests on are not noted, as their settling would keep waking it; one that really moves wakes it
    /// through the contact instead.
    /// </summary>
    private void PutToSleep(Rigidbody body)
    {
        body.FallAsleep();
        body.RestingOn.Clear();
        body.RestingVersions.Clear();
        foreach (KeyValuePair<long, PairRecord> entry in _nextCollisions)
        {
            Collider? under = entry.Value.A.Body == body ? entry.Value.B : entry.Value.B.Body == body ? entry.Value.A : null;
            if (under is { Body: null })
            {
                body.RestingOn.Add(under);
                body.RestingVersions.Add(under.CachedTransform.Version);
            }
        }
    }

    private void RaiseEvents()
    {
        _events.Clear();
        foreach (KeyValuePair<long, PairRecord> entry in _nextTriggers)
        {
            PhysicsEventKind kind = _triggers.ContainsKey(entry.Key) ? PhysicsEventKind.TriggerStay : PhysicsEventKind.TriggerEnter;
            _events.Add(new PhysicsEvent { Kind = kind, Key = entry.Key, Pair = entry.Value });
        }

        foreach (KeyValuePair<long, PairRecord> entry in _triggers)
        {
            if (!_nextTriggers.ContainsKey(entry.Key))
            {
                _events.Add(new PhysicsEvent { Kind = PhysicsEventKind.TriggerExit, Key = entry.Key, Pair = entry.Value });
            }
        }

        foreach (KeyValuePair<long, PairRecord> entry in _nextCollisions)
        {
            if (!_collisions.ContainsKey(entry.Key))
            {
                _events.Add(new PhysicsEvent { Kind = PhysicsEventKind.CollisionEnter, Key = entry.Key, Pair = entry.Value });
            }
        }

        foreach (KeyValuePair<long, PairRecord> entry in _collisions)
        {
            if (!_nextCollisions.ContainsKey(entry.Key))
            {
                _events.Add(new PhysicsEvent { Kind = PhysicsEventKind.CollisionExit, Key = entry.Key, Pair = entry.Value });
            }
        }

        (_triggers, _nextTriggers) = (_nextTriggers, _triggers);
        (_collisions, _nextCollisions) = (_nextCollisions, _collisions);
        if (_events.Count == 0)
        {
            return;
        }

        _events.Sort(PhysicsEvent.ByPair);
        try
        {
            for (int i = 0; i < _events.Count; i++)
            {
                PhysicsEvent e = _events[i];
                Notify(e.Kind, e.Pair.A, e.Pair.B, e.Pair, towardsA: true);
                Notify(e.Kind, e.Pair.B, e.Pair.A, e.Pair, towardsA: false);
            }
        }
        finally
        {
            _events.Clear();
        }
    }

    /// <summary>Calls the hook on the running behaviours of <paramref name="self"/>'s object and of its body's object.</summary>
    private void Notify(PhysicsEventKind kind, Collider self, Collider other, in PairRecord pair, bool towardsA)
    {
        PhysicsHooks hook = kind switch
        {
            PhysicsEventKind.TriggerEnter => PhysicsHooks.TriggerEnter,
            PhysicsEventKind.TriggerStay => PhysicsHooks.TriggerStay,
            PhysicsEventKind.TriggerExit => PhysicsHooks.TriggerExit,
            PhysicsEventKind.CollisionEnter => PhysicsHooks.CollisionEnter,
            _ => PhysicsHooks.CollisionExit,
        };
        _listeners.Clear();
        CollectListeners(self.GameObject, hook);
        Rigidbody? body = self.Body ?? self.ExitBody;
        if (body is not null && body.GameObject != self.GameObject)
        {
            CollectListeners(body.GameObject, hook);
        }

        if (_listeners.Count == 0)
        {
            return;
        }

        Collision? collision = null;
        if (hook >= PhysicsHooks.CollisionEnter)
        {
            collision = towardsA
                ? new Collision(other, pair.Point, -pair.Normal, pair.RelativeVelocity)
                : new Collision(other, pair.Point, pair.Normal, -pair.RelativeVelocity);
        }

        for (int i = 0; i < _listeners.Count; i++)
        {
            Behaviour b = _listeners[i];
            if (!b.IsRunning)
            {
                continue;
            }

            try
            {
                switch (kind)
                {
                    case PhysicsEventKind.TriggerEnter:
                        b.OnTriggerEnter(other);
                        break;
                    case PhysicsEventKind.TriggerStay:
                        b.OnTriggerStay(other);
                        break;
                    case PhysicsEventKind.TriggerExit:
                        b.OnTriggerExit(other);
                        break;
                    case PhysicsEventKind.CollisionEnter:
                        b.OnCollisionEnter(collision!);
                        break;
                    default:
                        b.OnCollisionExit(collision!);
                        break;
                }
            }
            catch (Exception e)
            {
                _context.ReportComponentException(b, "On" + kind, e);
            }
        }

        _listeners.Clear();
    }

    private void CollectListeners(GameObject go, PhysicsHooks hook)
    {
        foreach (Component component in go.ComponentList)
        {
            if (component is Behaviour b && b.IsRunning && (HooksOf(b.GetType()) & hook) != 0)
            {
                _listeners.Add(b);
            }
        }
    }

    private static PhysicsHooks HooksOf(Type type)
    {
        return _hookCache.GetOrAdd(type, static t =>
        {
            PhysicsHooks hooks = PhysicsHooks.None;
            hooks |= Overrides(t, nameof(Behaviour.OnTriggerEnter)) ? PhysicsHooks.TriggerEnter : PhysicsHooks.None;
            hooks |= Overrides(t, nameof(Behaviour.OnTriggerStay)) ? PhysicsHooks.TriggerStay : PhysicsHooks.None;
            hooks |= Overrides(t, nameof(Behaviour.OnTriggerExit)) ? PhysicsHooks.TriggerExit : PhysicsHooks.None;
            hooks |= Overrides(t, nameof(Behaviour.OnCollisionEnter)) ? PhysicsHooks.CollisionEnter : PhysicsHooks.None;
            hooks |= Overrides(t, nameof(Behaviour.OnCollisionExit)) ? PhysicsHooks.CollisionExit : PhysicsHooks.None;
            return hooks;
        });
    }

    private static bool Overrides(Type type, string method)
    {
        MethodInfo? m = type.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);
        return m is not null && m.GetBaseDefinition().DeclaringType == typeof(Behaviour) && m.DeclaringType != typeof(Behaviour);
    }
}
