using System;
using System.Collections.Generic;
using System.Numerics;
using Engine.Hosting;
using Engine.Objects;

namespace Engine.Physics;

/// <summary>
/// Puts its object under physics. A moving body falls, collides with solid colliders through its own colliders
/// (on its object and on children without a body of their own) and rests; it sleeps once it has been still for
/// half a second and wakes when pushed, moved, or when what it rests on moves. A kinematic body is moved by
/// its transform only and pushes nothing: it exists to take part in triggers. Forces are applied on the next
/// physics step.
/// </summary>
public sealed class Rigidbody : Behaviour
{
    [SerializeField]
    private float _mass = 1f;

    [SerializeField]
    private float _drag;

    [SerializeField]
    private float _angularDrag = 0.05f;

    [SerializeField]
    private bool _useGravity = true;

    [SerializeField]
    private bool _isKinematic;

    [SerializeField]
    private RigidbodyConstraints _constraints;

    private bool _isSleeping;

    public float Mass
    {
        get => _mass;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "A rigidbody's mass must be positive and finite.");
            }

            _mass = value;
            MassDirty = true;
        }
    }

    /// <summary>Air resistance on movement, per second; 0 lets the body fly freely.</summary>
    public float Drag
    {
        get => _drag;
        set => _drag = CheckDamping(value);
    }

    public float AngularDrag
    {
        get => _angularDrag;
        set => _angularDrag = CheckDamping(value);
    }

    public bool UseGravity
    {
        get => _useGravity;
        set
        {
            _useGravity = value;
            WakeUp();
        }
    }

    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            _isKinematic = value;
            WakeUp();
        }
    }

    public RigidbodyConstraints Constraints
    {
        get => _constraints;
        set => _constraints = value;
    }

    /// <summary>Metres per second in world space. Setting it wakes the body.</summary>
    public Vector3 Velocity
    {
        get => LinearVelocity;
        set
        {
            LinearVelocity = value;
            WakeUp();
        }
    }

    /// <summary>Radians per second about each world axis.</summary>
    public Vector3 AngularVelocity
    {
        get => Spin;
        set
        {
            Spin = value;
            WakeUp();
        }
    }

    public bool IsSleeping => _isSleeping;

    /// <summary>The centre of mass in world space: the middle of the body's solid colliders, or its position without any.</summary>
    public Vector3 WorldCenterOfMass
    {
        get
        {
            World?.PrepareMass(this);
            return Transform.Position + Vector3.Transform(ComOffset, Transform.Rotation);
        }
    }

    internal PhysicsWorld? World { get; set; }

    /// <summary>The colliders that move with this body, kept by the world.</summary>
    internal List<Collider> Colliders { get; } = new();

    /// <summary>The solver works on these directly; the public setters also wake the body.</summary>
    internal Vector3 LinearVelocity;

    internal Vector3 Spin;

    internal bool MassDirty = true;

    internal float InverseMass = 1f;

    /// <summary>Inverse of the principal moments, in the body's own frame.</summary>
    internal Vector3 InverseInertia = Vector3.One;

    /// <summary>From the transform's position to the centre of mass, in the body's rotated frame.</summary>
    internal Vector3 ComOffset;

    internal Vector3 PendingVelocityChange;

    /// <summary>Angular impulse waiting for the next step; the inertia turns it into spin.</summary>
    internal Vector3 PendingAngularImpulse;

    internal Vector3 PendingAngularVelocityChange;

    internal float StillFor;

    /// <summary>Whether the body had a contact this step.</summary>
    internal bool Touching;

    internal int WrittenVersion = -1;

    internal Vector3 StepCenter;

    internal Quaternion StepRotation = Quaternion.Identity;

    /// <summary>What the body rested on when it fell asleep, with each one's transform version then.</summary>
    internal List<Collider> RestingOn { get; } = new();

    internal List<int> RestingVersions { get; } = new();

    /// <summary>The bodies joints hold this one to, once per joint: it does not collide with them, nor with theirs.</summary>
    internal List<Rigidbody> JoinedTo { get; } = new();

    /// <summary>Whether the body is simulated this step: moving, awake and in the world.</summary>
    internal bool IsSimulated => !_isKinematic && !_isSleeping && World is not null;

    /// <summary>Whether a joint holds this body to <paramref name="other"/>, or both to the same third body.</summary>
    internal bool IsJoinedNear(Rigidbody other)
    {
        for (int i = 0; i < JoinedTo.Count; i++)
        {
            Rigidbody next = JoinedTo[i];
            if (next == other)
            {
                return true;
            }

            for (int j = 0; j < next.JoinedTo.Count; j++)
            {
                if (next.JoinedTo[j] == other)
                {
                    return true;
                }
            }
        }

        return false;
    }

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        PendingVelocityChange += mode switch
        {
            ForceMode.Force => force / _mass * FixedStep(),
            ForceMode.Acceleration => force * FixedStep(),
            ForceMode.Impulse => force / _mass,
            ForceMode.VelocityChange => force,
            _ => throw new ArgumentOutOfRangeException(nameof(mode), mode, "Unknown force mode."),
        };
        WakeUp();
    }

    /// <summary>A force through a world point: off the centre of mass it also spins the body.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        AddForce(force, mode);
        AddTorque(Vector3.Cross(position - WorldCenterOfMass, force), mode);
    }

    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        switch (mode)
        {
            case ForceMode.Force:
                PendingAngularImpulse += torque * FixedStep();
                break;
            case ForceMode.Impulse:
                PendingAngularImpulse += torque;
                break;
            case ForceMode.Acceleration:
                PendingAngularVelocityChange += torque * FixedStep();
                break;
            case ForceMode.VelocityChange:
                PendingAngularVelocityChange += torque;
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(mode), mode, "Unknown force mode.");
        }

        WakeUp();
    }

    /// <summary>
    /// A blast at <paramref name="explosionPosition"/> that fades to nothing at <paramref name="radius"/>. It pushes
    /// through the point of the body nearest the blast, so it spins what it throws; <paramref name="upwardsModifier"/>
    /// lowers the blast's apparent centre to throw things upwards.
    /// </summary>
    public void AddExplosionForce(float explosionForce, Vector3 explosionPosition, float radius, float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        if (!(radius > 0f))
        {
            throw new ArgumentOutOfRangeException(nameof(radius), radius, "The blast radius must be positive.");
        }

        Vector3 center = WorldCenterOfMass;
        Vector3 nearest = World?.NearestPointOnBody(this, explosionPosition) ?? center;
        float distance = Vector3.Distance(nearest, explosionPosition);
        if (distance >= radius)
        {
            return;
        }

        Vector3 origin = explosionPosition - (Vector3.UnitY * upwardsModifier);
        Vector3 away = center - origin;
        away = away.LengthSquared() > 1e-12f ? Vector3.Normalize(away) : Vector3.UnitY;
        AddForceAtPosition(away * (explosionForce * (1f - (distance / radius))), nearest, mode);
    }

    public void Sleep()
    {
        _isSleeping = true;
        LinearVelocity = Vector3.Zero;
        Spin = Vector3.Zero;
    }

    public void WakeUp()
    {
        if (_isSleeping)
        {
            _isSleeping = false;
            RestingOn.Clear();
            RestingVersions.Clear();
        }

        StillFor = 0f;
    }

    internal void FallAsleep()
    {
        Sleep();
        StillFor = 0f;
    }

    protected internal override void OnEnable()
    {
        PhysicsWorld.For(EngineContext.Current).Register(this);
    }

    protected internal override void OnDisable()
    {
        World?.Unregister(this);
    }

    private static float FixedStep() => EngineContext.CurrentOrNull?.TimeState.FixedDeltaTime ?? 0.02f;

    private static float CheckDamping(float value)
    {
        if (!(value >= 0f) || float.IsInfinity(value))
        {
            throw new ArgumentOutOfRangeException(nameof(value), value, "Drag must be finite and not negative.");
        }

        return value;
    }
}
