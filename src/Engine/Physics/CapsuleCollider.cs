/*
 * Describes a capsule in world space as a core segment with a radius around it. The setters check
 * their value and then call MarkShapeChanged; ComputeShape picks the axis, scales length and
 * radius separately, and places the segment's ends about the centre.
 */
using System;
using System.Numerics;
using Engine.Objects;

namespace Engine.Physics;

/// <summary>
/// A capsule along one local axis (<see cref="Direction"/> 0, 1, 2 for X, Y, Z): <see cref="Height"/> end to end,
/// rounded with <see cref="Radius"/>. A height under twice the radius makes a sphere.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    [SerializeField]
    private float _radius = 0.5f;

    [SerializeField]
    private float _height = 2f;

    [SerializeField]
    private int _direction = 1;

    public float Radius
    {
        get => _radius;
        set
        {
            _radius = CheckSize(value, nameof(value));
            MarkShapeChanged();
        }
    }

    public float Height
    {
        get => _height;
        set
        {
            _height = CheckSize(value, nameof(value));
            MarkShapeChanged();
        }
    }

    public int Direction
    {
        get => _direction;
        set
        {
            // The cast turns negatives into huge values, so one compare rejects both -1 and 3.
            if ((uint)value > 2)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "The capsule's direction is 0, 1 or 2 for the X, Y or Z axis.");
            }

            _direction = value;
            MarkShapeChanged();
        }
    }

    internal override WorldShape ComputeShape(in Matrix4x4 localToWorld)
    {
        Decompose(localToWorld, out Vector3 axisX, out Vector3 axisY, out Vector3 axisZ, out Vector3 scale);
        Vector3 center = Vector3.Transform(Center, localToWorld);
        Vector3 axis;
        float lengthScale;
        float radiusScale;
        switch (_direction)
        {
            case 0:
                axis = axisX;
                lengthScale = scale.X;
                // The cross-section stays circular under uneven scale, so the larger of the two
                // sideways scales sets the radius.
                radiusScale = MathF.Max(scale.Y, scale.Z);
                break;
            case 2:
                axis = axisZ;
                lengthScale = scale.Z;
                radiusScale = MathF.Max(scale.X, scale.Y);
                break;
            default:
                axis = axisY;
                lengthScale = scale.Y;
                radiusScale = MathF.Max(scale.X, scale.Z);
                break;
        }

        float radius = _radius * radiusScale;
        // The rounded ends are part of the height, so the radius comes off each half. Height 2 and
        // radius 0.5 at scale 1 leave 0.5 either side of the centre; height 0.8 would give -0.1,
        // which is clamped to 0, so both ends meet and form a sphere.
        float halfCore = MathF.Max(0f, (_height * 0.5f * lengthScale) - radius);
        return WorldShape.Round(center - (axis * halfCore), center + (axis * halfCore), radius);
    }
}
