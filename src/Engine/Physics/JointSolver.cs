using System;
using System.Collections.Generic;
using System.Numerics;
using System.Runtime.CompilerServices;
using Engine.Objects;

namespace Engine.Physics;

/// <summary>
/// Settles a world's joints in the sequential impulse solver, iteration by iteration beside the contacts, starting
/// from most of the last step's impulses: each joint holds its two anchors together (working off a share of any
/// gap), turns its bodies back no further than it takes to keep the swing inside its cone and the twist inside its
/// range (a limit still some way off lets the bodies close up to it in the step), and spends its friction against
/// their relative spin. Once the bodies have moved, a few passes over their positions pull back anchors that a hard
/// swing stretched apart, so that no speed is added doing it. Joints are worked in the order of their ids, on one
/// thread, so a run repeats to the bit.
/// </summary>
internal sealed class JointSolver
{
    /// <summary>Share of the gap between the anchors closed per step through their velocities; more overshoots and jitters.</summary>
    private const float POINT_CORRECTION = 0.2f;

    /// <summary>Share of an overstepped limit taken back per step.</summary>
    private const float LIMIT_CORRECTION = 0.2f;

    private const int POSITION_ITERATIONS = 4;

    /// <summary>Share of a joint's last impulses it starts the next step with.</summary>
    private const float WARM_START = 0.8f;

    /// <summary>
    /// Anchor gaps under this are left to the velocities to close. The position passes take off only what a fast
    /// swing stretches beyond it: moving bodies that rest on the ground would push them into it, and the contacts
    /// pushing back would keep them twitching.
    /// </summary>
    private const float GAP_SLOP = 0.01f;

    private const float DEGREES = MathF.PI / 180f;

    private readonly PhysicsWorld _world;
    private readonly List<CharacterJoint> _joints = new();
    private CharacterJoint[] _active = new CharacterJoint[16];
    private int _activeCount;
    private int _nextId;

    public JointSolver(PhysicsWorld world)
    {
        _world = world;
    }

    /// <summary>The joint's anchor in world space, given in the object's turned, unscaled frame.</summary>
    public static Vector3 Point(Transform t, Vector3 local) => t.Position + Vector3.Transform(local, t.Rotation);

    /// <summary>Radians, -π to π, that <paramref name="rotation"/> twists about <paramref name="axis"/> against <paramref name="rest"/>.</summary>
    public static float Twist(Quaternion rest, Quaternion rotation, Vector3 axis)
    {
        Quaternion q = Quaternion.Conjugate(rest) * rotation;
        if (q.W < 0f)
        {
            q = -q;
        }

        return 2f * MathF.Atan2(Vector3.Dot(new Vector3(q.X, q.Y, q.Z), axis), q.W);
    }

    public void Register(CharacterJoint joint)
    {
        if (joint.World is not null)
        {
            return;
        }

        if (joint.Id == 0)
        {
            joint.Id = ++_nextId;
        }

        int at = _joints.Count;
        while (at > 0 && _joints[at - 1].Id > joint.Id)
        {
            at--;
        }

        _joints.Insert(at, joint);
        joint.World = _world;
        Link(joint);
    }

    public void Unregister(CharacterJoint joint)
    {
        if (joint.World != _world)
        {
            return;
        }

        Unlink(joint);
        _joints.Remove(joint);
        joint.World = null;
    }

    /// <summary>Notes on both bodies that they are joined, so that their contacts with each other are skipped.</summary>
    public static void Link(CharacterJoint joint)
    {
        if (joint.Body is { } own && joint.ConnectedBody is { } other)
        {
            own.JoinedTo.Add(other);
            other.JoinedTo.Add(own);
        }
    }

    public static void Unlink(CharacterJoint joint)
    {
        if (joint.Body is { } own && joint.ConnectedBody is { } other)
        {
            own.JoinedTo.Remove(other);
            other.JoinedTo.Remove(own);
        }
    }

