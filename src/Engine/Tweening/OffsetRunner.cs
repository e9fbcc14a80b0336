using System.Numerics;
using Engine.Mathematics;
using Engine.Objects;

namespace Engine.Tweening;

/// <summary>
/// Displaces a transform from where it was when the tween started and puts it back exactly there at the end,
/// so punches and shakes never leave an object a little off.
/// </summary>
internal abstract class OffsetRunner : TweenRunner
{
    private Transform? _transform;
    private OffsetKind _kind;
    private Vector3 _startVector;
    private Quaternion _startRotation;

    protected void BindTransform(Transform transform, OffsetKind kind)
    {
        _transform = transform;
        _kind = kind;
        Target = transform;
    }

    public override void Clear()
    {
        _transform = null;
        base.Clear();
    }

    /// <summary>The displacement at progress strictly between 0 and 1.</summary>
    protected abstract Vector3 OffsetAt(float progress);

    protected override void CaptureStart()
    {
        Transform t = _transform!;
        switch (_kind)
        {
            case OffsetKind.Position:
                _startVector = t.LocalPosition;
                break;
            case OffsetKind.Scale:
                _startVector = t.LocalScale;
                break;
            default:
                _startRotation = t.LocalRotation;
                break;
        }
    }

    protected override void Apply(float progress)
    {
        bool atRest = progress <= 0f || progress >= 1f;
        Vector3 offset = atRest ? Vector3.Zero : OffsetAt(progress);
        Transform t = _transform!;
        switch (_kind)
        {
            case OffsetKind.Position:
                t.LocalPosition = _startVector + offset;
                break;
            case OffsetKind.Scale:
                t.LocalScale = _startVector + offset;
                break;
            default:
                t.LocalRotation = atRest ? _startRotation : _startRotation * MathUtil.FromEulerDegrees(offset);
                break;
        }
    }

    protected override bool HasLostTarget() => base.HasLostTarget() || _transform is { IsDestroyed: true };
}
