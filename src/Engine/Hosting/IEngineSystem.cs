namespace Engine.Hosting;

/// <summary>
/// An engine service that takes part in the frame without being a component: physics in the fixed step,
/// tweens after the routines, and so on. Systems are stepped in the order they were added.
/// </summary>
internal interface IEngineSystem
{
    /// <summary>One physics step of <see cref="Timing.Time.FixedDeltaTime"/>, after the behaviours' FixedUpdate.</summary>
    void FixedStep();

    /// <summary>Once a frame, after Update and the routines, before LateUpdate.</summary>
    void FrameStep();
}