    // Run every step a body moves (the ragdoll's bones, the trains): compiled optimised at its first call
    // instead of running precompiled until the background compiler gets to it.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Prepare(float dt)
    {
        _activeCount = 0;
        for (int i = 0; i < _joints.Count; i++)
        {
            CharacterJoint joint = _joints[i];
            Rigidbody? own = joint.Body;
            Rigidbody? other = joint.ConnectedBody;
            if (own?.World is null || (other is not null && other.World is null))
            {
                joint.Row = default;
                continue;
            }

            bool ownLive = own.IsSimulated;
            bool otherLive = other is { IsSimulated: true };
            if (ownLive && other is { IsSleeping: true, IsKinematic: false } && BodyIntegrator.Stirred(own))
            {
                other.WakeUp();
                otherLive = true;
            }
            else if (otherLive && own is { IsSleeping: true, IsKinematic: false } && BodyIntegrator.Stirred(other!))
            {
                own.WakeUp();
                ownLive = true;
            }

            if (!ownLive && !otherLive)
            {
                joint.Row = default;
                continue;
            }

            if (_activeCount == _active.Length)
            {
                Array.Resize(ref _active, _active.Length * 2);
            }

            _active[_activeCount++] = joint;
            PrepareRow(joint, ownLive ? own : null, otherLive ? other : null, dt);
        }
    }

    // Run every step a body moves (the ragdoll's bones, the trains): compiled optimised at its first call
    // instead of running precompiled until the background compiler gets to it.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void PrepareRow(CharacterJoint joint, Rigidbody? b, Rigidbody? a, float dt)
    {
        ref JointRow row = ref joint.Row;
        row.A = a;
        row.B = b;
        Pose(joint.Body!, out Vector3 originB, out Quaternion rotationB);
        Quaternion rotationA = Quaternion.Identity;
        Vector3 anchorA = joint.ConnectedAnchor;
        if (joint.ConnectedBody is { } other)
        {
            Pose(other, out Vector3 originA, out rotationA);
            anchorA = originA + Vector3.Transform(anchorA, rotationA);
            row.LocalA = joint.ConnectedAnchor - other.ComOffset;
        }

        Vector3 anchorB = originB + Vector3.Transform(joint.Anchor, rotationB);
        row.LocalB = joint.Anchor - joint.Body!.ComOffset;
        row.FixedA = anchorA;
        row.FixedB = anchorB;
        row.OffsetA = a is null ? Vector3.Zero : anchorA - a.StepCenter;
        row.OffsetB = b is null ? Vector3.Zero : anchorB - b.StepCenter;
        row.PointMass = PointMass(row);
        row.PointTarget = (anchorA - anchorB) * (POINT_CORRECTION / dt);
        row.FrictionImpulse = Vector3.Zero;
        row.FrictionLimit = joint.Friction * dt;

        Quaternion rest = rotationA * joint.RestRotation;
        Vector3 axis = joint.TwistAxis;
        Vector3 axisA = Vector3.Transform(axis, rest);
        Vector3 axisB = Vector3.Transform(axis, rotationB);
        PrepareSwing(ref row, joint.SwingLimit * DEGREES, axisA, axisB, dt);
        PrepareTwist(ref row, joint, Twist(rest, rotationB, axis), axisA, axisB, dt);
        WarmStart(ref row);
    }

    /// <summary>
    /// Starts from most of the last step's impulses: a limb hanging from a chain needs much the same hold every step,
    /// and the iterations alone would not pass it along a chain of light and heavy bodies.
    /// </summary>
    private static void WarmStart(ref JointRow row)
    {
        row.PointImpulse *= WARM_START;
        row.SwingImpulse *= WARM_START;
        row.HighImpulse *= WARM_START;
        row.LowImpulse *= WARM_START;
        ApplyPointImpulse(row, row.PointImpulse);
        Vector3 turn = (row.SwingAxis * row.SwingImpulse) + (row.TwistAxis * (row.HighImpulse - row.LowImpulse));
        if (row.A is { } a)
        {
            a.Spin += BodyIntegrator.ApplyInverseInertia(a, turn);
        }

        if (row.B is { } b)
        {
            b.Spin -= BodyIntegrator.ApplyInverseInertia(b, turn);
        }
    }

