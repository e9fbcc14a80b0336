using System.Numerics;

namespace Engine.Physics;

/// <summary>One contact point as the impulse solver works it: a null body is immovable (static or asleep).</summary>
internal struct SolverContact
{
    public Rigidbody? A;

    public Rigidbody? B;

    public Vector3 OffsetA;

    public Vector3 OffsetB;

    public Vector3 Normal;

    public Vector3 Tangent1;

    public Vector3 Tangent2;

    public float MassNormal;

    public float MassTangent1;

    public float MassTangent2;

    /// <summary>The normal speed the solver aims for: push-out, bounce, or the gap it may still close.</summary>
    public float TargetSpeed;

    public float ImpulseNormal;

    public float ImpulseTangent1;

    public float ImpulseTangent2;
}
