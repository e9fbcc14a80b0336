namespace Game.Run;

/// <summary>What kind of run this is: it decides whether a death may be continued.</summary>
public enum RunMode
{
    /// <summary>Paid with a heart; a death offers one continue.</summary>
    Normal = 0,

    /// <summary>A timed competition session; a death ends the run at once.</summary>
    Competition = 1,
}
