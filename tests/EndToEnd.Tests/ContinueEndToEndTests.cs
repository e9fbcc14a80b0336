using System;
using System.IO;
using System.Text.RegularExpressions;
using EndToEnd.Tests.Support;
using Xunit;

namespace EndToEnd.Tests;

/// <summary>
/// The continue after a death, played by a script against the program as a guest: the first death of a run asks
/// before it ends anything, CONTINUE carries the same run on with a heart fewer and its score, and the run's second
/// death goes to the end screen.
/// </summary>
public sealed class ContinueEndToEndTests : IDisposable
{
    private const string SCRIPT = """
        wait-for "PLAY" 10
        tap "PLAY"
        wait-for "NORMAL" 5
        wait 0.5
        tap "NORMAL"
        wait-for "Tap to Start" 10
        key Space
        wait-for "NO THANKS" 60
        expect "KEEP RUNNING?"
        expect-not "Tap to Restart"
        dump {dir}/down.json
        tap "CONTINUE"
        wait 0.5
        expect-not "KEEP RUNNING?"
        dump {dir}/up.json
        wait-for "Tap to Restart" 120
        expect-not "KEEP RUNNING?"
        expect-not "NO THANKS"
        dump {dir}/end.json
        quit
        """;

    private readonly string _root = Path.Combine(Path.GetTempPath(), "kestrel-e2e", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        ScratchFolder.Delete(_root);
    }

    [Fact]
    public void A_failed_normal_run_asks_first_continues_with_a_heart_fewer_and_its_score_and_ends_at_the_second_failure()
    {
        string data = Path.Combine(_root, "game");
        Directory.CreateDirectory(_root);
        string script = Path.Combine(_root, "continue.txt");
        File.WriteAllText(script, SCRIPT.Replace("{dir}", _root, StringComparison.Ordinal));

        (int exitCode, string output, string errors) = GameProcess.Run(
            "--headless", "--drive", script, "--seconds", "300", "--seed", "1", "--data-dir", data);

        Assert.True(exitCode == 0, $"exit code {exitCode}: {errors}{output}");
        int down = Score(Path.Combine(_root, "down.json"));
        int up = Score(Path.Combine(_root, "up.json"));
        int end = Score(Path.Combine(_root, "end.json"));
        Assert.True(down > 0, "the run scored before its first death");
        Assert.InRange(up, down, down + 30);
        Assert.True(end > up, $"the continued run went on scoring: {up} at the continue, {end} at its end");

        // One run, ended once, two hearts spent of the guest's three: one in the mode pop-up, one on the continue.
        string log = File.ReadAllText(Path.Combine(data, "log.txt"));
        Assert.Single(Regex.Matches(log, "Scene 2 'Game' loaded"));
        string preferences = File.ReadAllText(Path.Combine(data, "preferences.json"));
        Assert.Contains("{\"key\":\"Player's Heart\",\"type\":\"int\",\"value\":1}", preferences, StringComparison.Ordinal);
    }

    /// <summary>The in-run score the interface showed when the dump was taken.</summary>
    private static int Score(string dump)
    {
        Match shown = Regex.Match(File.ReadAllText(dump), "\"Score : (\\d+)\"");
        Assert.True(shown.Success, "the dump shows the run's score");
        return int.Parse(shown.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
    }
}
