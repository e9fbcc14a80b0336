/*
 * Replays one captured frame through ReferenceRenderer and reports how long each repetition took.
 * Main parses the arguments, reads the capture and then either prints a table of its meshes, which
 * needs no window, or opens a window, hands the renderer to Measure and passes the figures to
 * Report. The renderer owns graphics resources, so it is created after the window opens and
 * disposed before the window closes. Measure returns its times sorted, which Percentile depends
 * on. Exit code 0 means success, 1 a capture or window that could not be opened, and 2 bad
 * arguments.
 */
using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Globalization;
using System.IO;
using Engine.Rendering;
using Raylib_cs;
using Mesh = Engine.Rendering.Mesh;

namespace RenderBench;

/// <summary>
/// The window's reference program: opens a window of the captured frame's size, draws that frame over and over,
/// uncapped, and prints its frame work the way the game's <c>--stats</c> does (drawing and the swap, timed per frame,
/// after a warm-up), so the two can be set side by side.
/// </summary>
internal static class Program
{
    private const string USAGE = "Usage: KestrelRunRenderBench CAPTURE [--seconds S] [--warm-up S] [--fonts DIR] [--list]";

    public static int Main(string[] args)
    {
        string? capturePath = null;
        bool list = false;
        double seconds = 20;
        double warmUp = 3;
        string fonts = Path.Combine(AppContext.BaseDirectory, "assets", "fonts");
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // Both guards must hold, a following argument and a positive number; otherwise the
                // switch falls to the default case, which rejects the option because it starts
                // with a dash. TryPositive has then already overwritten the preset 20 or 3, but
                // Main returns 2 before using it.
                case "--seconds" when i + 1 < args.Length && TryPositive(args[i + 1], out seconds):
                case "--warm-up" when i + 1 < args.Length && TryPositive(args[i + 1], out warmUp):
                    i++;
                    break;
                case "--fonts" when i + 1 < args.Length:
                    fonts = args[++i];
                    break;
                case "--list":
                    list = true;
                    break;
                case "--help" or "-h":
                    Console.WriteLine(USAGE);
                    return 0;
                default:
                    // One capture path is accepted: a second plain argument is refused here, as is
                    // an unknown option or a known one whose value is missing.
                    if (capturePath is not null || args[i].StartsWith('-'))
                    {
                        Console.Error.WriteLine($"RenderBench: cannot use '{args[i]}'. {USAGE}");
                        return 2;
                    }

                    capturePath = args[i];
                    break;
            }
        }

        if (capturePath is null)
        {
            Console.Error.WriteLine(USAGE);
            return 2;
        }

        FrameCapture capture;
        try
        {
            capture = FrameCaptureFile.Read(capturePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Console.Error.WriteLine($"RenderBench: cannot read {capturePath}: {e.Message}");
            return 1;
        }

        if (list)
        {
            List(capture);
            return 0;
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(capture.ScreenWidth, capture.ScreenHeight, "Kestrel Run reference frame");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("RenderBench: the window could not be opened (is DISPLAY set?).");
            return 1;
        }

        // Zero lifts raylib's frame rate cap; with a cap EndDrawing would sleep inside the timed
        // span and the figures would include the wait.
        Raylib.SetTargetFPS(0);
        try
        {
            // Declared inside the try block so that it is disposed before the finally block closes
            // the window: its textures, meshes and shader have to be released while the graphics
            // context lives.
            using var renderer = new ReferenceRenderer(capture, fonts);
            Report(capture, Measure(renderer, warmUp, seconds));
        }
        finally
        {
            Raylib.CloseWindow();
        }

        return 0;
    }

    /// <summary>Each frame's work in milliseconds after the warm-up, sorted, and the wall time they took.</summary>
    private static (double[] Work, double Wall, double CpuMilliseconds) Measure(ReferenceRenderer renderer, double warmUp, double seconds)
    {
        var work = new List<double>(4096);
        TimeSpan cpuStart = TimeSpan.Zero;
        long start = Stopwatch.GetTimestamp();
        long steadyStart = 0;
        while (!Raylib.WindowShouldClose())
        {
            long frameStart = Stopwatch.GetTimestamp();
            Raylib.BeginDrawing();
            renderer.Draw();
            Rlgl.DrawRenderBatchActive();
            Raylib.EndDrawing();
            long frameEnd = Stopwatch.GetTimestamp();
            double elapsed = Stopwatch.GetElapsedTime(start, frameEnd).TotalSeconds;
            // Judged by the frame's end: with a warm-up of 3 s and 20 s to measure, the first
            // frame ending at 3 s or later is counted, and the first ending at 23 s or later is
            // counted too and ends the loop.
            if (elapsed < warmUp)
            {
                continue;
            }

            // Zero marks that no counted frame has been seen yet; the wall clock then starts at
            // that frame's beginning.
            if (steadyStart == 0)
            {
                steadyStart = frameStart;
                cpuStart = Process.GetCurrentProcess().TotalProcessorTime;
            }

            work.Add((frameEnd - frameStart) * 1000.0 / Stopwatch.Frequency);
            if (elapsed >= warmUp + seconds)
            {
                break;
            }
        }

        // The window may be closed during the warm-up; the wall time is then 0 and the list is
        // empty, which Report handles.
        double wall = steadyStart == 0 ? 0 : Stopwatch.GetElapsedTime(steadyStart).TotalSeconds;
        double cpu = (Process.GetCurrentProcess().TotalProcessorTime - cpuStart).TotalMilliseconds;
        double[] sorted = work.ToArray();
        Array.Sort(sorted);
        return (sorted, wall, cpu);
    }

    private static void Report(FrameCapture capture, (double[] Work, double Wall, double CpuMilliseconds) figures)
    {
        double[] work = figures.Work;
        double sum = 0;
        foreach (double w in work)
        {
            sum += w;
        }

        CultureInfo c = CultureInfo.InvariantCulture;
        Console.WriteLine("reference frame:");
        Console.WriteLine(string.Format(c, "  captured               {0}x{1}, {2} mesh draws ({3} solid) of {4} meshes, {5} triangles, {6} quads, {7} interface commands", capture.ScreenWidth, capture.ScreenHeight, capture.Opaque.Count + capture.Transparent.Count, capture.Opaque.Count, capture.Meshes.Count, capture.TriangleCount, capture.Quads.Count, capture.Interface.Count));
        // An empty list must stop here: the mean would divide by zero and Percentile would index
        // -1.
        if (work.Length == 0)
        {
            Console.WriteLine("  frames                 none after the warm-up");
            return;
        }

        Console.WriteLine(string.Format(c, "  frames                 {0} ({1:0.0} a second)", work.Length, figures.Wall > 0 ? work.Length / figures.Wall : 0));
        Console.WriteLine(string.Format(c, "  frame work             mean {0:0.000} ms, median {1:0.000} ms, 99th percentile {2:0.000} ms", sum / work.Length, Percentile(work, 0.50), Percentile(work, 0.99)));
        Console.WriteLine(string.Format(c, "  processor per frame    {0:0.00} ms, every thread (the rasteriser's too)", figures.CpuMilliseconds / work.Length));
    }

    /// <summary>What the frame draws, mesh by mesh, most triangles first: where a frame's vertex work goes.</summary>
    private static void List(FrameCapture capture)
    {
        // Keyed by object identity, so two meshes with equal contents stay separate rows.
        var draws = new Dictionary<Mesh, (int Solid, int SeeThrough)>(ReferenceEqualityComparer.Instance);
        foreach (MeshDrawItem item in capture.Opaque)
        {
            draws[item.Mesh] = draws.TryGetValue(item.Mesh, out var n) ? (n.Solid + 1, n.SeeThrough) : (1, 0);
        }

        foreach (MeshDrawItem item in capture.Transparent)
        {
            draws[item.Mesh] = draws.TryGetValue(item.Mesh, out var n) ? (n.Solid, n.SeeThrough + 1) : (0, 1);
        }

        var meshes = new List<Mesh>(capture.Meshes);
        // Sorts by triangles times draws, descending because b is compared with a: 100 triangles
        // drawn 5 times (500) rank above 300 drawn once. The indexer throws for a mesh that no
        // draw item uses, so each mesh in the capture's list needs at least one draw.
        meshes.Sort((a, b) => (b.TriangleCount * (draws[b].Solid + draws[b].SeeThrough)).CompareTo(a.TriangleCount * (draws[a].Solid + draws[a].SeeThrough)));
        Console.WriteLine($"{"mesh",-32} {"triangles",10} {"draws",6} {"see-through",12} {"drawn",10}");
        foreach (Mesh mesh in meshes)
        {
            (int solid, int seeThrough) = draws[mesh];
            Console.WriteLine($"{mesh.Name,-32} {mesh.TriangleCount,10} {solid + seeThrough,6} {seeThrough,12} {mesh.TriangleCount * (solid + seeThrough),10}");
        }

        Console.WriteLine($"{capture.Opaque.Count + capture.Transparent.Count} mesh draws of {capture.Meshes.Count} meshes, {capture.TriangleCount} triangles, {capture.Quads.Count} quads, {capture.Interface.Count} interface commands, {capture.Sprites.Count} sprites");
    }

    /// <summary>The same rank as the game's window statistics take, so the two figures compare like for like.</summary>
    private static double Percentile(double[] sorted, double share)
        => sorted[Math.Min(sorted.Length - 1, Math.Max(0, (int)Math.Ceiling(sorted.Length * share) - 1))];

    /// <summary>
    /// Parses with the invariant culture, so 0.5 is read the same on a machine whose decimal sign
    /// is a comma. Zero, negative numbers and NaN give false.
    /// </summary>
    private static bool TryPositive(string text, out double value)
        => double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && value > 0;
}
