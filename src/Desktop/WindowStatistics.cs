using System;
using System.Diagnostics;
using System.Globalization;
using System.IO;
using Engine.RaylibHost;

namespace Desktop;

/// <summary>
/// Figures of a window run: the frames drawn, what a frame's work cost without the wait that holds the frame rate,
/// what it handed to the graphics card, its allocation and the collections. The first ten seconds on the game's clock
/// are start-up (the loading screen, the title screen, building the run's scene) and are left out, as for a headless run.
/// </summary>
internal sealed class WindowStatistics
{
    private const double WARM_UP_SECONDS = 10.0;

    private readonly Func<double> _clockNow;
    private readonly double _clockStart;
    private readonly int[] _collectionsStart = new int[3];
    private readonly int[] _collectionsEnd = new int[3];
    private long[] _workTicks = new long[60 * 120];
    private int _count;
    private int _frames;
    private long _drawCalls;
    private long _triangles;
    private long _allocatedStart;
    private long _allocatedEnd;
    private long _steadyStart;
    private long _steadyEnd;
    private TimeSpan _processorStart;

    public WindowStatistics(Func<double> clockNow)
    {
        _clockNow = clockNow;
        _clockStart = clockNow();
    }

    public void Record(WindowFrame frame)
    {
        _frames++;
        if (_clockNow() - _clockStart < WARM_UP_SECONDS)
        {
            return;
        }

        long now = Stopwatch.GetTimestamp();
        if (_count == 0)
        {
            // The first steady frame starts the counts; its own figures are the first recorded.
            _steadyStart = now - frame.WorkTicks;
            _processorStart = Process.GetCurrentProcess().TotalProcessorTime;
            _allocatedStart = GC.GetAllocatedBytesForCurrentThread();
            for (int generation = 0; generation < 3; generation++)
            {
                _collectionsStart[generation] = GC.CollectionCount(generation);
            }
        }

        if (_count == _workTicks.Length)
        {
            Array.Resize(ref _workTicks, _workTicks.Length * 2);
        }

        _workTicks[_count++] = frame.WorkTicks;
        _drawCalls += frame.DrawCalls;
        _triangles += frame.Triangles;
        _steadyEnd = now;

        // Read at every steady frame, so the figures end with the last frame and leave out the report's own work.
        _allocatedEnd = GC.GetAllocatedBytesForCurrentThread();
        for (int generation = 0; generation < 3; generation++)
        {
            _collectionsEnd[generation] = GC.CollectionCount(generation);
        }
    }

    public void Report(TextWriter output)
    {
        int steady = _count;
        var costs = new double[steady];
        double sum = 0;
        for (int i = 0; i < steady; i++)
        {
            costs[i] = _workTicks[i] * 1000.0 / Stopwatch.Frequency;
            sum += costs[i];
        }

        Array.Sort(costs);
        double wall = Stopwatch.GetElapsedTime(_steadyStart, _steadyEnd).TotalSeconds;
        long allocated = _allocatedEnd - _allocatedStart;

        // Read once here rather than every frame: the software rasteriser's threads do most of a frame's work, and
        // this is the one figure that counts them, whatever else the machine is busy with.
        double processor = (Process.GetCurrentProcess().TotalProcessorTime - _processorStart).TotalMilliseconds;
        CultureInfo c = CultureInfo.InvariantCulture;
        output.WriteLine("window statistics:");
        if (steady == 0)
        {
            output.WriteLine(string.Format(c, "  frames                 {0} (none after start-up: the run ended within the first {1:0} seconds, which are left out)", _frames, WARM_UP_SECONDS));
            return;
        }

        output.WriteLine(string.Format(c, "  frames                 {0} ({1} after start-up, {2:0.0} a second)", _frames, steady, wall > 0 ? steady / wall : 0));
        output.WriteLine(string.Format(c, "  frame work             mean {0:0.000} ms, median {1:0.000} ms, 99th percentile {2:0.000} ms", sum / steady, Percentile(costs, 0.50), Percentile(costs, 0.99)));
        output.WriteLine(string.Format(c, "  processor per frame    {0:0.00} ms, every thread (the rasteriser's too)", processor / steady));
        output.WriteLine(string.Format(c, "  draw calls per frame   {0:0.0}", (double)_drawCalls / steady));
        output.WriteLine(string.Format(c, "  triangles per frame    {0:0}", (double)_triangles / steady));
        output.WriteLine(string.Format(c, "  allocated per frame    {0:0} bytes", (double)allocated / steady));
        output.WriteLine(string.Format(c, "  collections            gen0 {0}, gen1 {1}, gen2 {2} after start-up", Collections(0), Collections(1), Collections(2)));
    }

    private static double Percentile(double[] sorted, double share)
    {
        return sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, Math.Max(0, (int)Math.Ceiling(sorted.Length * share) - 1))];
    }

    private int Collections(int generation) => _collectionsEnd[generation] - _collectionsStart[generation];
}
