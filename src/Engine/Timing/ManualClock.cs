namespace Engine.Timing;

/// <summary>A clock that moves only when told: the headless host and the tests step it, so a minute of play takes no minute.</summary>
public sealed class ManualClock : IClock
{
    public double Now { get; private set; }

    public void Advance(double seconds)
    {
        if (seconds < 0)
        {
            throw new System.ArgumentOutOfRangeException(nameof(seconds), seconds, "A clock cannot run backwards.");
        }

        Now += seconds;
    }
}
