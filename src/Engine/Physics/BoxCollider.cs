/*
 * Turns a local size and centre into a world-space box, built from the axes and scale that
 * Decompose takes out of the object's matrix.
 */
using System.Numerics;
using Engine.Objects;

namespace Engine.Physics;

/// <summary>A box of <see cref="Size"/> around <see cref="Collider.Center"/>, turning and scaling with its object.</summary>
public sealed class BoxCollider : Collider
{
    [SerializeField]
    private Vector3 _size = Vector3.One;

    public Vector3 Size
    {
        get => _size;
        set
        {
            // All three components are checked before the field is written, so a check that throws
            // leaves the old size in place.
            CheckSize(value.X, nameof(value));
            CheckSize(value.Y, nameof(value));
            CheckSize(value.Z, nameof(value));
            _size = value;
            MarkShapeChanged();
        }
    }

    internal override WorldShape ComputeShape(in Matrix4x4 localToWorld)
    {
        Decompose(localToWorld, out Vector3 axisX, out Vector3 axisY, out Vector3 axisZ, out Vector3 scale);
        Vector3 center = Vector3.Transform(Center, localToWorld);
        // Box takes half extents: size (2, 4, 6) at scale 1 gives (1, 2, 3).
        return WorldShape.Box(center, axisX, axisY, axisZ, Vector3.Abs(_size) * 0.5f * scale);
    }
}
