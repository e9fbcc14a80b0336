/*
 * Covers the recording and replaying options at two depths. The first two theories hand argument
 * arrays to CommandLineParser.Parse and look only at the Options or the Error that comes back. The
 * last one goes through Program.Run with a file on disk, and checks the exit code, both output
 * writers and the data folder. Options are therefore judged before any file is read, and file
 * contents only by a whole run.
 */
using System;
using System.IO;
using Desktop;
using Microsoft.Extensions.Time.Testing;
using Xunit;

namespace Game.Tests.Desktop;

public sealed class ReplayOptionsTests
{
    /// <summary>
    /// Written here as a literal, so renumbering the exit code in the program fails the test.
    /// </summary>
    private const int EXIT_BAD_REPLAY = 4;

    public static TheoryData<string[], LaunchOptions> ValidLines => new()
    {
        { new[] { "--headless", "--autoplay", "--seed", "1", "--record", "run.krreplay" }, new LaunchOptions { Headless = true, Autoplay = true, Seed = 1, RecordPath = "run.krreplay" } },
        { new[] { "--replay", "run.krreplay", "--headless" }, new LaunchOptions { Headless = true, ReplayPath = "run.krreplay" } },
        { new[] { "--replay", "run.krreplay", "--screenshot-every", "4", "shots" }, new LaunchOptions { ReplayPath = "run.krreplay", ScreenshotEvery = (4, "shots") } },
    };

    [Theory]
    [MemberData(nameof(ValidLines))]
    public void Recording_and_replaying_lines_give_their_options(string[] args, LaunchOptions expected)
    {
        ParseResult result = new CommandLineParser().Parse(args);

        Assert.Null(result.Error);
        // Compares two separate LaunchOptions instances, so it relies on value equality, the
        // ScreenshotEvery pair included. An option the line does not name must also keep its
        // default.
        Assert.Equal(expected, result.Options);
    }

    [Theory]
    [InlineData(new[] { "--replay", "r", "--autoplay" }, "--replay plays recorded input: it cannot take --autoplay")]
    [InlineData(new[] { "--replay", "r", "--seed", "3" }, "--replay brings its own seed")]
    [InlineData(new[] { "--replay", "r", "--start-time", "2026-01-01T00:00:00Z" }, "--replay brings its own start time")]
    [InlineData(new[] { "--replay", "r", "--record", "s" }, "--replay cannot take --record")]
    [InlineData(new[] { "--replay", "r", "--seconds", "5" }, "--replay stops where the recording stopped")]
    [InlineData(new[] { "--screenshot-every", "4", "shots" }, "--screenshot-every needs --replay")]
    [InlineData(new[] { "--replay", "r", "--headless", "--screenshot-every", "4", "shots" }, "--screenshot-every needs a window")]
    [InlineData(new[] { "--replay", "r", "--screenshot-every", "4" }, "--screenshot-every needs a frame count and a folder")]
    [InlineData(new[] { "--replay", "r", "--screenshot-every", "0", "shots" }, "--screenshot-every")]
    [InlineData(new[] { "--record" }, "--record needs a value (FILE)")]
    public void Lines_that_cannot_replay_as_asked_are_refused(string[] args, string expected)
    {
        ParseResult result = new CommandLineParser().Parse(args);

        Assert.NotNull(result.Error);
        // The expected text is only a fragment: the row with a frame count of 0 requires no more
        // than that the error names the option.
        Assert.Contains(expected, result.Error, StringComparison.Ordinal);
    }

    public static TheoryData<string, string> BadFiles => new()
    {
        { "", "ends at line 0" },
        { "{\"coins\": 3}\n", "not a Kestrel Run replay" },
        { "KestrelRun replay 1\nseed 1\n", "cut short" },
        { "KestrelRun replay 9\n", "version 9" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_replay_file_that_cannot_be_played_is_reported_with_its_own_exit_code_before_anything_runs(string contents, string reason)
    {
        // A new folder name for each case keeps cases from meeting each other's files.
        string folder = Path.Combine(Path.GetTempPath(), "kestrel-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            string file = Path.Combine(folder, "bad.krreplay");
            File.WriteAllText(file, contents);
            var output = new StringWriter();
            var errors = new StringWriter();

            // The data folder is named but not created, so finding it afterwards would show that
            // something had run.
            int code = Program.Run(new[] { "--headless", "--replay", file, "--data-dir", Path.Combine(folder, "data") }, new FakeTimeProvider(), output, errors);

            Assert.Equal(EXIT_BAD_REPLAY, code);
            Assert.Equal("", output.ToString());
            Assert.StartsWith($"KestrelRun: cannot play the replay: {file}", errors.ToString(), StringComparison.Ordinal);
            Assert.Contains(reason, errors.ToString(), StringComparison.Ordinal);
            Assert.False(Directory.Exists(Path.Combine(folder, "data")), "nothing should run, or touch the data folder");
        }
        finally
        {
            // Runs after a failed assertion too; recursive because the replay file is still
            // inside.
            Directory.Delete(folder, recursive: true);
        }
    }
}