    private static void PrepareSwing(ref JointRow row, float limit, Vector3 axisA, Vector3 axisB, float dt)
    {
        row.SwingAxis = Vector3.Zero;
        if (limit >= MathF.PI)
        {
            row.SwingImpulse = 0f;
            return;
        }

        float angle = MathF.Acos(Math.Clamp(Vector3.Dot(axisA, axisB), -1f, 1f));
        Vector3 cross = Vector3.Cross(axisA, axisB);
        float length = cross.Length();
        row.SwingAxis = length > 1e-6f ? cross / length : Geometry.AnyPerpendicular(axisA);
        row.SwingMass = AngularMass(row, row.SwingAxis);
        row.SwingTarget = LimitTarget(angle - limit, dt);
    }

    private static void PrepareTwist(ref JointRow row, CharacterJoint joint, float twist, Vector3 axisA, Vector3 axisB, float dt)
    {
        row.TwistAxis = Vector3.Zero;
        float low = joint.LowTwistLimit * DEGREES;
        float high = joint.HighTwistLimit * DEGREES;
        if (low <= -MathF.PI && high >= MathF.PI)
        {
            row.HighImpulse = 0f;
            row.LowImpulse = 0f;
            return;
        }

        // How the twist answers the bodies' relative spin: turning about either body's axis twists it one for one,
        // turning about the swing's own axis not at all. Past a right-angle swing it grows steep.
        float along = 1f + Vector3.Dot(axisA, axisB);
        row.TwistAxis = along > 0.05f ? (axisA + axisB) / along : axisB;
        row.TwistMass = AngularMass(row, row.TwistAxis);

        // A free side gets a target no step can reach, so it never pushes.
        row.HighTarget = high >= MathF.PI ? float.MaxValue : LimitTarget(twist - high, dt);
        row.LowTarget = low <= -MathF.PI ? float.MaxValue : LimitTarget(low - twist, dt);
    }

    /// <summary>How fast the angle may still grow: up to the limit from inside it, back towards it from beyond.</summary>
    private static float LimitTarget(float past, float dt) => past < 0f ? -past / dt : -past * (LIMIT_CORRECTION / dt);

    /// <summary>Where the solver sees a body: where it starts the step, or where its transform is if nothing moves it.</summary>
    private static void Pose(Rigidbody body, out Vector3 origin, out Quaternion rotation)
    {
        if (body.IsKinematic)
        {
            origin = body.Transform.Position;
            rotation = body.Transform.Rotation;
            return;
        }

        rotation = body.StepRotation;
        origin = body.StepCenter - Vector3.Transform(body.ComOffset, rotation);
    }

    private static Matrix4x4 PointMass(in JointRow row)
    {
        Vector3 x = PointResponse(row, Vector3.UnitX);
        Vector3 y = PointResponse(row, Vector3.UnitY);
        Vector3 z = PointResponse(row, Vector3.UnitZ);
        var k = new Matrix4x4(x.X, x.Y, x.Z, 0f, y.X, y.Y, y.Z, 0f, z.X, z.Y, z.Z, 0f, 0f, 0f, 0f, 1f);
        return Matrix4x4.Invert(k, out Matrix4x4 inverse) ? inverse : default;
    }

