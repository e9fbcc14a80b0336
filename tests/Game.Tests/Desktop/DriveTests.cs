/*
 * Feeds small play scripts to Program.Run and judges each run by its exit code and error text. The
 * Drive helper writes the script to a temporary folder, runs the program headless with a fixed
 * seed and a data folder of its own, and deletes everything afterwards. The shared script
 * beginnings bring the game to a known screen, and each test appends the steps it is about.
 */
using System;
using System.IO;
using Desktop;
using Xunit;

namespace Game.Tests.Desktop;

/// <summary>Play scripts run by the program against the real game, headless, as the end-to-end checks of the screens use them.</summary>
public sealed class DriveTests
{
    private const string TO_THE_START_PROMPT = "# the title screen, then a run's start prompt\nwait-for \"PLAY\" 10\ntap \"PLAY\"\nwait-for \"NORMAL\" 5\nwait 0.5\ntap \"NORMAL\"\nwait 2\n";

    /// <summary>A run left to itself in the middle lane: with seed 1 a train ends it a few seconds in.</summary>
    private const string TO_THE_END_SCREEN = TO_THE_START_PROMPT + "key Space\nwait-for \"NO THANKS\" 15\ntap \"NO THANKS\"\nwait-for \"This run\" 5\n";

    [Theory]
    [InlineData(TO_THE_START_PROMPT + "expect \"Tap to Start\"\nexpect-not \"CAUGHT!\"", 0, null)]
    [InlineData(TO_THE_END_SCREEN + "wait 0.3\nkey Space\nwait 1.2\nexpect \"Tap to Restart\"\nexpect \"HIT BY A TRAIN!\"\nexpect-not \"PLAY\"\ntap \"Tap to Restart\"\nwait-for \"PLAY\" 10", 0, null)]
    [InlineData(TO_THE_START_PROMPT + "key Space\nwait 1\nkey Escape\nwait 1\nexpect \"PAUSED\"\nexpect \"RESUME\"\nexpect \"MENU\"\nkey Escape\nwait 0.5\nexpect-not \"PAUSED\"\nexpect \"Score : \"", 0, null)]
    [InlineData(TO_THE_START_PROMPT + "expect \"No such text\"", 3, "drive: line 8: expected \"No such text\" on screen, and no visible element shows it")]
    [InlineData(TO_THE_START_PROMPT + "wait 30\nexpect \"Tap to Start\"", 3, "drive: script not finished at line 8")]
    [InlineData("wait-for \"PLAY\" 10\ntap \"Nope\"", 3, "drive: line 2: no element shows the text \"Nope\"")]
    [InlineData("wait-for \"PLAY\" 10\ntap \"SIGN IN\"", 3, "drive: line 2: \"SIGN IN\": /Global/OverlayCanvas/SignInDialog/Card/Confirm/Label is hidden: it is not active")]
    [InlineData("wait-for \"PLAY\" 10\ntap \"Dodge the trains. Grab the coins. Keep running.\"", 3, "drive: line 2: \"Dodge the trains. Grab the coins. Keep running.\" (/MenuCanvas/SafeArea/Tagline) is not clickable: nothing on it or above it takes a tap")]
    [InlineData("wait-for \"PLAY\" 10\nscreenshot menu.png", 3, "drive: line 2: screenshot needs the window; a headless run shows nothing")]
    [InlineData("wait 1\n\npress Enter", 2, "drive: line 3: unknown step 'press' (the steps are wait, wait-for, key, pad, stick, tap, drag, type, expect, expect-not, dump, screenshot and quit)")]
    public void A_script_plays_the_game_and_the_exit_code_says_how_it_went(string script, int exitCode, string? lastError)
    {
        (int code, string errors) = Drive(script, "--seconds", "20");

        Assert.Equal(exitCode, code);
        if (lastError is not null)
        {
            // Only the end is compared, since other output may come before it. Rows with a null
            // error check the exit code alone.
            Assert.EndsWith(lastError + Environment.NewLine, errors);
        }
    }

    [Fact]
    public void Keys_start_the_run_and_quit_ends_the_program_before_its_limit()
    {
        (int code, string errors) = Drive("wait-for \"PLAY\" 10\nkey Enter\nwait-for \"NORMAL\" 5\nwait 0.5\ntap \"NORMAL\"\nwait-for \"Tap to Start\" 5\nkey Space\nwait 1\nexpect-not \"Tap to Start\"\nquit", "--frames", "100000");

        Assert.Equal(0, code);
        Assert.DoesNotContain("drive:", errors);
    }

    [Fact]
    public void A_script_that_cannot_be_read_is_a_bad_command_line()
    {
        // Neither the folder nor the file is created, so reading must fail.
        string missing = Path.Combine(Path.GetTempPath(), "kestrel-tests", Guid.NewGuid().ToString("N"), "none.txt");
        var errors = new StringWriter();

        // Drive cannot be used here because it writes the script file first.
        Assert.Equal(2, Program.Run(new[] { "--headless", "--drive", missing }, TimeProvider.System, TextWriter.Null, errors));
        // The reason after the colon is left open and only the part naming the file is fixed.
        Assert.StartsWith($"drive: cannot read {missing}: ", errors.ToString());
    }

    private static (int Code, string Errors) Drive(string script, params string[] limits)
    {
        string folder = Path.Combine(Path.GetTempPath(), "kestrel-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            string file = Path.Combine(folder, "script.txt");
            File.WriteAllText(file, script);
            var errors = new StringWriter();
            // The script and the data share one folder, so a single recursive delete clears both.
            // The seed stays at 1 because the scripts count on the same course of events each
            // time.
            string[] args = [.. new[] { "--headless", "--seed", "1", "--drive", file, "--data-dir", Path.Combine(folder, "data") }, .. limits];
            int code = Program.Run(args, TimeProvider.System, TextWriter.Null, errors);
            return (code, errors.ToString());
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
