/*
 * Checks how DriveScript.Parse turns script text into numbered steps, and the exact message it
 * gives for a line it cannot read. One test parses a script using many kinds of line and compares
 * the whole list of steps; the theories try key names, pad buttons and faulty lines one at a time.
 * Nothing is played here, so no host is needed. Steps are compared as whole values, which also
 * checks the fields a line leaves unset.
 */
using System.Numerics;
using Engine.Devices;
using Engine.Driving;
using Xunit;

namespace Engine.Tests.Driving;

public sealed class DriveScriptParserTests
{
    [Fact]
    public void Every_kind_of_line_reads_with_its_number_and_comments_and_blank_lines_are_left_out()
    {
        DriveScript script = DriveScript.Parse(string.Join('\n',
            "# the menu",
            "wait 1.5",
            "",
            "wait-for \"PLAY\" 10",
            "key Enter",
            "key Left hold 0.25",
            "tap \"Say \\\"hi\\\"\"",
            "tap @PlayButton",
            "tap /Canvas/Menu/Play",
            "drag 100 600 100 200 0.3",
            "type @Email \"ann@example.com\"",
            "type \"secret 1\"",
            "expect \"Tap to Start\"",
            "expect-not \"Game Over\"",
            "dump out/ui.json",
            "screenshot \"out/the menu.png\"",
            "quit\r"));

        // Assert.Collection wants exactly one step per check, in this order, so an extra or
        // missing step fails as well. Each expected step sets only what its line states: key Enter
        // has no hold, so its Seconds must stay at the default, and the second type line has no
        // target. A quoted file name may hold a space, as in the screenshot step, and the quotes
        // are not kept.
        Assert.Collection(script.Steps,
            s => Assert.Equal(new DriveStep(2, DriveStepKind.Wait) { Seconds = 1.5 }, s),
            s => Assert.Equal(new DriveStep(4, DriveStepKind.WaitFor) { Text = "PLAY", Seconds = 10 }, s),
            s => Assert.Equal(new DriveStep(5, DriveStepKind.Key) { Key = KeyCode.Return }, s),
            s => Assert.Equal(new DriveStep(6, DriveStepKind.Key) { Key = KeyCode.LeftArrow, Seconds = 0.25 }, s),
            s => Assert.Equal(new DriveStep(7, DriveStepKind.Tap) { Target = new DriveTarget(DriveTargetKind.Text, "Say \"hi\"") }, s),
            s => Assert.Equal(new DriveStep(8, DriveStepKind.Tap) { Target = new DriveTarget(DriveTargetKind.Name, "PlayButton") }, s),
            s => Assert.Equal(new DriveStep(9, DriveStepKind.Tap) { Target = new DriveTarget(DriveTargetKind.Path, "/Canvas/Menu/Play") }, s),
            s => Assert.Equal(new DriveStep(10, DriveStepKind.Drag) { From = new Vector2(100, 600), To = new Vector2(100, 200), Seconds = 0.3 }, s),
            s => Assert.Equal(new DriveStep(11, DriveStepKind.Type) { Target = new DriveTarget(DriveTargetKind.Name, "Email"), Text = "ann@example.com" }, s),
            s => Assert.Equal(new DriveStep(12, DriveStepKind.Type) { Text = "secret 1" }, s),
            s => Assert.Equal(new DriveStep(13, DriveStepKind.Expect) { Text = "Tap to Start" }, s),
            s => Assert.Equal(new DriveStep(14, DriveStepKind.ExpectNot) { Text = "Game Over" }, s),
            s => Assert.Equal(new DriveStep(15, DriveStepKind.Dump) { Text = "out/ui.json" }, s),
            s => Assert.Equal(new DriveStep(16, DriveStepKind.Screenshot) { Text = "out/the menu.png" }, s),
            s => Assert.Equal(new DriveStep(17, DriveStepKind.Quit), s));
    }

    [Theory]
    [InlineData("K", KeyCode.K)]
    [InlineData("space", KeyCode.Space)]
    [InlineData("Escape", KeyCode.Escape)]
    [InlineData("Down", KeyCode.DownArrow)]
    [InlineData("5", KeyCode.Alpha5)]
    [InlineData("F1", KeyCode.F1)]
    public void Keys_are_named_as_the_controls_name_them(string name, KeyCode expected)
    {
        // Case does not matter, as space shows, and short names stand for longer members: Down
        // gives DownArrow and the digit 5 gives Alpha5.
        Assert.Equal(expected, DriveScript.Parse($"key {name}").Steps[0].Key);
    }

    [Theory]
    [InlineData("pad A", GamepadButton.A, 0)]
    [InlineData("pad start hold 0.5", GamepadButton.Start, 0.5)]
    [InlineData("pad DpadLeft", GamepadButton.DpadLeft, 0)]
    [InlineData("pad rb", GamepadButton.RB, 0)]
    public void Pad_buttons_are_named_as_the_pad_names_them(string line, GamepadButton button, double hold)
    {
        // Lower-case start and rb are accepted too. A line without hold must give 0 seconds, the
        // value in the first, third and fourth rows.
        Assert.Equal(new DriveStep(1, DriveStepKind.Pad) { Button = button, Seconds = hold }, DriveScript.Parse(line).Steps[0]);
    }

