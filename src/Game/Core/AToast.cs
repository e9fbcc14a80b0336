namespace Game.Core;

/// <summary>One queued toast: its text and how many seconds of game time (or of real time) it stays.</summary>
public sealed class AToast
{
    public readonly string msg;
    public readonly float time;

    /// <summary>Whether its seconds are real ones, for a toast that must go away while game time stands still.</summary>
    public readonly bool realTime;

    public AToast(string msg, float time, bool realTime = false)
    {
        this.msg = msg;
        this.time = time;
        this.realTime = realTime;
    }
}
