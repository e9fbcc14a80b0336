namespace Desktop;

/// <summary>How one run of an autoplayed session ended.</summary>
public enum RunEnding
{
    StillRunning,
    Train,
    Barrier,
    Block,
    Rooster,

    /// <summary>Failed by something other than an obstacle: the debug fail key, or a deadly volume of no known kind.</summary>
    Other,
}
