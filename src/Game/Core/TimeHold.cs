namespace Game.Core;

/// <summary>The parties that may stop game time. Each sets and releases only its own hold.</summary>
public enum TimeHold
{
    /// <summary>The player paused the run.</summary>
    Player,

    /// <summary>Uploads wait to be resent while the connection is lost.</summary>
    Connection,

    /// <summary>A full-window ad is showing.</summary>
    Ad,

    /// <summary>A competition session has run out of time.</summary>
    TimeOut,

    /// <summary>The hosting web page asked the game to pause.</summary>
    Bridge,
}
