/*
 * Checks that a recorded run can be reproduced from its replay file. Each test first calls Record,
 * which autoplays a seeded headless run and hands back the replay's path and the report lines. The
 * test then starts the program again on that replay with a data folder of its own, and compares
 * exit code, report lines and saved files in that order. The replaying command names no seed,
 * duration or autopilot, so the outcome has to follow from the recording.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using EndToEnd.Tests.Support;
using Xunit;

namespace EndToEnd.Tests;

/// <summary>
/// A seeded autoplayed run recorded, then played again with no autopilot: the same runs, scores, coins and deaths, and
/// the same save and preferences to the byte, headless and in a window.
/// </summary>
public sealed class ReplayEndToEndTests : IDisposable
{
    // Long enough for the first run of seed 1 to end in a death.
    private const string SECONDS = "56";

    private static readonly string[] _files = { "playerSave.json", "preferences.json" };

    /// <summary>
    /// xUnit builds a new instance for each test, so the GUID keeps one test's recording and data
    /// folders apart from the other's.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "kestrel-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        ScratchFolder.Delete(_root);
    }

    [Fact]
    public void A_recorded_run_replayed_headless_ends_as_it_did_and_leaves_the_same_save()
    {
        (string replay, string[] runs) = Record();

        (int code, string output, string errors) = GameProcess.Run("--headless", "--replay", replay, "--data-dir", Path.Combine(_root, "replayed"));

        Assert.True(code == 0, errors);
        // Compares text, count and order, so a missing or extra run fails as well as a changed
        // score.
        Assert.Equal(runs, RunLines(output));
        AssertSameFiles(Path.Combine(_root, "recorded"), Path.Combine(_root, "replayed"));
    }

    /// <summary>
    /// The game's DISPLAY points at the X server started here, which stays up until the method
    /// returns.
    /// </summary>
    [WindowFact]
    public void A_recorded_run_replayed_in_a_window_on_the_fixed_step_ends_as_it_did_and_leaves_the_same_save()
    {
        (string replay, string[] runs) = Record();
        using XServer x = XServer.Start();

        (int code, string output, string errors) = GameProcess.RunWith(
            new Dictionary<string, string> { ["DISPLAY"] = x.Display },
            "--replay", replay, "--fixed-step", "--uncapped", "--data-dir", Path.Combine(_root, "window"));

        Assert.True(code == 0, errors);
        Assert.Equal(runs, RunLines(output));
        AssertSameFiles(Path.Combine(_root, "recorded"), Path.Combine(_root, "window"));
    }

    private (string Replay, string[] Runs) Record()
    {
        string replay = Path.Combine(_root, "run.krreplay");
        (int code, string output, string errors) = GameProcess.Run(
            "--headless", "--autoplay", "--seconds", SECONDS, "--seed", "1", "--data-dir", Path.Combine(_root, "recorded"), "--record", replay);
        Assert.True(code == 0, errors);
        Assert.Contains($"Recorded the run to {replay}", output, StringComparison.Ordinal);
        string[] runs = RunLines(output);
        // Without a death in the recording, the later comparison would pass without having covered
        // one.
        Assert.Contains(runs, line => line.Contains("killed by", StringComparison.Ordinal));
        return (replay, runs);
    }

    /// <summary>The report's lines, one per run and the summary.</summary>
    private static string[] RunLines(string output) =>
        output.Split('\n').Select(line => line.TrimEnd('\r')).Where(line => line.StartsWith("run ", StringComparison.Ordinal) || line.StartsWith("summary:", StringComparison.Ordinal)).ToArray();

    private static void AssertSameFiles(string recorded, string replayed)
    {
        foreach (string file in _files)
        {
            // A file missing on either side throws here, so an unwritten save cannot pass as
            // equal.
            Assert.Equal(File.ReadAllBytes(Path.Combine(recorded, file)), File.ReadAllBytes(Path.Combine(replayed, file)));
        }
    }
}
