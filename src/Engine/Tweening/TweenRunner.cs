using System;
using Engine.Objects;

namespace Engine.Tweening;

/// <summary>
/// The timing of one tween: delay, passes, easing and callbacks. Subclasses say what a progress value means.
/// Runners are pooled; <see cref="Version"/> changes each time one finishes, so old handles go quiet instead of
/// steering whatever tween the runner serves next.
/// </summary>
internal abstract class TweenRunner
{
    private float _duration;
    private float _delayLeft;
    private Ease _ease;
    private int _loops;
    private LoopType _loopType;
    private Action? _onStart;
    private Action? _onUpdate;
    private Action? _onComplete;
    private bool _started;
    private float _loopElapsed;
    private int _completedLoops;

    public int Version { get; private set; }

    public bool IsAlive { get; private set; }

    public bool IsPaused { get; set; }

    public bool RealTime { get; set; }

    /// <summary>What <see cref="Tweens.KillTarget"/> matches; a destroyed engine object here ends the tween quietly.</summary>
    public object? Target { get; set; }

    /// <summary>Seconds played since the delay ran out, over every pass.</summary>
    public float Played { get; private set; }

    public static void CheckDuration(float duration, string parameterName)
    {
        if (!(duration >= 0f) || float.IsInfinity(duration))
        {
            throw new ArgumentOutOfRangeException(parameterName, duration, "A tween's duration must be a finite number of seconds, zero or more.");
        }
    }

    public void Begin(float duration, Ease ease)
    {
        _duration = duration;
        _ease = ease;
        _loops = 1;
        _loopType = LoopType.Restart;
        _delayLeft = 0f;
        _started = false;
        _loopElapsed = 0f;
        _completedLoops = 0;
        Played = 0f;
        IsPaused = false;
        RealTime = false;
        IsAlive = true;
    }

    public void SetDelay(float seconds)
    {
        CheckDuration(seconds, nameof(seconds));
        if (_started)
        {
            throw new InvalidOperationException("The tween has already started; a delay must be set before it runs.");
        }

        _delayLeft = seconds;
    }

    public void SetLoops(int count, LoopType type)
    {
        if (count == 0 || count < -1)
        {
            throw new ArgumentOutOfRangeException(nameof(count), count, "Loop a tween one or more times, or -1 for ever.");
        }

        if (count == -1 && _duration <= 0f)
        {
            throw new ArgumentException("A tween of no duration cannot loop for ever.", nameof(count));
        }

        _loops = count;
        _loopType = type;
    }

    public void AddOnStart(Action callback) => _onStart += callback;

    public void AddOnUpdate(Action callback) => _onUpdate += callback;

    public void AddOnComplete(Action callback) => _onComplete += callback;

    /// <summary>Advances by one frame's seconds, in the time the tween counts.</summary>
    public void Step(float deltaTime)
    {
        if (IsPaused)
        {
            return;
        }

        if (HasLostTarget())
        {
            Retire();
            return;
        }

        if (!_started)
        {
            _delayLeft -= deltaTime;
            if (_delayLeft > 0f)
            {
                return;
            }

            // What the delay overshot belongs to the first pass, so a delayed tween ends on time.
            deltaTime = -_delayLeft;
            _delayLeft = 0f;
            StartRunning();
            if (!IsAlive)
            {
                return;
            }
        }

        _loopElapsed += deltaTime;
        Played += deltaTime;
        while (_loopElapsed >= _duration)
        {
            if (_duration <= 0f || (_loops > 0 && _completedLoops + 1 >= _loops))
            {
                Finish();
                return;
            }

            _loopElapsed -= _duration;
            _completedLoops++;
            if (_loopType == LoopType.Incremental)
            {
                AdvanceIncrement();
            }
        }

        float progress = _loopElapsed / _duration;
        Apply(Easing.Evaluate(_ease, IsBackwardPass(_completedLoops) ? 1f - progress : progress));
        _onUpdate?.Invoke();
    }

    /// <summary>Stops the tween; with <paramref name="complete"/> it first jumps to its end and fires its completion.</summary>
    public void Kill(bool complete)
    {
        if (!IsAlive)
        {
            return;
        }

        if (!complete || HasLostTarget())
        {
            Retire();
            return;
        }

        if (!_started)
        {
            StartRunning();
            if (!IsAlive)
            {
                return;
            }
        }

        if (_loopType == LoopType.Incremental)
        {
            while (_loops > 0 && _completedLoops + 1 < _loops)
            {
                _completedLoops++;
                AdvanceIncrement();
            }
        }

        Finish();
    }

    /// <summary>Ends the tween without its callbacks, after it threw.</summary>
    public void Abort()
    {
        if (IsAlive)
        {
            Retire();
        }
    }

    /// <summary>Lets go of everything the tween referred to, before the runner goes back to its pool.</summary>
    public virtual void Clear()
    {
        _onStart = null;
        _onUpdate = null;
        _onComplete = null;
        Target = null;
    }

    /// <summary>Reads the value the tween starts from.</summary>
    protected abstract void CaptureStart();

    /// <summary>Writes the value at eased progress <paramref name="progress"/>: 0 is the start, 1 the end.</summary>
    protected abstract void Apply(float progress);

    /// <summary>Moves the start and end on for the next incremental pass; by default a pass simply restarts.</summary>
    protected virtual void AdvanceIncrement()
    {
    }

    protected virtual bool HasLostTarget() => Target is EngineObject { IsDestroyed: true };

    private bool IsBackwardPass(int pass) => _loopType == LoopType.Yoyo && pass % 2 == 1;

    private void StartRunning()
    {
        _started = true;
        CaptureStart();
        _onStart?.Invoke();
    }

    private void Finish()
    {
        int lastPass = _loops > 0 ? _loops - 1 : _completedLoops;
        Apply(IsBackwardPass(lastPass) ? 0f : 1f);
        _onUpdate?.Invoke();
        if (!IsAlive)
        {
            return;
        }

        Action? completed = _onComplete;
        Retire();
        completed?.Invoke();
    }

    private void Retire()
    {
        IsAlive = false;
        Version++;
    }
}
