namespace Game.Run;

/// <summary>The phase of the frame in which a camera rig moves.</summary>
public enum UpdateMethod
{
    /// <summary>Every frame, with the other per-frame work.</summary>
    Update = 0,

    /// <summary>Every physics step, in step with bodies that physics moves.</summary>
    FixedUpdate = 1,

    /// <summary>After every frame, once everything it follows has moved.</summary>
    LateUpdate = 2,
}
