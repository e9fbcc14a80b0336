namespace Platform;

/// <summary>How the desktop ad network answers loads: a real network fills most and fails some; the stand-in does one or the other, so either road can be seen.</summary>
public enum AdFill
{
    /// <summary>Every load is filled after the load time.</summary>
    Fill,

    /// <summary>Every load fails after the load time, with no fill.</summary>
    Fail,
}
