using System.Collections.Generic;
using System.Numerics;
using System.Runtime.CompilerServices;
using Engine.Objects;

namespace Engine.Physics;

/// <summary>
/// Moves a world's bodies through a step: before the contacts, forces, gravity and drag change their velocities;
/// after the solver, velocities move them (and the joints may straighten them) and they write their transforms, and
/// bodies that stayed still long enough sleep.
/// </summary>
internal sealed class BodyIntegrator
{
    private const float SLEEP_SPEED = 0.08f;

    private const float SLEEP_SPIN = 0.12f;

    private const float SLEEP_DELAY = 0.5f;

    private const float MAX_SPIN = 50f;

    /// <summary>
    /// Spin lost per second while touching something. Without it a round limb rolls on forever, since friction
    /// at a rolling contact does no work; with it a thrown ragdoll settles in a couple of seconds.
    /// </summary>
    private const float ROLLING_RESISTANCE = 3f;

    private readonly ColliderRegistry _registry;
    private readonly ContactEvents _pairs;

    public BodyIntegrator(ColliderRegistry registry, ContactEvents pairs)
    {
        _registry = registry;
        _pairs = pairs;
    }

    /// <summary>The point of the body's solid colliders nearest to <paramref name="point"/>.</summary>
    public Vector3 NearestPointOnBody(Rigidbody body, Vector3 point)
    {
        _registry.EnsureLinks();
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
    // Run every step a body moves (the ragdoll's bones, the trains): compiled optimised at its first call
    // instead of running precompiled until the background compiler gets to it.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void PrepareMass(Rigidbody body)
    {
        _registry.EnsureLinks();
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

            _registry.Refresh(c);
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

    // Run every step a body moves (the ragdoll's bones, the trains): compiled optimised at its first call
    // instead of running precompiled until the background compiler gets to it.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void PrepareBodies(float dt, Vector3 gravity)
    {
        Vector3 gravityStep = gravity * dt;
        foreach (Rigidbody body in _registry.Bodies)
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

    // Run every step a body moves (the ragdoll's bones, the trains): compiled optimised at its first call
    // instead of running precompiled until the background compiler gets to it.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static Vector3 ApplyInverseInertia(Rigidbody body, Vector3 v)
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

    public static Vector3 FreezeMove(RigidbodyConstraints constraints, Vector3 v)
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

    /// <summary>Moves each simulated body's step pose by its velocities; <see cref="WriteBack"/> then places its transform.</summary>
    // Run every step a body moves (the ragdoll's bones, the trains): compiled optimised at its first call
    // instead of running precompiled until the background compiler gets to it.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Advance(float dt)
    {
        foreach (Rigidbody body in _registry.Bodies)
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
            body.StepCenter += v * dt;
            body.StepRotation = Turn(body.StepRotation, w, dt);
        }
    }

    /// <summary>The rotation turned by the spin <paramref name="w"/> (radians per second about each world axis) for <paramref name="dt"/>.</summary>
    public static Quaternion Turn(Quaternion rotation, Vector3 w, float dt)
    {
        if (w == Vector3.Zero)
        {
            return rotation;
        }

        Quaternion turn = new Quaternion(w.X, w.Y, w.Z, 0f) * rotation;
        return Quaternion.Normalize(rotation + (turn * (0.5f * dt)));
    }

    /// <summary>Writes each simulated body's step pose to its transform, and puts bodies still long enough to sleep.</summary>
    // Run every step a body moves (the ragdoll's bones, the trains): compiled optimised at its first call
    // instead of running precompiled until the background compiler gets to it.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void WriteBack(float dt)
    {
        foreach (Rigidbody body in _registry.Bodies)
        {
            if (!body.IsSimulated)
            {
                continue;
            }

            Quaternion rotation = body.StepRotation;
            Transform t = body.Transform;
            t.SetPositionAndRotation(body.StepCenter - Vector3.Transform(body.ComOffset, rotation), rotation);
            body.WrittenVersion = t.Version;

            Vector3 v = body.LinearVelocity;
            Vector3 w = body.Spin;
            if (v.LengthSquared() < SLEEP_SPEED * SLEEP_SPEED && w.LengthSquared() < SLEEP_SPIN * SLEEP_SPIN)
            {
                body.StillFor += dt;
                if (body.StillFor >= SLEEP_DELAY && JoinedStill(body))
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
    /// Whether the bodies joints hold this one to are still too (or asleep): a limb alone going to sleep would
    /// stand fast for the others, and their slightest stir would keep waking it.
    /// </summary>
    private static bool JoinedStill(Rigidbody body)
    {
        for (int i = 0; i < body.JoinedTo.Count; i++)
        {
            Rigidbody other = body.JoinedTo[i];
            if (other.IsSimulated && other.StillFor < SLEEP_DELAY)
            {
                return false;
            }
        }

        return true;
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
        foreach (KeyValuePair<long, PairRecord> entry in _pairs.NextCollisions)
        {
            Collider? under = entry.Value.A.Body == body ? entry.Value.B : entry.Value.B.Body == body ? entry.Value.A : null;
            if (under is { Body: null })
            {
                body.RestingOn.Add(under);
                body.RestingVersions.Add(under.CachedTransform.Version);
            }
        }
    }

    /// <summary>
    /// Whether the body moved on its last step (or was just woken), which is what wakes a sleeper it touches or is
    /// joined to. Its velocity would not tell: by the time contacts and joints are found it already holds this step's
    /// gravity, so a body lying still on the ground would seem to fall and wake every sleeper beside it.
    /// </summary>
    public static bool Stirred(Rigidbody body) => body.StillFor == 0f;
}
