using System;

namespace Engine.Tweening;

/// <summary>A tween of one value read and written through a getter and a setter, or through a subclass's own binding.</summary>
internal abstract class ValueRunner<T> : TweenRunner
    where T : struct
{
    private Func<T>? _getter;
    private Action<T>? _setter;

    protected T StartValue { get; set; }

    protected T EndValue { get; set; }

    public void Bind(Func<T> getter, Action<T> setter, T endValue)
    {
        _getter = getter;
        _setter = setter;
        EndValue = endValue;
    }

    public void SetEnd(T endValue) => EndValue = endValue;

    public override void Clear()
    {
        _getter = null;
        _setter = null;
        base.Clear();
    }

    protected virtual T Read() => _getter!();

    protected virtual void Write(T value) => _setter!(value);

    /// <summary>The value at <paramref name="t"/>, which the back curves take a little beyond 0..1; exact at 0 and 1.</summary>
    protected abstract T Interpolate(T from, T to, float t);

    protected override void CaptureStart() => StartValue = Read();

    protected override void Apply(float progress) => Write(Interpolate(StartValue, EndValue, progress));
}