    /// <summary>How the anchors' relative velocity changes under a unit impulse along <paramref name="direction"/>.</summary>
    // Run every step a body moves (the ragdoll's bones, the trains): compiled optimised at its first call
    // instead of running precompiled until the background compiler gets to it.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static Vector3 PointResponse(in JointRow row, Vector3 direction)
    {
        Vector3 response = Vector3.Zero;
        if (row.A is { } a)
        {
            response += (direction * a.InverseMass) + Vector3.Cross(BodyIntegrator.ApplyInverseInertia(a, Vector3.Cross(row.OffsetA, direction)), row.OffsetA);
        }

        if (row.B is { } b)
        {
            response += (direction * b.InverseMass) + Vector3.Cross(BodyIntegrator.ApplyInverseInertia(b, Vector3.Cross(row.OffsetB, direction)), row.OffsetB);
        }

        return response;
    }

    private static float AngularMass(in JointRow row, Vector3 axis)
    {
        float k = 0f;
        if (row.A is { } a)
        {
            k += Vector3.Dot(axis, BodyIntegrator.ApplyInverseInertia(a, axis));
        }

        if (row.B is { } b)
        {
            k += Vector3.Dot(axis, BodyIntegrator.ApplyInverseInertia(b, axis));
        }

        return k > 1e-12f ? 1f / k : 0f;
    }

    // Run every step a body moves (the ragdoll's bones, the trains): compiled optimised at its first call
    // instead of running precompiled until the background compiler gets to it.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Iterate()
    {
        for (int i = 0; i < _activeCount; i++)
        {
            ref JointRow row = ref _active[i].Row;
            Vector3 impulse = Vector3.TransformNormal(row.PointTarget - PointVelocity(row), row.PointMass);
            row.PointImpulse += impulse;
            ApplyPointImpulse(row, impulse);
            if (row.FrictionLimit > 0f)
            {
                SolveFriction(ref row);
            }
            if (row.SwingAxis != Vector3.Zero)
            {
                SolveLimit(ref row, row.SwingAxis, row.SwingMass, row.SwingTarget, ref row.SwingImpulse);
            }

            if (row.TwistAxis != Vector3.Zero)
            {
                SolveLimit(ref row, row.TwistAxis, row.TwistMass, row.HighTarget, ref row.HighImpulse);
                SolveLimit(ref row, -row.TwistAxis, row.TwistMass, row.LowTarget, ref row.LowImpulse);
            }
        }
    }

    /// <summary>Pulls every joint's anchors back together after the bodies moved, by moving and turning the bodies themselves.</summary>
    // Run every step a body moves (the ragdoll's bones, the trains): compiled optimised at its first call
    // instead of running precompiled until the background compiler gets to it.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Straighten()
    {
        for (int iteration = 0; iteration < POSITION_ITERATIONS; iteration++)
        {
            for (int i = 0; i < _activeCount; i++)
            {
                ref JointRow row = ref _active[i].Row;
                Vector3 anchorA = row.A is { } a ? a.StepCenter + (row.OffsetA = Vector3.Transform(row.LocalA, a.StepRotation)) : row.FixedA;
                Vector3 anchorB = row.B is { } b ? b.StepCenter + (row.OffsetB = Vector3.Transform(row.LocalB, b.StepRotation)) : row.FixedB;
                Vector3 gap = anchorB - anchorA;
                float length = gap.Length();
                if (length <= GAP_SLOP)
                {
                    continue;
                }

                Vector3 push = Vector3.TransformNormal(gap * (GAP_SLOP / length - 1f), PointMass(row));
                if (row.A is { } first)
                {
                    first.StepCenter -= BodyIntegrator.FreezeMove(first.Constraints, push * first.InverseMass);
                    first.StepRotation = BodyIntegrator.Turn(first.StepRotation, -BodyIntegrator.ApplyInverseInertia(first, Vector3.Cross(row.OffsetA, push)), 1f);
                }

                if (row.B is { } second)
                {
                    second.StepCenter += BodyIntegrator.FreezeMove(second.Constraints, push * second.InverseMass);
                    second.StepRotation = BodyIntegrator.Turn(second.StepRotation, BodyIntegrator.ApplyInverseInertia(second, Vector3.Cross(row.OffsetB, push)), 1f);
                }
            }
        }
    }

