/*
 * Turns the text of a play script into the DriveScript that ScriptDriver later plays, stopping
 * with an exception at the first line that cannot be read, so no partial script comes back. Parse
 * walks the lines, Split cuts a line into words, and ParseLine picks the step from the first word
 * and reads its arguments. Those arguments come through a Words cursor whose position moves on
 * with each word taken, so the order of the reads is the grammar of the step. Words.End then
 * refuses whatever is left over.
 */
using System;
using System.Collections.Generic;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.IO;
using System.Numerics;
using System.Text;
using Engine.Devices;

namespace Engine.Driving;

/// <summary>
/// Reads a play script: one step a line, words split at spaces, texts in double quotes (\" and \\ inside them),
/// '#' starting a comment line. Every problem names its line.
/// </summary>
internal static class DriveScriptParser
{
    private const string TARGET_FORMS = "\"text\", @Name or /path/of/object";

    /// <summary>
    /// Short names looked up before the KeyCode names, in any letter case, so an entry here wins
    /// over an enum member spelled the same.
    /// </summary>
    private static readonly Dictionary<string, KeyCode> _keyNames = new(StringComparer.OrdinalIgnoreCase)
    {
        ["Enter"] = KeyCode.Return,
        ["Left"] = KeyCode.LeftArrow,
        ["Right"] = KeyCode.RightArrow,
        ["Up"] = KeyCode.UpArrow,
        ["Down"] = KeyCode.DownArrow,
        ["Esc"] = KeyCode.Escape,
    };

    /// <summary>
    /// Returns the steps in file order; a text with only blank and comment lines gives an empty
    /// script, which the driver finishes at once. Null throws.
    /// </summary>
    public static DriveScript Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var steps = new List<DriveStep>();
        string[] lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            // Trimming comes before the test below, so an indented '#' still starts a comment. A
            // '#' after a step is an ordinary word: "quit # done" fails on the '#' in Words.End.
            string line = lines[i].TrimEnd('\r').Trim();
            if (line.Length == 0 || line[0] == '#')
            {
                continue;
            }

