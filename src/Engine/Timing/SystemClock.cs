using System.Diagnostics;

namespace Engine.Timing;

/// <summary>Wall-clock time from a monotonic stopwatch, for the window host.</summary>
public sealed class SystemClock : IClock
{
    private readonly Stopwatch _stopwatch = Stopwatch.StartNew();

    public double Now => _stopwatch.Elapsed.TotalSeconds;
}