    /// <summary>Takes off the bodies' relative spin, no more than the friction's share of the step allows.</summary>
    // Run every step a body moves (the ragdoll's bones, the trains): compiled optimised at its first call
    // instead of running precompiled until the background compiler gets to it.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void SolveFriction(ref JointRow row)
    {
        Vector3 relative = Spin(row.B) - Spin(row.A);
        float speed = relative.Length();
        if (speed < 1e-6f)
        {
            return;
        }

        Vector3 axis = relative / speed;
        Vector3 before = row.FrictionImpulse;
        Vector3 impulse = before + (axis * (AngularMass(row, axis) * speed));
        float size = impulse.Length();
        if (size > row.FrictionLimit)
        {
            impulse *= row.FrictionLimit / size;
        }

        row.FrictionImpulse = impulse;
        Vector3 turn = impulse - before;
        if (row.A is { } a)
        {
            a.Spin += BodyIntegrator.ApplyInverseInertia(a, turn);
        }

        if (row.B is { } b)
        {
            b.Spin -= BodyIntegrator.ApplyInverseInertia(b, turn);
        }
    }

    /// <summary>Holds B's spin against A's along <paramref name="axis"/> to no more than <paramref name="target"/>.</summary>
    // Run every step a body moves (the ragdoll's bones, the trains): compiled optimised at its first call
    // instead of running precompiled until the background compiler gets to it.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void SolveLimit(ref JointRow row, Vector3 axis, float mass, float target, ref float impulse)
    {
        float rate = Vector3.Dot(Spin(row.B) - Spin(row.A), axis);
        float before = impulse;
        impulse = MathF.Max(before + (mass * (rate - target)), 0f);
        Vector3 turn = axis * (impulse - before);
        if (row.A is { } a)
        {
            a.Spin += BodyIntegrator.ApplyInverseInertia(a, turn);
        }

        if (row.B is { } b)
        {
            b.Spin -= BodyIntegrator.ApplyInverseInertia(b, turn);
        }
    }

    private static Vector3 Spin(Rigidbody? body) => body?.Spin ?? Vector3.Zero;

    /// <summary>B's velocity at its anchor minus A's.</summary>
    // Run every step a body moves (the ragdoll's bones, the trains): compiled optimised at its first call
    // instead of running precompiled until the background compiler gets to it.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static Vector3 PointVelocity(in JointRow row)
    {
        Vector3 velocity = Vector3.Zero;
        if (row.B is { } b)
        {
            velocity += b.LinearVelocity + Vector3.Cross(b.Spin, row.OffsetB);
        }

        if (row.A is { } a)
        {
            velocity -= a.LinearVelocity + Vector3.Cross(a.Spin, row.OffsetA);
        }

        return velocity;
    }

    // Run every step a body moves (the ragdoll's bones, the trains): compiled optimised at its first call
    // instead of running precompiled until the background compiler gets to it.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void ApplyPointImpulse(in JointRow row, Vector3 impulse)
    {
        if (row.A is { } a)
        {
            a.LinearVelocity -= impulse * a.InverseMass;
            a.Spin -= BodyIntegrator.ApplyInverseInertia(a, Vector3.Cross(row.OffsetA, impulse));
        }

        if (row.B is { } b)
        {
            b.LinearVelocity += impulse * b.InverseMass;
            b.Spin += BodyIntegrator.ApplyInverseInertia(b, Vector3.Cross(row.OffsetB, impulse));
        }
    }

    /// <summary>Lets go of the step's bodies and joints, so that removed ones can be collected.</summary>
    public void Finish()
    {
        for (int i = 0; i < _activeCount; i++)
        {
            _active[i].Row.A = null;
            _active[i].Row.B = null;
        }

        Array.Clear(_active, 0, _activeCount);
        _activeCount = 0;
    }
}
