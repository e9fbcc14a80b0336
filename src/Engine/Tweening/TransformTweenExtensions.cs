using System;
using System.Numerics;
using Engine.Objects;

namespace Engine.Tweening;

/// <summary>
/// Tweens of a transform, which becomes their target: <c>transform.MoveTo(new Vector3(0, 2, 0), 0.5f, Ease.OutQuad)</c>.
/// They end quietly when the object is destroyed. Punches and shakes return exactly to where they started; start one
/// after killing the last with <c>complete: true</c>, or it starts from a displaced pose and keeps it.
/// </summary>
public static class TransformTweenExtensions
{
    private const int DEFAULT_VIBRATO = 10;

    /// <summary>Moves to a world position.</summary>
    public static Tween MoveTo(this Transform transform, Vector3 position, float duration, Ease ease = Ease.OutQuad)
    {
        return Vector(transform, TransformChannel.Position, position, duration, ease);
    }

    public static Tween LocalMoveTo(this Transform transform, Vector3 localPosition, float duration, Ease ease = Ease.OutQuad)
    {
        return Vector(transform, TransformChannel.LocalPosition, localPosition, duration, ease);
    }

    public static Tween ScaleTo(this Transform transform, Vector3 localScale, float duration, Ease ease = Ease.OutQuad)
    {
        return Vector(transform, TransformChannel.LocalScale, localScale, duration, ease);
    }

    public static Tween ScaleTo(this Transform transform, float uniformScale, float duration, Ease ease = Ease.OutQuad)
    {
        return Vector(transform, TransformChannel.LocalScale, new Vector3(uniformScale), duration, ease);
    }

    /// <summary>Turns to a world rotation along the shortest arc.</summary>
    public static Tween RotateTo(this Transform transform, Quaternion rotation, float duration, Ease ease = Ease.OutQuad)
    {
        return Rotation(transform, local: false, rotation, duration, ease);
    }

    public static Tween LocalRotateTo(this Transform transform, Quaternion localRotation, float duration, Ease ease = Ease.OutQuad)
    {
        return Rotation(transform, local: true, localRotation, duration, ease);
    }

    /// <summary>
    /// Runs the local Euler angles (degrees) to <paramref name="eulerDegrees"/> number by number, so unlike
    /// <see cref="LocalRotateTo"/> it can spin whole turns: from (0, 0, 0) to (0, 360, 0) is one full turn.
    /// </summary>
    public static Tween LocalEulerTo(this Transform transform, Vector3 eulerDegrees, float duration, Ease ease = Ease.OutQuad)
    {
        return Vector(transform, TransformChannel.LocalEulerAngles, eulerDegrees, duration, ease);
    }

    /// <summary>Kicks the local position by <paramref name="punch"/> and swings back to rest, <paramref name="vibrato"/> times.</summary>
    /// <param name="elasticity">How far each swing goes past the start, from 0 (not at all) to 1 (as far as the kick).</param>
    public static Tween PunchPosition(this Transform transform, Vector3 punch, float duration, int vibrato = DEFAULT_VIBRATO, float elasticity = 1f)
    {
        return Punch(transform, OffsetKind.Position, punch, duration, vibrato, elasticity);
    }

    public static Tween PunchScale(this Transform transform, Vector3 punch, float duration, int vibrato = DEFAULT_VIBRATO, float elasticity = 1f)
    {
        return Punch(transform, OffsetKind.Scale, punch, duration, vibrato, elasticity);
    }

    /// <summary>Kicks the local rotation by Euler degrees and swings back to rest.</summary>
    public static Tween PunchRotation(this Transform transform, Vector3 punchDegrees, float duration, int vibrato = DEFAULT_VIBRATO, float elasticity = 1f)
    {
        return Punch(transform, OffsetKind.Rotation, punchDegrees, duration, vibrato, elasticity);
    }

    /// <summary>Jolts the local position through <paramref name="vibrato"/> random offsets of up to <paramref name="strength"/> per axis, shrinking to rest.</summary>
    public static Tween ShakePosition(this Transform transform, float duration, Vector3 strength, int vibrato = DEFAULT_VIBRATO)
    {
        return Shake(transform, OffsetKind.Position, duration, strength, vibrato);
    }

    public static Tween ShakePosition(this Transform transform, float duration, float strength = 1f, int vibrato = DEFAULT_VIBRATO)
    {
        return Shake(transform, OffsetKind.Position, duration, new Vector3(strength), vibrato);
    }

    public static Tween ShakeScale(this Transform transform, float duration, Vector3 strength, int vibrato = DEFAULT_VIBRATO)
    {
        return Shake(transform, OffsetKind.Scale, duration, strength, vibrato);
    }

    /// <summary>Jolts the local rotation by random Euler angles of up to <paramref name="strengthDegrees"/> per axis.</summary>
    public static Tween ShakeRotation(this Transform transform, float duration, Vector3 strengthDegrees, int vibrato = DEFAULT_VIBRATO)
    {
        return Shake(transform, OffsetKind.Rotation, duration, strengthDegrees, vibrato);
    }

    /// <summary>Kills the tweens of this transform; see <see cref="Tweens.KillTarget"/>.</summary>
    public static int KillTweens(this Transform transform, bool complete = false)
    {
        return Tweens.KillTarget(transform, complete);
    }

    private static Tween Vector(Transform transform, TransformChannel channel, Vector3 end, float duration, Ease ease)
    {
        ArgumentNullException.ThrowIfNull(transform);
        Vector3Runner runner = TweenManager.Current.Rent<Vector3Runner>(duration, ease);
        runner.Bind(transform, channel, end);
        return new Tween(runner);
    }

    private static Tween Rotation(Transform transform, bool local, Quaternion end, float duration, Ease ease)
    {
        ArgumentNullException.ThrowIfNull(transform);
        RotationRunner runner = TweenManager.Current.Rent<RotationRunner>(duration, ease);
        runner.Bind(transform, local, end);
        return new Tween(runner);
    }

    private static Tween Punch(Transform transform, OffsetKind kind, Vector3 punch, float duration, int vibrato, float elasticity)
    {
        ArgumentNullException.ThrowIfNull(transform);
        PunchRunner.CheckShape(vibrato, elasticity);
        PunchRunner runner = TweenManager.Current.Rent<PunchRunner>(duration, Ease.Linear);
        runner.Bind(transform, kind, punch, vibrato, elasticity);
        return new Tween(runner);
    }

    private static Tween Shake(Transform transform, OffsetKind kind, float duration, Vector3 strength, int vibrato)
    {
        ArgumentNullException.ThrowIfNull(transform);
        ShakeRunner.CheckShape(vibrato);
        ShakeRunner runner = TweenManager.Current.Rent<ShakeRunner>(duration, Ease.Linear);
        runner.Bind(transform, kind, strength, vibrato);
        return new Tween(runner);
    }
}
