/*
 * Pins down the replay text format by driving ReplayFile in both directions. One test builds a
 * Replay in memory and sends it through Format and Parse; another starts from the literal GOOD
 * text and goes through Parse, Write and Read. The refusal tests hand Parse foreign text or
 * damaged copies of GOOD, or hand Read a path it cannot use, and check that a ReplayFileException
 * says what is wrong. GOOD is shared, so changing it affects the damage table and the write test
 * together.
 */
using System;
using System.IO;
using Engine.Devices;
using Engine.Replays;
using Xunit;

namespace Engine.Tests.Replays;

public sealed class ReplayFileTests
{
    /// <summary>
    /// An event line has seven fields split by spaces: frame, kind, code, two numbers, 0 or 1 for a
    /// press, and a one-letter source. The first one presses LeftArrow in frame 2. AQID is base64
    /// for the bytes 1, 2, 3. The write test compares a file with this text exactly, so spacing and
    /// number forms must be those the writer produces.
    /// </summary>
    private const string GOOD = "KestrelRun replay 1\nseed -5\nstart 2026-01-01T00:00:00.0000000Z\nsave AQID\npreferences -\nscreen 1280 720\nframes 10\nevents 2\n"
        + "2 Key LeftArrow 0 0 1 D\n9 MousePosition 0 12.5 -3 0 S\nend\n";

    [Fact]
    public void Every_kind_of_input_and_the_header_come_back_as_written()
    {
        // The values are picked to strain a line-based text format: the save holds 10 and 13,
        // which are line breaks if written raw, and 0.1f and 1e-7f come back equal only if enough
        // digits are kept. Frames 1 and 9 carry two events, so equal neighbours count as in order,
        // and the last event sits on frame 30, the highest this run allows.
        var replay = new Replay(
            42,
            new DateTime(2026, 5, 6, 7, 8, 9, DateTimeKind.Utc),
            new byte[] { 0, 255, 10, 13 },
            null,
            720,
            1280,
            30,
            new[]
            {
                new InputEvent(1, InputEventKind.Key, (int)KeyCode.Escape, 0f, 0f, true, InputSource.Script),
                new InputEvent(1, InputEventKind.MouseButton, 2, 0f, 0f, true, InputSource.Device),
                new InputEvent(3, InputEventKind.MousePosition, 0, 0.1f, 1e-7f, false, InputSource.Device),
                new InputEvent(4, InputEventKind.Scroll, 0, -1f, 2.5f, false, InputSource.Device),
                new InputEvent(5, InputEventKind.Character, 'é', 0f, 0f, false, InputSource.Device),
                new InputEvent(6, InputEventKind.Touch, 7, 3f, 4f, true, InputSource.Device),
                new InputEvent(7, InputEventKind.CancelTouch, 7, 0f, 0f, false, InputSource.Device),
                new InputEvent(8, InputEventKind.ApplicationPause, 0, 0f, 0f, true, InputSource.Device),
                new InputEvent(9, InputEventKind.GamepadConnected, 0, 0f, 0f, true, InputSource.Device),
                new InputEvent(9, InputEventKind.GamepadButton, (int)GamepadButton.Start, 0f, 0f, true, InputSource.Script),
                new InputEvent(10, InputEventKind.LeftStick, 0, -0.5f, 1f, false, InputSource.Device),
                new InputEvent(30, InputEventKind.ReleaseAll, 0, 0f, 0f, false, InputSource.Device),
            });

        Replay back = ReplayFile.Parse(ReplayFile.Format(replay));

        Assert.Equal((replay.Seed, replay.StartTime, replay.ScreenWidth, replay.ScreenHeight, replay.Frames), (back.Seed, back.StartTime, back.ScreenWidth, back.ScreenHeight, back.Frames));
        // DateTime equality compares ticks and ignores Kind, so the tuple above would also pass
        // for a local or unspecified time.
        Assert.Equal(DateTimeKind.Utc, back.StartTime.Kind);
        Assert.Equal(replay.Save, back.Save);
        Assert.Null(back.Preferences);
        Assert.Equal(replay.Events, back.Events);
    }

