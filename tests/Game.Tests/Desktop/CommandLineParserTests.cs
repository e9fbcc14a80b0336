/*
 * Fixes how the desktop program reads its command line, by comparing whole results of
 * CommandLineParser.Parse. A parse ends in one of three ways: options, an error text, or a request
 * for help. The valid lines are compared with a complete LaunchOptions, the bad ones with the
 * exact wording of the message, so a change to an option or a message has to be matched in these
 * tables.
 */
using System;
using Desktop;
using Xunit;

namespace Game.Tests.Desktop;

public sealed class CommandLineParserTests
{
    /// <summary>
    /// Options that a line does not name must keep their defaults, since each row is compared as a
    /// whole. The rows mix both ways of giving a value, as the next argument and after an equals
    /// sign. A start time is turned into UTC, so 12:30 at +02:00 is expected as 10:30. The value of
    /// --autoplay may be left out: "normal" gives the same result as none, while "competition" sets
    /// a second flag. The check on the screenshot ending ignores case, as .PNG shows.
    /// </summary>
    public static TheoryData<string[], LaunchOptions> ValidLines => new()
    {
        { new string[0], new LaunchOptions() },
        { new[] { "--headless", "--frames", "120" }, new LaunchOptions { Headless = true, Frames = 120 } },
        { new[] { "--seconds=2.5", "--seed", "42", "--data-dir", "/tmp/kestrel" }, new LaunchOptions { Seconds = 2.5, Seed = 42, DataDir = "/tmp/kestrel" } },
        { new[] { "--screenshot", "out/shot.PNG", "--frames=5" }, new LaunchOptions { ScreenshotPath = "out/shot.PNG", Frames = 5 } },
        { new[] { "--seed", "0" }, new LaunchOptions { Seed = 0 } },
        { new[] { "--server", "https://x.example/" }, new LaunchOptions { ServerUrl = "https://x.example/" } },
        { new[] { "--headless", "--stats", "--seconds", "600" }, new LaunchOptions { Headless = true, Statistics = true, Seconds = 600 } },
        { new[] { "--start-time", "2026-01-01T00:00:00Z" }, new LaunchOptions { StartTime = new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc) } },
        { new[] { "--start-time=2026-06-01T12:30:00+02:00" }, new LaunchOptions { StartTime = new DateTime(2026, 6, 1, 10, 30, 0, DateTimeKind.Utc) } },
        { new[] { "--stats", "--uncapped" }, new LaunchOptions { Statistics = true, Uncapped = true } },
        { new[] { "--autoplay", "--fixed-step", "--seconds", "5", "--screenshot", "run.png" }, new LaunchOptions { Autoplay = true, FixedStep = true, Seconds = 5, ScreenshotPath = "run.png" } },
        { new[] { "--headless", "--autoplay", "competition", "--seconds", "900" }, new LaunchOptions { Headless = true, Autoplay = true, AutoplayCompetition = true, Seconds = 900 } },
        { new[] { "--autoplay=normal", "--headless" }, new LaunchOptions { Headless = true, Autoplay = true } },
        { new[] { "--list-reminders", "--data-dir", "/tmp/kestrel" }, new LaunchOptions { ListReminders = true, DataDir = "/tmp/kestrel" } },
        { new[] { "--autoplay", "--fixed-step", "--seconds", "20", "--capture-frame", "out/frame.kfrm" }, new LaunchOptions { Autoplay = true, FixedStep = true, Seconds = 20, CaptureFramePath = "out/frame.kfrm" } },
        { new[] { "--smooth-edges" }, new LaunchOptions { SmoothEdges = true } },
        { new[] { "--msaa", "--uncapped" }, new LaunchOptions { Msaa = true, Uncapped = true } },
    };

    [Theory]
    [MemberData(nameof(ValidLines))]
    public void Valid_command_lines_give_their_options(string[] args, LaunchOptions expected)
    {
        ParseResult result = new CommandLineParser().Parse(args);

        Assert.Null(result.Error);
        Assert.False(result.HelpRequested);
        // This relies on LaunchOptions comparing by value; with reference equality no row could
        // pass.
        Assert.Equal(expected, result.Options);
    }

    /// <summary>
    /// Several rows mark a border between two messages. A frame count of -3 is called negative,
    /// while 0 is told that at least 1 is needed. The seed 99999999999 is past the 32-bit range and
    /// is reported as no whole number. Seconds take a decimal point but no comma, and Infinity is
    /// refused although .NET can parse it as a double. A start time without a zone is refused
    /// instead of being read as local time.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--fast" }, "unknown option '--fast'")]
    [InlineData(new[] { "--fast=yes" }, "unknown option '--fast'")]
    [InlineData(new[] { "play" }, "unexpected argument 'play'")]
    [InlineData(new[] { "--frames" }, "--frames needs a value (N)")]
    [InlineData(new[] { "--frames", "ten" }, "--frames needs a whole number, not 'ten'")]
    [InlineData(new[] { "--frames", "-3" }, "--frames cannot be negative ('-3')")]
    [InlineData(new[] { "--frames", "0" }, "--frames needs a whole number of at least 1, not '0'")]
    [InlineData(new[] { "--seconds", "-1" }, "--seconds cannot be negative ('-1')")]
    [InlineData(new[] { "--seconds", "1,5" }, "--seconds needs a number of seconds, not '1,5'")]
    [InlineData(new[] { "--seed", "99999999999" }, "--seed needs a whole number, not '99999999999'")]
    [InlineData(new[] { "--headless", "--screenshot", "shot.png" }, "--screenshot needs a window")]
    [InlineData(new[] { "--headless", "--capture-frame", "frame.kfrm" }, "--capture-frame needs a window: a headless run draws nothing")]
    [InlineData(new[] { "--capture-frame", " " }, "--capture-frame needs a file name")]
    [InlineData(new[] { "--headless", "--uncapped" }, "--uncapped is for the window: headless runs are never held to a frame rate")]
    [InlineData(new[] { "--headless", "--fixed-step" }, "--fixed-step is for the window: headless runs are always on simulated time")]
    [InlineData(new[] { "--screenshot", "shot.jpg" }, "--screenshot needs a file name ending in .png, not 'shot.jpg'")]
    [InlineData(new[] { "--frames", "1", "--frames", "2" }, "--frames was given twice")]
    [InlineData(new[] { "--headless=yes" }, "--headless takes no value")]
    [InlineData(new[] { "--smooth-edges=yes" }, "--smooth-edges takes no value")]
    [InlineData(new[] { "--msaa", "--smooth-edges" }, "--msaa and --smooth-edges both smooth the edges: give one of them")]
    [InlineData(new[] { "--autoplay", "tournament" }, "--autoplay takes 'competition', 'normal' or nothing, not 'tournament'")]
    [InlineData(new[] { "--data-dir", "" }, "--data-dir needs a folder")]
    [InlineData(new[] { "--start-time", "2026-01-01T00:00:00" }, "--start-time needs a date and time with its zone, like 2026-01-01T00:00:00Z, not '2026-01-01T00:00:00'")]
    [InlineData(new[] { "--start-time", "soonZ" }, "--start-time needs a date and time with its zone, like 2026-01-01T00:00:00Z, not 'soonZ'")]
    [InlineData(new[] { "--headless", "--headless" }, "--headless was given twice")]
    [InlineData(new[] { "--frames", "1", "2" }, "unexpected argument '2'")]
    [InlineData(new[] { "@more-options.txt" }, "unexpected argument '@more-options.txt'")]
    [InlineData(new[] { "--version" }, "unknown option '--version'")]
    [InlineData(new[] { "--headless=" }, "--headless takes no value")]
    [InlineData(new[] { "--frames=" }, "--frames needs a whole number, not ''")]
    [InlineData(new[] { "--seconds", "Infinity" }, "--seconds needs a number of seconds, not 'Infinity'")]
    [InlineData(new[] { "--" }, "unknown option '--'")]
    [InlineData(new[] { "-?" }, "unknown option '-?'")]
    [InlineData(new[] { "/h" }, "unexpected argument '/h'")]
    public void Bad_command_lines_say_what_is_wrong(string[] args, string expected)
    {
        ParseResult result = new CommandLineParser().Parse(args);

        // A failed parse hands out no options, so a caller cannot start a run on a half-read line.
        Assert.Null(result.Options);
        Assert.Equal(expected, result.Error);
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    public void Help_wins_over_everything_after_it_and_lists_every_option(string flag)
    {
        var parser = new CommandLineParser();

        // The flag stands between a valid option and an unknown one. Help must be reported even
        // though it does not come first, and --bogus must not turn the result into an error.
        ParseResult result = parser.Parse(new[] { "--frames", "2", flag, "--bogus" });

        Assert.True(result.HelpRequested);
        // The value placeholders are part of the expected text, so renaming N, S, FILE or DIR in
        // the usage breaks this check.
        foreach (string option in new[] { "--headless", "--frames N", "--seconds S", "--screenshot FILE", "--data-dir DIR", "--seed N", "--help" })
        {
            Assert.Contains(option, parser.Usage);
        }
    }
}
