using System;
using System.Collections.Generic;
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Engine.Physics;

/// <summary>
/// Finds what every body's colliders touch on a step (trigger overlaps and solid contacts, for the step's callbacks)
/// and settles the solid contacts with a sequential impulse solver: each contact pushes its two bodies apart along its
/// normal, no more than it takes to stop them approaching and to work off the penetration, with friction across it.
/// </summary>
internal sealed class ContactSolver
{
    /// <summary>Contacts are made this far before shapes touch, so the solver can stop a body at the surface instead of inside it.</summary>
    private const float CONTACT_MARGIN = 0.02f;

    /// <summary>Share of the remaining penetration pushed out per step; more overshoots and jitters.</summary>
    private const float POSITION_CORRECTION = 0.2f;

    /// <summary>Penetration left alone, so that resting contacts stay touching from step to step.</summary>
    private const float PENETRATION_SLOP = 0.005f;

    private const float RESTITUTION = 0.1f;

    /// <summary>Slower impacts do not bounce at all, so resting bodies do not hop.</summary>
    private const float BOUNCE_SPEED = 1f;

    private const float FRICTION = 0.6f;

    /// <summary>How many cell ranges' candidates a step keeps for the next colliders that cover the same cells.</summary>
    private const int KEPT_RANGES = 4;

    private readonly ColliderRegistry _registry;
    private readonly ContactEvents _pairs;
    private readonly int[] _ignoredLayers = new int[LayerMask.LAYER_COUNT];
    private readonly ContactPoint[] _points = new ContactPoint[ContactBuilder.MAX_CONTACTS];
    private readonly List<int>[] _rangeCandidates = new List<int>[KEPT_RANGES];
    private readonly Int3[] _rangeLow = new Int3[KEPT_RANGES];
    private readonly Int3[] _rangeHigh = new Int3[KEPT_RANGES];
    private int _rangeCount;
    private int _nextRange;
    private SolverContact[] _contacts = new SolverContact[64];
    private int _contactCount;

    public ContactSolver(ColliderRegistry registry, ContactEvents pairs)
    {
        _registry = registry;
        _pairs = pairs;
        for (int i = 0; i < KEPT_RANGES; i++)
        {
            _rangeCandidates[i] = new List<int>();
        }
    }

    // Run every frame: compiled optimised at its first call instead of running precompiled until the
    // background compiler gets to it, which took the first seconds of a run.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void FindPairs(float dt)
    {
        _pairs.BeginStep();
        _contactCount = 0;
        _rangeCount = 0;
        var margin = new Vector3(CONTACT_MARGIN);
        List<Collider> bodyColliders = _registry.BodyColliders;
        Collider?[] slots = _registry.Slots;
        SlotBox[] boxes = _registry.Boxes;
        for (int i = 0; i < bodyColliders.Count; i++)
        {
            Collider c = bodyColliders[i];
            Rigidbody body = c.Body!;
            Vector3 min = c.AabbMin;
            Vector3 max = c.AabbMax;
            List<int> candidates = CandidatesOf(min - margin, max + margin);
            bool trigger = c.IsTrigger;
            bool kinematic = body.IsKinematic;
            int ignored = _ignoredLayers[c.Layer & 31];
            for (int k = 0; k < candidates.Count; k++)
            {
                int slot = candidates[k];

                // A kinematic body makes no contacts, so all it can find is a trigger pair, which needs the
                // boxes to meet: most candidates go by their box alone, without a look at the collider.
                if (kinematic && !boxes[slot].Meets(min, max))
                {
                    continue;
                }

                Collider o = slots[slot]!;
                bool triggerPair = trigger || o.IsTrigger;
                if (triggerPair ? !ColliderQueries.AabbOverlap(c, o.AabbMin, o.AabbMax) : kinematic)
                {
                    continue;
                }

                Rigidbody? other = o.Body;
                if (o == c || other == body || (other is not null && o.Id < c.Id) || (ignored & (1 << (o.Layer & 31))) != 0)
                {
                    continue;
                }

                if (triggerPair)
                {
                    if (ShapeOverlap.Test(c.Shape, o.Shape))
                    {
                        _pairs.NoteTrigger(Ordered(c, o));
                    }

                    continue;
                }

                if (other is not { IsKinematic: true } && (other is null || !body.IsJoinedNear(other)))
                {
                    AddContacts(c, body, o, other, dt);
                }
            }
        }
    }

    /// <summary>
    /// The slots of the grid's candidates for the box, in the grid's order. A body's colliders lie close together and mostly
    /// cover the same cells, and the grid does not change while pairs are found, so the candidates of the last few
    /// cell ranges are kept for the step and handed out again.
    /// </summary>
    private List<int> CandidatesOf(Vector3 min, Vector3 max)
    {
        SpatialHash.CellRange(min, max, out Int3 lo, out Int3 hi);
        for (int i = 0; i < _rangeCount; i++)
        {
            if (_rangeLow[i] == lo && _rangeHigh[i] == hi)
            {
                return _rangeCandidates[i];
            }
        }

        int entry = _rangeCount < KEPT_RANGES ? _rangeCount++ : _nextRange;
        _nextRange = (entry + 1) % KEPT_RANGES;
        List<int> candidates = _rangeCandidates[entry];
        candidates.Clear();
        _registry.QueryCells(lo, hi, candidates);
        _rangeLow[entry] = lo;
        _rangeHigh[entry] = hi;
        return candidates;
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
            if (_pairs.Collisions.TryGetValue(key, out PairRecord resting))
            {
                _pairs.NextCollisions[key] = resting;
            }

            return;
        }

        if (awake && other is { IsSleeping: true } && BodyIntegrator.Stirred(body))
        {
            other.WakeUp();
            otherAwake = true;
        }
        else if (!awake && otherAwake && BodyIntegrator.Stirred(other!))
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
        _pairs.NextCollisions[key] = c.Id < o.Id
            ? new PairRecord { A = c, B = o, Point = touch.Point, Normal = touch.Normal, RelativeVelocity = relative }
            : new PairRecord { A = o, B = c, Point = touch.Point, Normal = -touch.Normal, RelativeVelocity = -relative };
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
            k += a.InverseMass + Vector3.Dot(direction, Vector3.Cross(BodyIntegrator.ApplyInverseInertia(a, Vector3.Cross(s.OffsetA, direction)), s.OffsetA));
        }

        if (s.B is { } b)
        {
            k += b.InverseMass + Vector3.Dot(direction, Vector3.Cross(BodyIntegrator.ApplyInverseInertia(b, Vector3.Cross(s.OffsetB, direction)), s.OffsetB));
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
            a.Spin -= BodyIntegrator.ApplyInverseInertia(a, Vector3.Cross(s.OffsetA, impulse));
        }

        if (s.B is { } b)
        {
            b.LinearVelocity += impulse * b.InverseMass;
            b.Spin += BodyIntegrator.ApplyInverseInertia(b, Vector3.Cross(s.OffsetB, impulse));
        }
    }

    /// <summary>One pass of the solver over every contact; the world runs several, joints and contacts in turn.</summary>
    // Run every frame: compiled optimised at its first call instead of running precompiled until the
    // background compiler gets to it, which took the first seconds of a run.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Iterate()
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

    /// <summary>Lets go of the bodies the solver held, so that removed ones can be collected.</summary>
    public void Finish() => Array.Clear(_contacts, 0, _contactCount);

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

    private static void CheckLayer(int layer, string name)
    {
        if ((uint)layer >= LayerMask.LAYER_COUNT)
        {
            throw new ArgumentOutOfRangeException(name, layer, "Layers run from 0 to 31.");
        }
    }
}