    [Fact]
    public void A_stick_line_holds_both_axes_and_the_seconds()
    {
        // The first two numbers are the x and y axes, sign included, and the third is the
        // duration.
        Assert.Equal(new DriveStep(1, DriveStepKind.Stick) { Stick = new Vector2(-1f, 0.25f), Seconds = 0.2 }, DriveScript.Parse("stick -1 0.25 0.2").Steps[0]);
    }

    /// <summary>
    /// Each row pairs one faulty line with its full message. Some limits are easy to miss: wait
    /// refuses negative numbers, while wait-for and stick also refuse 0. A bare number is no name
    /// for a button or key, so pad 3 and key 12 fail even though enum parsing in .NET would accept
    /// digits; key 5 works only as the name of a digit key. An unclosed quote is reported as such,
    /// not as missing seconds. A path may not end in a slash, and a file name may not hold a null
    /// character.
    /// </summary>
    [Theory]
    [InlineData("jump", "line 2: unknown step 'jump' (the steps are wait, wait-for, key, pad, stick, tap, drag, type, expect, expect-not, dump, screenshot and quit)")]
    [InlineData("wait", "line 2: expected a number of seconds after wait")]
    [InlineData("wait soon", "line 2: wait needs a number of seconds, not 'soon'")]
    [InlineData("wait -1", "line 2: wait needs a number of seconds, not '-1'")]
    [InlineData("wait 1 2", "line 2: unexpected '2' at the end of the wait line")]
    [InlineData("wait-for PLAY 5", "line 2: wait-for needs its text in double quotes, like \"PLAY\"")]
    [InlineData("wait-for \"PLAY\" 0", "line 2: wait-for needs a number of seconds above 0, not '0'")]
    [InlineData("wait-for \"PLAY 5", "line 2: a text is missing its closing quote")]
    [InlineData("expect \"a\"b", "line 2: a closing quote must be followed by a space or the end of the line")]
    [InlineData("expect", "line 2: expected a quoted text after expect, like \"PLAY\"")]
    [InlineData("key Jump", "line 2: unknown key 'Jump' (keys are named like Enter, Space, Escape, A, K, Left, Up, F1 or 5)")]
    [InlineData("key 12", "line 2: unknown key '12' (keys are named like Enter, Space, Escape, A, K, Left, Up, F1 or 5)")]
    [InlineData("key A for 2", "line 2: key A takes 'hold S' after it or nothing, not 'for'")]
    [InlineData("key A hold", "line 2: expected a number of seconds after key ... hold")]
    [InlineData("pad Z", "line 2: unknown gamepad button 'Z' (the buttons are A, B, X, Y, Start, Back, DpadUp, DpadDown, DpadLeft, DpadRight, LB, RB)")]
    [InlineData("pad 3", "line 2: unknown gamepad button '3' (the buttons are A, B, X, Y, Start, Back, DpadUp, DpadDown, DpadLeft, DpadRight, LB, RB)")]
    [InlineData("pad A for 1", "line 2: pad A takes 'hold S' after it or nothing, not 'for'")]
    [InlineData("stick 0.5", "line 2: expected stick LX LY S: the left stick's two axes, each -1 to 1, and the seconds")]
    [InlineData("stick 1.5 0 1", "line 2: stick needs each axis from -1 to 1, not '1.5'")]
    [InlineData("stick 1 0 0", "line 2: stick LX LY needs a number of seconds above 0, not '0'")]
    [InlineData("tap PLAY", "line 2: tap needs a target: \"text\", @Name or /path/of/object, not 'PLAY'")]
    [InlineData("tap \"\"", "line 2: tap needs a text to look for, not \"\"")]
    [InlineData("tap /Canvas/", "line 2: tap needs a target: \"text\", @Name or /path/of/object, not '/Canvas/'")]
    [InlineData("drag 1 2 3", "line 2: expected drag X1 Y1 X2 Y2 S: four positions in window pixels and the seconds")]
    [InlineData("drag 1 2 3 x 1", "line 2: drag needs positions in window pixels, not 'x'")]
    [InlineData("type @Email", "line 2: expected a quoted text after type, like \"PLAY\"")]
    [InlineData("screenshot shot.jpg", "line 2: screenshot needs a file name ending in .png, not 'shot.jpg'")]
    [InlineData("dump", "line 2: expected a file name after dump")]
    [InlineData("dump ui\0.json", "line 2: dump cannot write to 'ui\0.json': the name holds a character no file name may have")]
    [InlineData("quit now", "line 2: unexpected 'now' at the end of the quit line")]
    public void A_line_it_cannot_read_is_named_with_what_is_wrong(string line, string expected)
    {
        // The faulty line sits between a comment and a valid step, so the expected number 2 shows
        // that the comment is counted. One bad line makes the whole parse throw, even though the
        // line after it is fine.
        var e = Assert.Throws<DriveScriptException>(() => DriveScript.Parse("# first\n" + line + "\nwait 1"));

        // The number is available on its own as well as in the message text, so callers need not
        // take the message apart.
        Assert.Equal(2, e.Line);
        // Compares the whole text, so rewording a message, or adding a step or button to the lists
        // inside it, means changing the rows above.
        Assert.Equal(expected, e.Message);
    }
}
