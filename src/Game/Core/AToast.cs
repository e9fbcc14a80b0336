namespace Game.Core;

/// <summary>One queued toast: its text and how many seconds of game time it stays.</summary>
public sealed class AToast
{
    public readonly string msg;
    public readonly float time;

    public AToast(string msg, float time)
    {
        this.msg = msg;
        this.time = time;
    }
}
