/*
 * Tweens a transform's rotation in local or world space, as chosen in Bind, which must run before
 * any read or write. Clear drops the transform so that a pooled runner does not keep it alive.
 */
using System.Numerics;
using Engine.Objects;

namespace Engine.Tweening;

/// <summary>Turns a transform along the shortest arc to a rotation.</summary>
internal sealed class RotationRunner : ValueRunner<Quaternion>
{
    private Transform? _transform;
    private bool _local;

    public void Bind(Transform transform, bool local, Quaternion endValue)
    {
        _transform = transform;
        _local = local;
        // Slerp expects unit quaternions, so the end is normalized once here rather than on every
        // step.
        SetEnd(Quaternion.Normalize(endValue));
        Target = transform;
    }

    public override void Clear()
    {
        _transform = null;
        base.Clear();
    }

    protected override Quaternion Read() => _local ? _transform!.LocalRotation : _transform!.Rotation;

    protected override void Write(Quaternion value)
    {
        if (_local)
        {
            _transform!.LocalRotation = value;
        }
        else
        {
            _transform!.Rotation = value;
        }
    }

    protected override Quaternion Interpolate(Quaternion from, Quaternion to, float t)
    {
        // The ends bypass Slerp, so the exact start and end rotations are written, free of
        // rounding.
        if (t <= 0f)
        {
            return from;
        }

        return t >= 1f ? to : Quaternion.Slerp(from, to, t);
    }

    protected override bool HasLostTarget() => base.HasLostTarget() || _transform is { IsDestroyed: true };
}