            // Numbered from 1 and counting the skipped lines, so that the number in an error
            // matches the one an editor shows.
            steps.Add(ParseLine(i + 1, line));
        }

        return new DriveScript(steps);
    }

    /// <summary>
    /// The line must be trimmed and not empty, which guarantees at least one word for the verb.
    /// Verbs match in lower case only, so "Wait" is an unknown step. Initializers run from left to
    /// right, so Text before Seconds in wait-for is the order in which the words are expected.
    /// </summary>
    private static DriveStep ParseLine(int number, string line)
    {
        var words = new Words(number, Split(number, line));
        string verb = words.Next("a step").Value;
        DriveStep step = verb switch
        {
            "wait" => new DriveStep(number, DriveStepKind.Wait) { Seconds = words.Seconds("wait", allowZero: true) },
            "wait-for" => new DriveStep(number, DriveStepKind.WaitFor) { Text = words.Quoted("wait-for"), Seconds = words.Seconds("wait-for", allowZero: false) },
            "key" => Key(number, words),
            "pad" => Pad(number, words),
            "stick" => Stick(number, words),
            "tap" => new DriveStep(number, DriveStepKind.Tap) { Target = words.Target("tap") },
            "drag" => Drag(number, words),
            "type" => Type(number, words),
            "expect" => new DriveStep(number, DriveStepKind.Expect) { Text = words.Quoted("expect") },
            "expect-not" => new DriveStep(number, DriveStepKind.ExpectNot) { Text = words.Quoted("expect-not") },
            "dump" => new DriveStep(number, DriveStepKind.Dump) { Text = words.File("dump") },
            "screenshot" => new DriveStep(number, DriveStepKind.Screenshot) { Text = words.File("screenshot") },
            "quit" => new DriveStep(number, DriveStepKind.Quit),
            _ => throw new DriveScriptException(number, $"unknown step '{verb}' (the steps are wait, wait-for, key, pad, stick, tap, drag, type, expect, expect-not, dump, screenshot and quit)"),
        };

        words.End(verb);
        if (step.Kind == DriveStepKind.Screenshot && !step.Text.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
        {
            throw new DriveScriptException(number, $"screenshot needs a file name ending in .png, not '{step.Text}'");
        }

        return step;
    }

    /// <summary>
    /// Reads "key NAME" or "key NAME hold S". Without a hold the seconds stay 0, which the driver
    /// plays as a press released on a later frame; a written "hold 0" is refused.
    /// </summary>
    private static DriveStep Key(int number, Words words)
    {
        string name = words.Next("a key name, like Enter, Space, A or Left").Value;
        KeyCode key = KeyFromName(name) ?? throw new DriveScriptException(number, $"unknown key '{name}' (keys are named like Enter, Space, Escape, A, K, Left, Up, F1 or 5)");
        double hold = 0;
        if (words.TryNext(out Word? more))
        {
            // A quoted "hold" is a text and not the keyword, so it is refused too.
            if (more.Value != "hold" || more.Quoted)
            {
                throw new DriveScriptException(number, $"key {name} takes 'hold S' after it or nothing, not '{more.Value}'");
            }

            hold = words.Seconds("key ... hold", allowZero: false);
        }

        return new DriveStep(number, DriveStepKind.Key) { Key = key, Seconds = hold };
    }

    private static DriveStep Pad(int number, Words words)
    {
        string name = words.Next("a gamepad button, like A, B, Start or DpadLeft").Value;
        // The order matters: an empty quoted name fails in TryParse, so name[0] is not reached.
        // The digit test is there because TryParse also reads numbers, and "0" would otherwise
        // pick a button by its value.
        if (!Enum.TryParse(name, ignoreCase: true, out GamepadButton button) || !Enum.IsDefined(button) || char.IsAsciiDigit(name[0]))
        {
            throw new DriveScriptException(number, $"unknown gamepad button '{name}' (the buttons are {string.Join(", ", Enum.GetNames<GamepadButton>())})");
        }

        double hold = 0;
        if (words.TryNext(out Word? more))
        {
            if (more.Value != "hold" || more.Quoted)
            {
                throw new DriveScriptException(number, $"pad {name} takes 'hold S' after it or nothing, not '{more.Value}'");
            }

            hold = words.Seconds("pad ... hold", allowZero: false);
        }

        return new DriveStep(number, DriveStepKind.Pad) { Button = button, Seconds = hold };
    }

    /// <summary>
    /// The two axes must be read into locals before the seconds, because each call takes the next
    /// word.
    /// </summary>
    private static DriveStep Stick(int number, Words words)
    {
        float x = words.Axis("stick");
        float y = words.Axis("stick");
        return new DriveStep(number, DriveStepKind.Stick) { Stick = new Vector2(x, y), Seconds = words.Seconds("stick LX LY", allowZero: false) };
    }

    // Alone, the text goes to the field that has the focus; after a target, that field is tapped first.
    private static DriveStep Type(int number, Words words)
    {
        if (words.OnlyAQuoteLeft)
        {
            return new DriveStep(number, DriveStepKind.Type) { Text = words.Quoted("type") };
        }

        return new DriveStep(number, DriveStepKind.Type) { Target = words.Target("type"), Text = words.Quoted("type") };
    }

    /// <summary>
    /// Zero seconds are allowed, as the driver then moves straight to the end point instead of
    /// dividing by the time.
    /// </summary>
    private static DriveStep Drag(int number, Words words)
    {
        float x1 = words.Pixel("drag");
        float y1 = words.Pixel("drag");
        float x2 = words.Pixel("drag");
        float y2 = words.Pixel("drag");
        return new DriveStep(number, DriveStepKind.Drag) { From = new Vector2(x1, y1), To = new Vector2(x2, y2), Seconds = words.Seconds("drag", allowZero: true) };
    }

    /// <summary>
    /// Tries the short names, then a single digit, then the enum's own names; null means no such
    /// key, and the caller turns that into the error.
    /// </summary>
    private static KeyCode? KeyFromName(string name)
    {
        if (_keyNames.TryGetValue(name, out KeyCode named))
        {
            return named;
        }

        if (name.Length == 1 && char.IsAsciiDigit(name[0]))
        {
            // Relies on the digit keys following Alpha0 in order: "7" gives Alpha0 + 7.
            return KeyCode.Alpha0 + (name[0] - '0');
        }

        // Letters only: Enum.TryParse would also take "7" as the seventh key.
        foreach (char c in name)
        {
            // Refusing other characters also keeps out signs and commas, which Enum.TryParse would
            // take as numbers and lists of names.
            if (!char.IsAsciiLetterOrDigit(c) || char.IsAsciiDigit(name[0]))
            {
                return null;
            }
        }

        return Enum.TryParse(name, ignoreCase: true, out KeyCode key) && key != KeyCode.None ? key : null;
    }

    /// <summary>
    /// Cuts a line into words and drops the quotes, remembering in each Word whether it had them.
    /// Quotes are the only way to get a space into a word or to write an empty one.
    /// </summary>
    private static List<Word> Split(int number, string line)
    {
        var words = new List<Word>();
        int i = 0;
        while (i < line.Length)
        {
            if (char.IsWhiteSpace(line[i]))
            {
                i++;
                continue;
            }

            if (line[i] != '"')
            {
                int start = i;
                while (i < line.Length && !char.IsWhiteSpace(line[i]))
                {
                    if (line[i] == '"')
                    {
                        throw new DriveScriptException(number, $"a quote in the middle of '{line[start..]}'; quote a whole text, like \"Tap to Start\"");
                    }

                    i++;
                }

                words.Add(new Word(line[start..i], false));
                continue;
            }

            var text = new StringBuilder();
            i++;
            bool closed = false;
            while (i < line.Length)
            {
                // The index moves past the character at once, so below line[i] is the one after
                // it.
                char c = line[i++];
                if (c == '"')
                {
                    closed = true;
                    break;
                }

                // Only \" and \\ are escapes; before any other character the backslash stays in
                // the text, so \n remains two characters. A text ending in \" has had its quote
                // escaped and is reported as unclosed.
                if (c == '\\' && i < line.Length && line[i] is '"' or '\\')
                {
                    c = line[i++];
                }

                text.Append(c);
            }

            if (!closed)
            {
                throw new DriveScriptException(number, "a text is missing its closing quote");
            }

            // Without this test "a"b would silently become two words.
            if (i < line.Length && !char.IsWhiteSpace(line[i]))
            {
                throw new DriveScriptException(number, "a closing quote must be followed by a space or the end of the line");
            }

            words.Add(new Word(text.ToString(), true));
        }

        return words;
    }

    private sealed record Word(string Value, bool Quoted);

    /// <summary>The words of one line, taken in order, each with a message naming what was wanted.</summary>
    private sealed class Words
    {
        private readonly int _line;
        private readonly List<Word> _words;
        private int _next;

        public Words(int line, List<Word> words)
        {
            _line = line;
            _words = words;
        }

        /// <summary>
        /// Looks without taking a word, so that Type can choose its form first.
        /// </summary>
        public bool OnlyAQuoteLeft => _next == _words.Count - 1 && _words[_next].Quoted;

        public Word Next(string wanted)
        {
            return TryNext(out Word? word) ? word : throw new DriveScriptException(_line, $"expected {wanted}");
        }

        /// <summary>
        /// Moves the cursor only when there is a word; at the end it gives null and can be called
        /// again.
        /// </summary>
        public bool TryNext([NotNullWhen(true)] out Word? word)
        {
            word = _next < _words.Count ? _words[_next++] : null;
            return word is not null;
        }

        public string Quoted(string step)
        {
            Word word = Next($"a quoted text after {step}, like \"PLAY\"");
            return word.Quoted ? word.Value : throw new DriveScriptException(_line, $"{step} needs its text in double quotes, like \"{word.Value}\"");
        }

        public double Seconds(string step, bool allowZero)
        {
            Word word = Next($"a number of seconds after {step}");
            // The number style allows no sign and no exponent, so "-1" and "1e3" are refused while
            // "0.5" passes. IsFinite is still needed, as TryParse can return NaN or infinity.
            if (word.Quoted || !double.TryParse(word.Value, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out double seconds) || !double.IsFinite(seconds) || (!allowZero && seconds == 0))
            {
                throw new DriveScriptException(_line, $"{step} needs a number of seconds{(allowZero ? "" : " above 0")}, not '{word.Value}'");
            }

            return seconds;
        }

        public float Pixel(string step)
        {
            Word word = Next($"{step} X1 Y1 X2 Y2 S: four positions in window pixels and the seconds");
            if (word.Quoted || !float.TryParse(word.Value, NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out float pixel) || !float.IsFinite(pixel))
            {
                throw new DriveScriptException(_line, $"{step} needs positions in window pixels, not '{word.Value}'");
            }

            return pixel;
        }

        public float Axis(string step)
        {
            Word word = Next($"{step} LX LY S: the left stick's two axes, each -1 to 1, and the seconds");
            // Written as a negated range so that NaN, which fails both comparisons, is refused as
            // well.
            if (word.Quoted || !float.TryParse(word.Value, NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out float axis) || !(axis >= -1f && axis <= 1f))
            {
                throw new DriveScriptException(_line, $"{step} needs each axis from -1 to 1, not '{word.Value}'");
            }

            return axis;
        }

        public DriveTarget Target(string step)
        {
            Word word = Next($"a target after {step}: {TARGET_FORMS}");
            if (word.Quoted)
            {
                return word.Value.Length > 0 ? new DriveTarget(DriveTargetKind.Text, word.Value) : throw new DriveScriptException(_line, $"{step} needs a text to look for, not \"\"");
            }

            if (word.Value.Length > 1 && word.Value[0] == '@')
            {
                return new DriveTarget(DriveTargetKind.Name, word.Value[1..]);
            }

            if (word.Value.Length > 1 && word.Value[0] == '/' && !word.Value.EndsWith('/') && !word.Value.Contains("//", StringComparison.Ordinal))
            {
                return new DriveTarget(DriveTargetKind.Path, word.Value);
            }

            throw new DriveScriptException(_line, $"{step} needs a target: {TARGET_FORMS}, not '{word.Value}'");
        }

        /// <summary>
        /// Takes the name with or without quotes; only one containing spaces needs them.
        /// </summary>
        public string File(string step)
        {
            Word word = Next($"a file name after {step}");
            if (word.Value.Length == 0)
            {
                throw new DriveScriptException(_line, $"{step} needs a file name");
            }

            if (word.Value.IndexOfAny(Path.GetInvalidPathChars()) >= 0)
            {
                throw new DriveScriptException(_line, $"{step} cannot write to '{word.Value}': the name holds a character no file name may have");
            }

            return word.Value;
        }

        public void End(string step)
        {
            if (_next < _words.Count)
            {
                Word extra = _words[_next];
                throw new DriveScriptException(_line, $"unexpected '{extra.Value}' at the end of the {step} line");
            }
        }
    }
}
