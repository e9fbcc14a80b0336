/*
 * Measures a headless run frame by frame and prints the figures as text. Begin is called once
 * before the first frame, Record after each frame, and Report at the end. Record stores every
 * frame's cost, and when the start-up frames are over it takes baselines for time, allocation and
 * collections, which Report subtracts from the current readings. Allocation is counted per thread,
 * so Record and Report belong on the same thread.
 */
using System;
using System.Diagnostics;
using System.Globalization;
using System.IO;

namespace Desktop;

/// <summary>
/// Figures of a headless run for the benchmark: speed against real time, frame cost, allocation per frame,
/// collections and peak memory. The first ten simulated seconds are start-up (the loading screen, the title
/// screen, building the run's scene) and are left out of the per-frame figures.
/// </summary>
internal sealed class RunStatistics
{
    /// <summary>
    /// Ten simulated seconds at 60 frames a second; the cut is made by frame count, so another
    /// frame rate would shift it.
    /// </summary>
    private const int WARM_UP_FRAMES = 600;

    /// <summary>
    /// Room for 42,000 frames before Record has to double it.
    /// </summary>
    private long[] _frameTicks = new long[60 * 700];
    private int _count;
    private long _runStart;
    private long _steadyStart;
    private long _steadyAllocatedStart;
    private readonly int[] _steadyCollectionsStart = new int[3];
    private double _simulatedStart;
    private double _simulatedSteadyStart;

    public void Begin(double simulatedNow)
    {
        _runStart = Stopwatch.GetTimestamp();
        _simulatedStart = simulatedNow;
    }

    /// <summary>Records one frame's cost; called right after the frame ran.</summary>
    public void Record(long frameStartTimestamp, double simulatedNow)
    {
        // Read first, so the bookkeeping below is not charged to the frame.
        long now = Stopwatch.GetTimestamp();
        // True once, on the 601st call, because _count is raised only at the end.
        if (_count == WARM_UP_FRAMES)
        {
            _steadyStart = now;
            _steadyAllocatedStart = GC.GetAllocatedBytesForCurrentThread();
            for (int generation = 0; generation < 3; generation++)
            {
                _steadyCollectionsStart[generation] = GC.CollectionCount(generation);
            }

            _simulatedSteadyStart = simulatedNow;
        }

        if (_count == _frameTicks.Length)
        {
            Array.Resize(ref _frameTicks, _frameTicks.Length * 2);
        }

        _frameTicks[_count++] = now - frameStartTimestamp;
    }

    public void Report(TextWriter output, double simulatedNow)
    {
        long end = Stopwatch.GetTimestamp();
        double wall = Stopwatch.GetElapsedTime(_runStart, end).TotalSeconds;
        double simulated = simulatedNow - _simulatedStart;
        int steadyFrames = Math.Max(0, _count - WARM_UP_FRAMES);
        // Read before the costs array is created, which would otherwise count as the run's
        // allocation. Without steady frames the baseline was never taken, so the figure is 0.
        long allocated = steadyFrames > 0 ? GC.GetAllocatedBytesForCurrentThread() - _steadyAllocatedStart : 0;
        double steadyWall = steadyFrames > 0 ? Stopwatch.GetElapsedTime(_steadyStart, end).TotalSeconds : 0;

        var costs = new double[steadyFrames];
        double sum = 0;
        for (int i = 0; i < steadyFrames; i++)
        {
            costs[i] = _frameTicks[WARM_UP_FRAMES + i] * 1000.0 / Stopwatch.Frequency;
            sum += costs[i];
        }

        // The percentile below picks by position, so it needs ascending order.
        Array.Sort(costs);
        double mean = steadyFrames > 0 ? sum / steadyFrames : 0;
        // Nearest rank, turned into a zero-based index: 250 frames give 247.5, rounded up to 248,
        // so index 247.
        double p99 = steadyFrames > 0 ? costs[Math.Min(steadyFrames - 1, (int)Math.Ceiling(steadyFrames * 0.99) - 1)] : 0;
        long peak;
        using (var process = Process.GetCurrentProcess())
        {
            peak = process.PeakWorkingSet64;
        }

        CultureInfo c = CultureInfo.InvariantCulture;
        output.WriteLine("benchmark:");
        output.WriteLine(string.Format(c, "  frames                 {0} ({1} after start-up)", _count, steadyFrames));
        output.WriteLine(string.Format(c, "  simulated seconds      {0:0.0} in {1:0.00} s of wall time", simulated, wall));
        // Covers only the time after start-up: 90 simulated seconds in 2 wall seconds print as 45.
        output.WriteLine(string.Format(c, "  speed                  {0:0} simulated s per wall s", steadyWall > 0 ? (simulatedNow - _simulatedSteadyStart) / steadyWall : 0));
        output.WriteLine(string.Format(c, "  frame cost             mean {0:0.000} ms, 99th percentile {1:0.000} ms", mean, p99));
        output.WriteLine(string.Format(c, "  allocated per frame    {0:0} bytes", steadyFrames > 0 ? (double)allocated / steadyFrames : 0));
        output.WriteLine(string.Format(c, "  collections            gen0 {0}, gen1 {1}, gen2 {2} after start-up", Collections(0), Collections(1), Collections(2)));
        output.WriteLine(string.Format(c, "  peak memory            {0:0.0} MiB", peak / (1024.0 * 1024.0)));
    }

    /// <summary>
    /// Zero until a baseline exists. The runtime counts a higher generation's collection in the
    /// lower ones too, so the three figures overlap.
    /// </summary>
    private int Collections(int generation) => _count > WARM_UP_FRAMES ? GC.CollectionCount(generation) - _steadyCollectionsStart[generation] : 0;
}
