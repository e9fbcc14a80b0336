using System;
using System.Numerics;
using Engine.Objects;

namespace Engine.Physics;

/// <summary>Where a ray met a collider: the point, the surface normal there, and how far along the ray.</summary>
public readonly struct RaycastHit
{
    private readonly Collider? _collider;

    internal RaycastHit(Collider collider, Vector3 point, Vector3 normal, float distance)
    {
        _collider = collider;
        Point = point;
        Normal = normal;
        Distance = distance;
    }

    public Vector3 Point { get; }

    /// <summary>The outward unit normal of the surface that was hit.</summary>
    public Vector3 Normal { get; }

    public float Distance { get; }

    /// <summary>The collider hit. Reading it from an empty hit (a cast that found nothing) is a mistake and throws.</summary>
    public Collider Collider => _collider ?? throw new InvalidOperationException("This hit is empty: the cast it came from found nothing.");

    public Transform Transform => Collider.Transform;

    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;

    public override string ToString() => _collider is null ? "RaycastHit(none)" : $"RaycastHit({_collider} at {Point}, normal {Normal}, distance {Distance})";
}
