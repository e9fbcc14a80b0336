using System.Numerics;
using Engine.Objects;

namespace Engine.Physics;

/// <summary>What a collision callback learns about the other side of a contact.</summary>
public sealed class Collision
{
    internal Collision(Collider collider, Vector3 point, Vector3 normal, Vector3 relativeVelocity)
    {
        Collider = collider;
        Point = point;
        Normal = normal;
        RelativeVelocity = relativeVelocity;
    }

    /// <summary>The other collider.</summary>
    public Collider Collider { get; }

    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;

    public GameObject GameObject => Collider.GameObject;

    public Transform Transform => Collider.Transform;

    /// <summary>A point of the contact, in world space.</summary>
    public Vector3 Point { get; }

    /// <summary>Unit normal pointing from the other collider towards the one hearing the callback: the way it was pushed.</summary>
    public Vector3 Normal { get; }

    /// <summary>The other body's velocity minus this one's at the moment they met.</summary>
    public Vector3 RelativeVelocity { get; }
}
