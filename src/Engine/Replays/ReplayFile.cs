/*
 * Turns a replay into lines of text and back, with the same field order on both sides. Write saves
 * what Format builds, and Read checks the file itself, then hands its text to Parse. Parse pulls
 * lines one at a time from a LineReader, whose position and line count are the state shared by the
 * parsing helpers, so fields must be asked for in the order Format writes them. Bad content
 * surfaces as a ReplayFileException carrying the line number, to which Read adds the path. A
 * change to the layout has to be made in Format and Parse together.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Text;
using Engine.Devices;

namespace Engine.Replays;

/// <summary>
/// Writes and reads replays as text: a header of one field a line, then one line per piece of input
/// ("frame kind code x y down source"), then "end", so a file cut short is told from a whole one. A file read back is
/// outside input: everything in it is checked before any of it is played.
/// </summary>
public static class ReplayFile
{
    /// <summary>The first line; a file without it is not a replay of this game.</summary>
    public const string MAGIC = "KestrelRun replay";

    /// <summary>
    /// Parse accepts this number and no other, so raising it makes files written under the old
    /// number unreadable.
    /// </summary>
    public const int VERSION = 1;

    /// <summary>The extension the game gives the replays it saves.</summary>
    public const string EXTENSION = ".krreplay";

    // Far above two hours of hectic play, far below what would take the machine's memory.
    private const long MAX_FILE_BYTES = 64L * 1024 * 1024;
    /// <summary>
    /// Marks save or preferences bytes that are null. The dash is not in the base64 alphabet, so it
    /// cannot be mistaken for data, and an empty array, written as nothing after the space, stays
    /// distinct from null.
    /// </summary>
    private const string NONE = "-";
    private const string END = "end";

    /// <summary>
    /// Used for writing and reading alike, so a file made on a machine with a decimal comma reads
    /// the same on another.
    /// </summary>
    private static readonly CultureInfo _invariant = CultureInfo.InvariantCulture;

    /// <summary>Writes the replay to <paramref name="path"/> whole or not at all: a crash half way leaves no half file.</summary>
    public static void Write(string path, Replay replay)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(replay);
        // The full path is taken first because a bare file name has no folder part of its own.
        string? folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }

        // The temporary file sits beside the target, so the move stays on one volume and is a
        // rename rather than a copy. A leftover from an earlier failed write is simply
        // overwritten.
        string temporary = path + ".part";
        File.WriteAllText(temporary, Format(replay), new UTF8Encoding(false));
        File.Move(temporary, path, overwrite: true);
    }

    /// <summary>
    /// Writes the replay as it stands, without checking it. Parse wants event frames that never
    /// decrease and lie between 1 and the frame count, so the list must already be in that order to
    /// be read back.
    /// </summary>
    public static string Format(Replay replay)
    {
        ArgumentNullException.ThrowIfNull(replay);
        var text = new StringBuilder();
        text.Append(MAGIC).Append(' ').Append(VERSION).Append('\n');
        text.Append("seed ").Append(replay.Seed.ToString(_invariant)).Append('\n');
        // Stored as UTC in the round-trip format, which keeps every tick. A time of unspecified
        // kind is taken as local by the conversion.
        text.Append("start ").Append(replay.StartTime.ToUniversalTime().ToString("O", _invariant)).Append('\n');
        text.Append("save ").Append(replay.Save is null ? NONE : Convert.ToBase64String(replay.Save)).Append('\n');
        text.Append("preferences ").Append(replay.Preferences is null ? NONE : Convert.ToBase64String(replay.Preferences)).Append('\n');
        text.Append("screen ").Append(replay.ScreenWidth.ToString(_invariant)).Append(' ').Append(replay.ScreenHeight.ToString(_invariant)).Append('\n');
        text.Append("frames ").Append(replay.Frames.ToString(_invariant)).Append('\n');
        // The count goes ahead of the events so that Parse knows how many lines to expect before
        // the end line.
        text.Append("events ").Append(replay.Events.Count.ToString(_invariant)).Append('\n');
        foreach (InputEvent input in replay.Events)
        {
            // Seven fields with single spaces between them, as in "12 MouseButton 0 3.5 4 1 D".
            // The "R" format gives floats that parse back to the same value, which an exact rerun
            // depends on.
            text.Append(input.Frame.ToString(_invariant)).Append(' ')
                .Append(input.Kind.ToString()).Append(' ')
                .Append(input.Kind == InputEventKind.Key ? ((KeyCode)input.Code).ToString() : input.Code.ToString(_invariant)).Append(' ')
                .Append(input.X.ToString("R", _invariant)).Append(' ')
                .Append(input.Y.ToString("R", _invariant)).Append(' ')
                .Append(input.Down ? '1' : '0').Append(' ')
                .Append(input.Source == InputSource.Script ? 'S' : 'D').Append('\n');
        }

        text.Append(END).Append('\n');
        return text.ToString();
    }

    /// <summary>Reads and checks a replay file; anything wrong with it is a <see cref="ReplayFileException"/> that says what and where.</summary>
    public static Replay Read(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        string text;
        try
        {
            // FileInfo.Exists is false for a folder, so without this test the message would claim
            // that nothing is there.
            if (Directory.Exists(path))
            {
                throw new ReplayFileException($"{path} is a folder, not a file");
            }

            var info = new FileInfo(path);
            if (!info.Exists)
            {
                throw new ReplayFileException($"{path} does not exist");
            }

            // Checked before reading, so an oversized file is never loaded into memory.
            if (info.Length > MAX_FILE_BYTES)
            {
                throw new ReplayFileException($"{path} is {info.Length} bytes, more than any replay ({MAX_FILE_BYTES})");
            }

            // Strict decoding makes invalid UTF-8 an error instead of quietly replacing the bad
            // bytes.
            text = File.ReadAllText(path, new UTF8Encoding(false, throwOnInvalidBytes: true));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DecoderFallbackException)
        {
            throw new ReplayFileException($"{path} cannot be read: {e.Message}", e);
        }

        // Parse knows only the text, so its errors are wrapped here to name the file, with the
        // first exception kept inside.
        try
        {
            return Parse(text);
        }
        catch (ReplayFileException e)
        {
            throw new ReplayFileException($"{path}: {e.Message}", e);
        }
    }

    public static Replay Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var reader = new LineReader(text);
        string first = reader.Next("the header");
        if (!first.StartsWith(MAGIC + " ", StringComparison.Ordinal))
        {
            throw new ReplayFileException("not a Kestrel Run replay (line 1 should start with \"" + MAGIC + "\")");
        }

        // Compared as text, so "01" is refused as well as "2".
        if (first[(MAGIC.Length + 1)..] != VERSION.ToString(_invariant))
        {
            throw new ReplayFileException($"a replay of version {first[(MAGIC.Length + 1)..]}, and this game plays version {VERSION}");
        }

        int seed = ParseInt(reader, reader.Field("seed"), "seed", int.MinValue);
        string startText = reader.Field("start");
        // Gives a UTC time; text without an offset is read as UTC, not as local time.
        if (!DateTime.TryParse(startText, _invariant, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out DateTime start))
        {
            throw reader.Fail($"the start time '{startText}' is not a date and time");
        }

        byte[]? save = ParseBytes(reader, reader.Field("save"), "save");
        byte[]? preferences = ParseBytes(reader, reader.Field("preferences"), "preferences");
        string[] screen = reader.Field("screen").Split(' ');
        if (screen.Length != 2)
        {
            throw reader.Fail("the screen needs a width and a height");
        }

        int width = ParseInt(reader, screen[0], "screen width", 1);
        int height = ParseInt(reader, screen[1], "screen height", 1);
        int frames = ParseInt(reader, reader.Field("frames"), "frame count", 0);
        int count = ParseInt(reader, reader.Field("events"), "event count", 0);
        // The shortest event line is seven one-character fields, six spaces and a newline: 14
        // characters. A text of 1400 characters therefore holds at most 100 events, and a wildly
        // large count is refused before the list reserves room for it.
        if (count > text.Length / 14)
        {
            throw reader.Fail($"{count} events cannot fit in the file");
        }

        var events = new List<InputEvent>(count);
        int lastFrame = 1;
        for (int i = 0; i < count; i++)
        {
            InputEvent input = ParseEvent(reader, reader.Next($"event {i + 1} of {count}"));
            // Equal frames are allowed, since one frame can have several inputs. With a frame
            // count of 0, any event is refused.
            if (input.Frame < lastFrame || input.Frame > frames)
            {
                throw reader.Fail($"frame {input.Frame} is out of order or past the run's {frames} frames");
            }

            lastFrame = input.Frame;
            events.Add(input);
        }

        // Catches a header count that is too low. If it is too high, the loop above reads the end
        // line as an event and fails on its field count.
        if (reader.Next("the end line") != END)
        {
            throw reader.Fail($"more events than the {count} the header counts");
        }

        return new Replay(seed, start, save, preferences, width, height, frames, events);
    }

    private static InputEvent ParseEvent(LineReader reader, string line)
    {
        string[] parts = line.Split(' ');
        if (parts.Length != 7)
        {
            throw reader.Fail("an event needs seven fields: frame kind code x y down source");
        }

        int frame = ParseInt(reader, parts[0], "frame", 1);
        // Enum.TryParse also accepts numbers, hence the digit test. It fails on empty text, so the
        // first character is looked at only when there is one.
        if (!Enum.TryParse(parts[1], ignoreCase: false, out InputEventKind kind) || !Enum.IsDefined(kind) || char.IsDigit(parts[1][0]))
        {
            throw reader.Fail($"'{parts[1]}' is not a kind of input");
        }

        int code = kind == InputEventKind.Key ? ParseKey(reader, parts[2]) : ParseInt(reader, parts[2], "code", int.MinValue);
        float x = ParseFloat(reader, parts[3]);
        float y = ParseFloat(reader, parts[4]);
        bool down = parts[5] switch
        {
            "1" => true,
            "0" => false,
            _ => throw reader.Fail($"'{parts[5]}' is neither 0 (up) nor 1 (down)"),
        };
        InputSource source = parts[6] switch
        {
            "D" => InputSource.Device,
            "S" => InputSource.Script,
            _ => throw reader.Fail($"'{parts[6]}' is neither D (device) nor S (script)"),
        };
        // The valid range depends on the kind, so it is checked once both are known.
        CheckCode(reader, kind, code);
        return new InputEvent(frame, kind, code, x, y, down, source);
    }

    private static void CheckCode(LineReader reader, InputEventKind kind, int code)
    {
        // Key codes are checked against the enum here because ParseKey alone would let through a
        // comma-separated list of names, which TryParse combines into one value. Kinds not listed
        // accept any code.
        bool fits = kind switch
        {
            InputEventKind.Key => code != (int)KeyCode.None && Enum.IsDefined((KeyCode)code),
            InputEventKind.MouseButton => code >= 0 && code < InputFeed.MOUSE_BUTTON_COUNT,
            InputEventKind.Character => code >= char.MinValue && code <= char.MaxValue,
            InputEventKind.GamepadButton => code >= 0 && code < InputFeed.GAMEPAD_BUTTON_COUNT,
            _ => true,
        };
        if (!fits)
        {
            throw reader.Fail($"{code} is not a {kind}");
        }
    }

    // Keys go by name, so that a file outlives a change in the order of the key list.
    private static int ParseKey(LineReader reader, string text)
    {
        // Requiring a letter first keeps out numeric values, which TryParse would otherwise take.
        if (text.Length == 0 || !char.IsLetter(text[0]) || !Enum.TryParse(text, ignoreCase: false, out KeyCode key) || key == KeyCode.None)
        {
            throw reader.Fail($"'{text}' is not a key");
        }

        return (int)key;
    }

    private static int ParseInt(LineReader reader, string text, string what, int minimum)
    {
        // Only digits and a leading sign pass, with no spaces or separators. Overflow fails like
        // any other bad text, and so does a value below the minimum, such as a screen width of 0.
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, _invariant, out int value) || value < minimum)
        {
            throw reader.Fail($"the {what} '{text}' is not a whole number" + (minimum > int.MinValue ? $" of {minimum} or more" : ""));
        }

        return value;
    }

    private static float ParseFloat(LineReader reader, string text)
    {
        // The Float style allows exponents, which "R" can produce, as in 1E-05. NaN and infinities
        // parse too, so they are turned away by the finite test.
        if (!float.TryParse(text, NumberStyles.Float, _invariant, out float value) || !float.IsFinite(value))
        {
            throw reader.Fail($"'{text}' is not a finite number");
        }

        return value;
    }

    private static byte[]? ParseBytes(LineReader reader, string text, string what)
    {
        if (text == NONE)
        {
            return null;
        }

        try
        {
            return Convert.FromBase64String(text);
        }
        catch (FormatException)
        {
            throw reader.Fail($"the {what} is not base64 text");
        }
    }

    private sealed class LineReader
    {
        private readonly string _text;
        private int _position;

        public LineReader(string text)
        {
            _text = text;
        }

        /// <summary>
        /// Number of the line last handed out, counting from 1, so Fail must be called before the
        /// next line is read to point at the right one.
        /// </summary>
        public int Line { get; private set; }

        public string Next(string expected)
        {
            if (_position >= _text.Length)
            {
                throw new ReplayFileException($"the file ends at line {Line} where {expected} should be (cut short?)");
            }

            int end = _text.IndexOf('\n', _position);
            if (end < 0)
            {
                end = _text.Length;
            }

            // Drops a carriage return, so a file whose line endings became CRLF still parses.
            string line = _text[_position..end].TrimEnd('\r');
            // Without a final newline this lands one past the end of the text, which the test at
            // the top of Next treats as the end.
            _position = end + 1;
            Line++;
            return line;
        }

        /// <summary>The value of the next line, which must be "name value".</summary>
        public string Field(string name)
        {
            string line = Next($"the {name} line");
            if (!line.StartsWith(name + " ", StringComparison.Ordinal))
            {
                throw Fail($"expected the {name} line");
            }

            return line[(name.Length + 1)..];
        }

        public ReplayFileException Fail(string message) => new($"line {Line}: {message}");
    }
}
