namespace Engine.Animation;

public enum AnimatorUpdateMode
{
    /// <summary>Game time: the animator stops when the time scale is 0.</summary>
    Normal = 0,

    /// <summary>Real time: for interface animations that play while the game is paused.</summary>
    UnscaledTime,
}
