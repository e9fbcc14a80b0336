namespace Engine.Devices;

/// <summary>Where a finger is in its life: each touch is listed from the frame it began to the frame it ended.</summary>
public enum TouchPhase
{
    /// <summary>The finger went down this frame.</summary>
    Began,

    /// <summary>The finger moved since the last frame.</summary>
    Moved,

    /// <summary>The finger is down and did not move since the last frame.</summary>
    Stationary,

    /// <summary>The finger was lifted; this is the touch's last frame.</summary>
    Ended,

    /// <summary>The system took the touch away (a call came in, the window lost focus); its last frame, with no lift.</summary>
    Canceled,
}
