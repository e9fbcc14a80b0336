namespace Game.Run;

/// <summary>What ended a run, as the end screen names it.</summary>
public enum DeathCause
{
    /// <summary>A deadly volume of no known kind, or a run failed by something other than a hazard.</summary>
    Other,
    Train,
    Barrier,
    Block,
    Rooster,
}
