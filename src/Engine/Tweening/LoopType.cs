namespace Engine.Tweening;

/// <summary>What a looping tween does at the end of each pass.</summary>
public enum LoopType
{
    /// <summary>Jumps back to the start value and plays forward again.</summary>
    Restart = 0,

    /// <summary>Plays backward on every second pass, so two passes go there and back.</summary>
    Yoyo,

    /// <summary>Each pass continues from where the last one ended, by the same change; rotations and offsets restart instead.</summary>
    Incremental,
}
