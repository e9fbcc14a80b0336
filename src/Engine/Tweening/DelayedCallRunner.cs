namespace Engine.Tweening;

/// <summary>A tween of nothing: its completion is the call.</summary>
internal sealed class DelayedCallRunner : TweenRunner
{
    protected override void CaptureStart()
    {
    }

    protected override void Apply(float progress)
    {
    }
}
