using System;
using System.Numerics;

namespace Engine.Tweening;

/// <summary>
/// A handle to a running tween, and where generic tweens are made: <c>Tween.To(() => x, v => x = v, 10f, 1f)</c>.
/// Settings chain in the order they read: <c>.Delay(0.2f).Loop(3, LoopType.Yoyo).OnComplete(...)</c>. Settings must
/// be made while the tween is alive; reading and killing are safe at any time and do nothing once it is over, so a
/// default or stale handle can be kept in a field without checks. A tween counts game time unless told
/// <see cref="RealTime"/>, and reads its start value when it starts running, after its delay.
/// </summary>
public readonly struct Tween
{
    private readonly TweenRunner? _runner;
    private readonly int _version;

    internal Tween(TweenRunner runner)
    {
        _runner = runner;
        _version = runner.Version;
    }

    /// <summary>True until the tween completes or is killed.</summary>
    public bool IsActive => _runner is not null && _runner.Version == _version;

    /// <summary>Active and not paused (a tween waiting out its delay counts as playing).</summary>
    public bool IsPlaying => IsActive && !_runner!.IsPaused;

    /// <summary>Seconds played since its delay ran out, over all passes; 0 once the tween is over.</summary>
    public float Elapsed => IsActive ? _runner!.Played : 0f;

    public static Tween To(Func<float> getter, Action<float> setter, float endValue, float duration, Ease ease = Ease.OutQuad)
    {
        CheckAccessors(getter, setter);
        FloatRunner runner = TweenManager.Current.Rent<FloatRunner>(duration, ease);
        runner.Bind(getter, setter, endValue);
        return new Tween(runner);
    }

    public static Tween To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration, Ease ease = Ease.OutQuad)
    {
        CheckAccessors(getter, setter);
        Vector2Runner runner = TweenManager.Current.Rent<Vector2Runner>(duration, ease);
        runner.Bind(getter, setter, endValue);
        return new Tween(runner);
    }

    public static Tween To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration, Ease ease = Ease.OutQuad)
    {
        CheckAccessors(getter, setter);
        Vector3Runner runner = TweenManager.Current.Rent<Vector3Runner>(duration, ease);
        runner.Bind(getter, setter, endValue);
        return new Tween(runner);
    }

    /// <summary>Four numbers at once, which is how colours (red, green, blue, alpha) are tweened.</summary>
    public static Tween To(Func<Vector4> getter, Action<Vector4> setter, Vector4 endValue, float duration, Ease ease = Ease.OutQuad)
    {
        CheckAccessors(getter, setter);
        Vector4Runner runner = TweenManager.Current.Rent<Vector4Runner>(duration, ease);
        runner.Bind(getter, setter, endValue);
        return new Tween(runner);
    }

    /// <summary>Waits this many seconds, in the time the tween counts, before it starts and reads its start value.</summary>
    public Tween Delay(float seconds)
    {
        Live().SetDelay(seconds);
        return this;
    }

    /// <summary>Plays <paramref name="count"/> passes in all (-1 for ever); a yoyo counts there and back as two.</summary>
    public Tween Loop(int count, LoopType type = LoopType.Restart)
    {
        Live().SetLoops(count, type);
        return this;
    }

    /// <summary>Counts real time, so the tween runs while the game is paused (time scale 0): menus, toasts, pause screens.</summary>
    public Tween RealTime(bool realTime = true)
    {
        Live().RealTime = realTime;
        return this;
    }

    /// <summary>What <see cref="Tweens.KillTarget"/> matches; the transform tweens set their transform themselves.</summary>
    public Tween Target(object? target)
    {
        Live().Target = target;
        return this;
    }

    /// <summary>Called once, when the delay is over and the start value has been read.</summary>
    public Tween OnStart(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        Live().AddOnStart(callback);
        return this;
    }

    /// <summary>Called after every write of the value.</summary>
    public Tween OnUpdate(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        Live().AddOnUpdate(callback);
        return this;
    }

    /// <summary>Called once at the end of the last pass, or when killed with <c>complete: true</c>.</summary>
    public Tween OnComplete(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        Live().AddOnComplete(callback);
        return this;
    }

    public Tween Pause()
    {
        if (IsActive)
        {
            _runner!.IsPaused = true;
        }

        return this;
    }

    public Tween Play()
    {
        if (IsActive)
        {
            _runner!.IsPaused = false;
        }

        return this;
    }

    /// <summary>Stops the tween where it is; with <paramref name="complete"/> it jumps to its end value and fires its completion first.</summary>
    public void Kill(bool complete = false)
    {
        if (IsActive)
        {
            _runner!.Kill(complete);
        }
    }

    private static void CheckAccessors(object getter, object setter)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
    }

    private TweenRunner Live()
    {
        return IsActive ? _runner! : throw new InvalidOperationException("This tween has completed or was killed; its handle can no longer change it.");
    }
}
