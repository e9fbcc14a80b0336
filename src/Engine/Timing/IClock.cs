namespace Engine.Timing;

/// <summary>Where the engine reads the passing of time, in seconds from an arbitrary origin.</summary>
public interface IClock
{
    double Now { get; }
}