    /// <summary>
    /// A row is a label, the text to parse and a fragment the error must contain. Most rows change
    /// one spot in GOOD: frame 9 becomes 1, which is below the 2 before it, or 11, which is past
    /// the 10 frames. If GOOD is reworded so that a Replace finds nothing, the text stays valid,
    /// nothing is thrown and that row fails.
    /// </summary>
    public static TheoryData<string, string, string> Damaged => new()
    {
        { "empty", "", "ends at line 0" },
        { "a picture", "\u0089PNG\r\n\u001a\n", "not a Kestrel Run replay" },
        { "a newer version", GOOD.Replace("replay 1\n", "replay 2\n"), "version 2" },
        { "cut short", GOOD[..GOOD.IndexOf("9 Mouse", StringComparison.Ordinal)], "event 2 of 2" },
        { "no end line", GOOD.Replace("end\n", ""), "cut short" },
        { "more events than counted", GOOD.Replace("events 2", "events 1"), "more events" },
        { "a header line missing", GOOD.Replace("seed -5\n", ""), "seed" },
        { "a seed that is no number", GOOD.Replace("seed -5", "seed five"), "seed 'five'" },
        { "a start that is no date", GOOD.Replace("2026-01-01T00:00:00.0000000Z", "yesterday"), "start time 'yesterday'" },
        { "a save that is no base64", GOOD.Replace("save AQID", "save #!"), "save is not base64" },
        { "no screen", GOOD.Replace("screen 1280 720", "screen 0 720"), "screen width" },
        { "a count far beyond the file", GOOD.Replace("events 2", "events 2000000000"), "cannot fit" },
        { "frames out of order", GOOD.Replace("9 MousePosition", "1 MousePosition"), "out of order" },
        { "a frame past the run", GOOD.Replace("9 MousePosition", "11 MousePosition"), "past the run's 10 frames" },
        { "an unknown kind", GOOD.Replace("9 MousePosition", "9 Joystick"), "'Joystick' is not a kind" },
        { "a kind given by number", GOOD.Replace("9 MousePosition", "9 2"), "'2' is not a kind" },
        { "an unknown key", GOOD.Replace("LeftArrow", "Hyper"), "'Hyper' is not a key" },
        { "a key given by number", GOOD.Replace("LeftArrow", "50"), "'50' is not a key" },
        { "no key at all", GOOD.Replace("LeftArrow", "None"), "'None' is not a key" },
        { "a fourth mouse button", GOOD.Replace("2 Key LeftArrow", "2 MouseButton 3"), "3 is not a MouseButton" },
        { "a character beyond UTF-16", GOOD.Replace("2 Key LeftArrow", "2 Character 70000"), "70000 is not a Character" },
        { "a position that is not a number", GOOD.Replace("12.5", "NaN"), "'NaN' is not a finite number" },
        { "a press that is neither up nor down", GOOD.Replace("0 0 1 D", "0 0 2 D"), "'2' is neither 0" },
        { "an unknown source", GOOD.Replace("-3 0 S", "-3 0 X"), "'X' is neither D" },
        { "a field missing", GOOD.Replace("0 0 1 D", "0 0 1"), "seven fields" },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_or_foreign_file_is_refused_with_what_is_wrong_and_where(string what, string text, string expected)
    {
        ReplayFileException e = Assert.Throws<ReplayFileException>(() => ReplayFile.Parse(text));

        // Checked through Assert.True so that a failure shows the row's label and the whole
        // message.
        Assert.True(e.Message.Contains(expected, StringComparison.Ordinal), $"{what}: {e.Message}");
    }

    [Fact]
    public void A_file_that_is_not_there_or_not_text_is_refused_by_name()
    {
        // The fresh GUID gives this run a folder of its own, so parallel or aborted runs cannot
        // leave a file where one must be missing.
        string folder = Path.Combine(Path.GetTempPath(), "kestrel-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            string missing = Path.Combine(folder, "gone.krreplay");
            string binary = Path.Combine(folder, "binary.krreplay");
            // These bytes are not valid UTF-8: 0xC3 needs a continuation byte after it, and 0x28
            // is not one.
            File.WriteAllBytes(binary, new byte[] { 0x4B, 0xC3, 0x28, 0xA0, 0xA1 });

            Assert.Contains("gone.krreplay does not exist", Assert.Throws<ReplayFileException>(() => ReplayFile.Read(missing)).Message, StringComparison.Ordinal);
            Assert.Contains("binary.krreplay cannot be read", Assert.Throws<ReplayFileException>(() => ReplayFile.Read(binary)).Message, StringComparison.Ordinal);
            Assert.Contains("is a folder, not a file", Assert.Throws<ReplayFileException>(() => ReplayFile.Read(folder)).Message, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void A_file_is_written_whole_and_read_back_the_same()
    {
        // The GUID folder is not created here, so Write has to make the missing directories
        // itself.
        string path = Path.Combine(Path.GetTempPath(), "kestrel-tests", Guid.NewGuid().ToString("N"), "run" + ReplayFile.EXTENSION);
        try
        {
            Replay replay = ReplayFile.Parse(GOOD);
            ReplayFile.Write(path, replay);

            Assert.Equal(GOOD, File.ReadAllText(path));
            // No half-written companion may stay beside the finished file.
            Assert.False(File.Exists(path + ".part"));
            Assert.Equal(replay.Events, ReplayFile.Read(path).Events);
        }
        finally
        {
            // Removes just the GUID folder; the kestrel-tests folder above it is shared with the
            // other file test and stays.
            Directory.Delete(Path.GetDirectoryName(path)!, recursive: true);
        }
    }
}
