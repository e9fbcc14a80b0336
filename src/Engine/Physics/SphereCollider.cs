using System;
using System.Numerics;
using Engine.Objects;

namespace Engine.Physics;

/// <summary>A sphere around <see cref="Collider.Center"/>; a stretched object grows it by its largest scale, so it stays round.</summary>
public sealed class SphereCollider : Collider
{
    [SerializeField]
    private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set
        {
            _radius = CheckSize(value, nameof(value));
            MarkShapeChanged();
        }
    }

    internal override WorldShape ComputeShape(in Matrix4x4 localToWorld)
    {
        Decompose(localToWorld, out _, out _, out _, out Vector3 scale);
        Vector3 center = Vector3.Transform(Center, localToWorld);
        float radius = _radius * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z));
        return WorldShape.Round(center, center, radius);
    }
}
