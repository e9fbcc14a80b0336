using System.Numerics;

namespace Engine.Physics;

/// <summary>One joint as the impulse solver works it on a step: a null body is immovable (static, kinematic or asleep).</summary>
internal struct JointRow
{
    public Rigidbody? A;

    public Rigidbody? B;

    public Vector3 OffsetA;

    public Vector3 OffsetB;

    /// <summary>Each anchor from its body's centre of mass, in the body's own frame.</summary>
    public Vector3 LocalA;

    public Vector3 LocalB;

    /// <summary>Where the anchor of an immovable side is, in world space.</summary>
    public Vector3 FixedA;

    public Vector3 FixedB;

    /// <summary>Inverse of the point constraint's effective mass.</summary>
    public Matrix4x4 PointMass;

    /// <summary>The relative speed at the anchors that works off a share of the gap between them.</summary>
    public Vector3 PointTarget;

    /// <summary>The impulse the anchors have been held together with this step, carried into the next.</summary>
    public Vector3 PointImpulse;

    /// <summary>The axis the swing limit pushes back about, zero when the swing is free.</summary>
    public Vector3 SwingAxis;

    public float SwingMass;

    /// <summary>The most the swing may still open this step, negative when it has to come back.</summary>
    public float SwingTarget;

    public float SwingImpulse;

    /// <summary>The twist's rate per unit of relative spin along each world axis, zero when the twist is free.</summary>
    public Vector3 TwistAxis;

    public float TwistMass;

    /// <summary>The most the twist may still turn this step towards its high limit, and towards its low limit.</summary>
    public float HighTarget;

    public float LowTarget;

    public float HighImpulse;

    public float LowImpulse;

    /// <summary>The angular impulse the joint's friction has spent against the bodies' relative spin this step.</summary>
    public Vector3 FrictionImpulse;

    /// <summary>The most the friction may spend in a step.</summary>
    public float FrictionLimit;
}
