/*
 * Tweens a three-component vector through the base class's getter and setter, or directly on one
 * transform property. Binding a transform stores it with a channel, and Read and Write switch on
 * that channel, using the delegates for any channel not listed. The base class reads once when the
 * tween starts, then writes each interpolated value.
 */
using System;
using System.Numerics;
using Engine.Objects;

namespace Engine.Tweening;

/// <summary>A vector tween through a getter and setter, or bound straight to a transform property.</summary>
internal sealed class Vector3Runner : ValueRunner<Vector3>
{
    private Transform? _transform;
    private TransformChannel _channel;

    public void Bind(Transform transform, TransformChannel channel, Vector3 endValue)
    {
        if (channel is not (TransformChannel.Position or TransformChannel.LocalPosition or TransformChannel.LocalScale or TransformChannel.LocalEulerAngles))
        {
            throw new ArgumentOutOfRangeException(nameof(channel), channel, "Not a vector property of a transform.");
        }

        _transform = transform;
        _channel = channel;
        SetEnd(endValue);
        Target = transform;
    }

    public override void Clear()
    {
        _transform = null;
        // Read and Write choose by channel, so a stale one would make a reused runner bound to
        // delegates dereference the null transform.
        _channel = TransformChannel.None;
        base.Clear();
    }

    protected override Vector3 Read() => _channel switch
    {
        TransformChannel.Position => _transform!.Position,
        TransformChannel.LocalPosition => _transform!.LocalPosition,
        TransformChannel.LocalScale => _transform!.LocalScale,
        TransformChannel.LocalEulerAngles => _transform!.LocalEulerAngles,
        _ => base.Read(),
    };

    protected override void Write(Vector3 value)
    {
        switch (_channel)
        {
            case TransformChannel.Position:
                _transform!.Position = value;
                break;
            case TransformChannel.LocalPosition:
                _transform!.LocalPosition = value;
                break;
            case TransformChannel.LocalScale:
                _transform!.LocalScale = value;
                break;
            case TransformChannel.LocalEulerAngles:
                _transform!.LocalEulerAngles = value;
                break;
            default:
                base.Write(value);
                break;
        }
    }

    protected override Vector3 Interpolate(Vector3 from, Vector3 to, float t) => (from * (1f - t)) + (to * t);

    protected override void AdvanceIncrement()
    {
        // Taken before either end moves: a pass from 2 to 5 has a change of 3, so the next runs
        // from 5 to 8.
        Vector3 change = EndValue - StartValue;
        StartValue = EndValue;
        EndValue += change;
    }

    /// <summary>
    /// Target can be set to something else after binding, so the bound transform is checked too.
    /// </summary>
    protected override bool HasLostTarget() => base.HasLostTarget() || _transform is { IsDestroyed: true };
}
