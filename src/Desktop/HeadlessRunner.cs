using System.Diagnostics;
using System.IO;
using Engine.Driving;
using Engine.Hosting;
using Engine.Replays;

namespace Desktop;

/// <summary>
/// Runs a headless engine until a frame or simulated-time limit is reached, or, with neither, until the game quits;
/// then prints the session's runs when a report followed them, and the benchmark figures when asked for. A play
/// script's driver, or a replay's player, when there is one, runs between the frames.
/// </summary>
internal static class HeadlessRunner
{
    public static void Run(HeadlessHost host, int? maxFrames, double? maxSeconds, TextWriter output, RunStatistics? statistics = null, RunReport? report = null, ScriptDriver? driver = null, ReplayPlayer? player = null)
    {
        double end = maxSeconds is double seconds ? host.Clock.Now + seconds - 1e-9 : double.PositiveInfinity;
        int frames = 0;
        statistics?.Begin(host.Clock.Now);
        while (!Application.IsQuitRequested && (maxFrames is not int limit || frames < limit) && host.Clock.Now < end)
        {
            driver?.Advance();
            if (Application.IsQuitRequested)
            {
                break;
            }

            player?.FeedNextFrame();
            long frameStart = Stopwatch.GetTimestamp();
            host.Step();
            statistics?.Record(frameStart, host.Clock.Now);
            frames++;
        }

        // A line that the last frame let finish still counts.
        if (!Application.IsQuitRequested)
        {
            driver?.Advance();
        }

        report?.Write(output);
        statistics?.Report(output, host.Clock.Now);
    }
}
