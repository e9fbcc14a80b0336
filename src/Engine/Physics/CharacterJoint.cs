using System;
using System.Numerics;
using Engine.Hosting;
using Engine.Objects;

namespace Engine.Physics;

/// <summary>
/// Holds its object's body to <see cref="ConnectedBody"/> (or to a fixed point in the world without one) at a shared
/// point, like a shoulder or a knee: the point stays together, and the body may turn against the other within a cone
/// round its twist axis (<see cref="SwingLimit"/>) and twist about that axis between <see cref="LowTwistLimit"/> and
/// <see cref="HighTwistLimit"/>. Limits are measured from the rest pose, the bodies' relative rotation when the
/// connection or the anchor was last set. The two bodies of a joint do not collide with each other, nor do two
/// bodies joined to the same one (a thigh and the other thigh, or the torso, at the hips), and a joint wakes a
/// sleeping body when the other one moves. It works while it runs and both its bodies are in the world.
/// </summary>
public sealed class CharacterJoint : Behaviour
{
    [SerializeField]
    private Rigidbody? _connectedBody;

    [SerializeField]
    private Vector3 _anchor;

    [SerializeField]
    private Vector3 _connectedAnchor;

    [SerializeField]
    private Vector3 _twistAxis = Vector3.UnitY;

    [SerializeField]
    private float _swingLimit = 180f;

    [SerializeField]
    private float _lowTwistLimit = -180f;

    [SerializeField]
    private float _highTwistLimit = 180f;

    [SerializeField]
    private float _friction;

    /// <summary>This body's rotation in the connected body's frame (or the world's) at rest.</summary>
    [SerializeField]
    private Quaternion _restRotation = Quaternion.Identity;

    /// <summary>The other body; null joins this body to the world at <see cref="ConnectedAnchor"/>.</summary>
    public Rigidbody? ConnectedBody
    {
        get => _connectedBody;
        set
        {
            if (value is not null && value.GameObject == GameObject)
            {
                throw new ArgumentException("A joint cannot connect a body to itself.", nameof(value));
            }

            World?.Unlink(this);
            _connectedBody = value;
            CaptureRest();
            World?.Link(this);
        }
    }

    /// <summary>
    /// The joint's point in this object's frame (turned with it, not scaled). Setting it makes the present pose the
    /// rest and puts the connected anchor where this one is now.
    /// </summary>
    public Vector3 Anchor
    {
        get => _anchor;
        set
        {
            _anchor = value;
            CaptureRest();
        }
    }

    /// <summary>The joint's point in the connected body's frame, or in the world without one.</summary>
    public Vector3 ConnectedAnchor
    {
        get => _connectedAnchor;
        set => _connectedAnchor = value;
    }

    /// <summary>The axis, in this object's local space, that the swing cone opens round and the twist turns about.</summary>
    public Vector3 TwistAxis
    {
        get => _twistAxis;
        set
        {
            if (!(value.LengthSquared() > 1e-12f) || !float.IsFinite(value.LengthSquared()))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "A twist axis needs a direction.");
            }

            _twistAxis = Vector3.Normalize(value);
        }
    }

    /// <summary>Degrees, 0 to 180, the twist axis may lean from its rest direction; 180 leaves it free.</summary>
    public float SwingLimit
    {
        get => _swingLimit;
        set => _swingLimit = CheckAngle(value, 0f, 180f, nameof(value));
    }

    /// <summary>Degrees, -180 to 0, of twist against the rest pose.</summary>
    public float LowTwistLimit
    {
        get => _lowTwistLimit;
        set => _lowTwistLimit = CheckAngle(value, -180f, 0f, nameof(value));
    }

    /// <summary>Degrees, 0 to 180, of twist against the rest pose.</summary>
    public float HighTwistLimit
    {
        get => _highTwistLimit;
        set => _highTwistLimit = CheckAngle(value, 0f, 180f, nameof(value));
    }

    /// <summary>
    /// Newton metres the joint resists turning with, like the stiffness of a limp limb: a little stops a body
    /// lying on the ground twitching between its joints and its contacts, so it comes to rest; 0 turns freely.
    /// </summary>
    public float Friction
    {
        get => _friction;
        set
        {
            if (!(value >= 0f) || float.IsInfinity(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "Joint friction must be finite and not negative.");
            }

            _friction = value;
        }
    }

    /// <summary>Where the anchor is now on this body, in world space.</summary>
    public Vector3 WorldAnchor => JointSolver.Point(Transform, _anchor);

    /// <summary>Where the anchor is now on the connected body (or in the world), in world space.</summary>
    public Vector3 WorldConnectedAnchor => _connectedBody is { } other
        ? JointSolver.Point(other.Transform, _connectedAnchor)
        : _connectedAnchor;

    /// <summary>Degrees the twist axis leans now from where the rest pose puts it.</summary>
    public float SwingAngle
    {
        get
        {
            Vector3 axis = Vector3.Transform(_twistAxis, Transform.Rotation);
            Vector3 rest = Vector3.Transform(_twistAxis, ConnectedRotation * _restRotation);
            return MathF.Acos(Math.Clamp(Vector3.Dot(axis, rest), -1f, 1f)) * (180f / MathF.PI);
        }
    }

    /// <summary>Degrees of twist now against the rest pose, -180 to 180.</summary>
    public float TwistAngle => JointSolver.Twist(ConnectedRotation * _restRotation, Transform.Rotation, _twistAxis) * (180f / MathF.PI);

    internal Quaternion RestRotation => _restRotation;

    internal PhysicsWorld? World { get; set; }

    /// <summary>The body on this joint's object, found when the joint starts running.</summary>
    internal Rigidbody? Body { get; set; }

    /// <summary>Fixed at the first registration, so the solver's order never changes with enabling and disabling.</summary>
    internal int Id { get; set; }

    /// <summary>The step's working state, kept by the joint solver.</summary>
    internal JointRow Row;

    private Quaternion ConnectedRotation => _connectedBody?.Transform.Rotation ?? Quaternion.Identity;

    protected internal override void OnEnable()
    {
        Body = GetComponent<Rigidbody>()
            ?? throw new InvalidOperationException($"{GameObject.Name} has a joint but no rigidbody for it to hold.");
        PhysicsWorld.For(EngineContext.Current).Register(this);
    }

    protected internal override void OnDisable()
    {
        World?.Unregister(this);
    }

    private void CaptureRest()
    {
        Quaternion own = Transform.Rotation;
        _restRotation = Quaternion.Normalize(Quaternion.Conjugate(ConnectedRotation) * own);
        Vector3 point = WorldAnchor;
        _connectedAnchor = _connectedBody is { } other
            ? Vector3.Transform(point - other.Transform.Position, Quaternion.Conjugate(other.Transform.Rotation))
            : point;
    }

    private static float CheckAngle(float value, float min, float max, string name)
    {
        if (!(value >= min && value <= max))
        {
            throw new ArgumentOutOfRangeException(name, value, $"The limit runs from {min} to {max} degrees.");
        }

        return value;
    }
}
