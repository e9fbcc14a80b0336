/*
 * Turns the raw argument list into a ParseResult: options to run with, a request for help, or one
 * error message. The constructor registers the options through a few factory methods that all end
 * in Add, so the library's root command and the list behind Usage stay in step. Parse adjusts the
 * arguments, lets the library run the value readers, and stops at a help request or the first
 * error. Only then does it fill a LaunchOptions and check which options may stand together. A
 * reader rejects a value by throwing OptionException; the factory's wrapper hands the message to
 * the library, and FirstError picks it up again.
 */
using System;
using System.Collections.Generic;
using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Parsing;
using System.Globalization;
using System.Text;

namespace Desktop;

/// <summary>
/// Reads the program's options with System.CommandLine. Each option is declared once, with its value's name, its help
/// and how its value is read; values follow as the next argument or after '='. The parser's own messages are turned
/// into one line in the program's words, and nothing of its own help or error output is ever printed.
/// </summary>
public sealed class CommandLineParser
{
    /// <summary>
    /// Inclusive lower bound for each side: WindowSize accepts 64x64 and refuses 63x100. Its error
    /// message prints this constant too, so the check and the text change together.
    /// </summary>
    private const int MIN_WINDOW_SIDE = 64;
    /// <summary>
    /// What a bare --autoplay reads as. It has to be a non-null string, because null is how Parse
    /// recognises that the option was left out.
    /// </summary>
    private const string AUTOPLAY_NORMAL = "normal";
    private const string AUTOPLAY_COMPETITION = "competition";

    private readonly RootCommand _root = new("Kestrel Run - a three-lane endless runner.");
    /// <summary>
    /// Without a response file replacer, an argument that starts with '@' is taken literally
    /// instead of being expanded from a file. Without bundling, a single-dash word is not split
    /// into one-letter options.
    /// </summary>
    private readonly ParserConfiguration _configuration = new() { ResponseFileTokenReplacer = null, EnablePosixBundling = false };
    /// <summary>
    /// Holds the options in registration order, help last. Usage prints from it, FirstError looks
    /// for repeats in it and Find looks names up in it, so an option missing here would parse but
    /// escape all three.
    /// </summary>
    private readonly List<Option> _listed = new();

    private readonly Option<bool> _headless;
    private readonly Boxed<int?> _frames;
    private readonly Boxed<double?> _seconds;
    private readonly Boxed<string?> _screenshot;
    private readonly Boxed<string?> _dataDir;
    private readonly Boxed<int?> _seed;
    private readonly Boxed<string?> _server;
    private readonly Boxed<(int Width, int Height)?> _window;
    private readonly Boxed<(float Left, float Top, float Right, float Bottom)?> _safeArea;
    private readonly Option<bool> _fixedStep;
    private readonly Option<bool> _msaa;
    private readonly Option<bool> _smoothEdges;
    private readonly Option<string?> _autoplay;
    private readonly Option<bool> _stats;
    private readonly Option<bool> _uncapped;
    private readonly Boxed<string?> _captureFrame;
    private readonly Boxed<string?> _drive;
    private readonly Boxed<DateTime?> _startTime;
    private readonly Option<bool> _listReminders;
    private readonly Boxed<string?> _record;
    private readonly Boxed<string?> _replay;
    private readonly Boxed<(int Every, string Folder)?> _screenshotEvery;

    public CommandLineParser()
    {
        // The root command's --version and the parser's directives are not part of this program's command line.
        for (int i = _root.Options.Count - 1; i >= 0; i--)
        {
            // The loop counts down so that removing an entry shifts only those already visited;
            // counting up would skip the one after it.
            if (_root.Options[i] is VersionOption)
            {
                _root.Options.RemoveAt(i);
            }
        }

        _root.Directives.Clear();

        // The order of these calls is the order in which Usage prints the options. Readers shared
        // by several options take the option's name, so that their errors can say which one was
        // wrong.
        _headless = Flag("--headless", "Run with no window and no audio, on simulated time: 1/60 s a frame, as fast as the CPU allows.");
        _frames = Valued("--frames", "N", "Stop after N frames (exit code 0).", v => PositiveInt("--frames", v));
        _seconds = Valued("--seconds", "S", "Stop after S seconds of game-clock time: simulated when headless, real in the window.", v => PositiveSeconds("--seconds", v));
        _screenshot = Valued<string?>("--screenshot", "FILE", "Window only: save the last frame as a PNG before exiting.", PngPath);
        _dataDir = Valued<string?>("--data-dir", "DIR", "Where the save file, the preferences and the log live (default: the user's data folder, KestrelRun).", Folder);
        _seed = Valued("--seed", "N", "Seed every random draw, for a repeatable run.", v => NonNegativeInt("--seed", v));
        // The URL is handed on unread. An empty value therefore arrives as an empty string, not as
        // the null that means the option was not given.
        _server = Valued<string?>("--server", "URL", "The backend's base URL, https (plain http only on this computer); else KESTREL_SERVER_URL, else settings.json in the data folder (or beside the program).", v => v);
        _window = Valued("--window", "WxH", "Window only: open the window W by H pixels, e.g. 720x1280 for a phone held upright (default 1280x720).", WindowSize);
        _safeArea = Valued("--safe-area", "L,T,R,B", "Keep the interface clear of bands this many pixels in from the left, top, right and bottom edges, as a notch would.", Insets);
        _fixedStep = Flag("--fixed-step", "Window only: move the game clock 1/60 s per drawn frame instead of by real time, so a seeded --autoplay plays the same run every time (for screenshots at a chosen --seconds).");
        _msaa = Flag("--msaa", "Window only: smooth edges with 4x multisampling (halves the frame rate on software OpenGL).");
        _smoothEdges = Flag("--smooth-edges", "Window only: smooth the 3D scene's edges with a pass over it after it is drawn, at a third of what --msaa costs on software OpenGL.");
        _autoplay = AutoplayOption();
        _stats = Flag("--stats", "Print the run's frame figures at the end: frame cost, allocation and collections; headless also speed and peak memory, the window also draw calls and triangles.");
        _uncapped = Flag("--uncapped", "Window only: draw frames as fast as the machine can, without the 60 frames a second cap.");
        _captureFrame = Valued<string?>("--capture-frame", "FILE", "Window only: write what the last frame drew (camera, light, fog, every mesh with its data, the quads, the interface's draw list) to FILE, for tools/RenderBench to draw again.", v => FileName("--capture-frame", v));
        _drive = Valued<string?>("--drive", "FILE", "Play the script in FILE against the running game (see the README); exit code 3 when a line fails or the run ends first.", ScriptPath);
        _startTime = Valued("--start-time", "TIME", "Start a guest's game clock at this UTC time, e.g. 2026-01-01T00:00:00Z, instead of the device's clock.", StartTime);
        _record = Valued<string?>("--record", "FILE", "Write the run to FILE as a replay when the program ends: its seed, start time, starting save and preferences and every frame's input.", v => FileName("--record", v));
        _replay = Valued<string?>("--replay", "FILE", "Play the replay in FILE again, headless or in the window (on the fixed step), and stop where the recording stopped. Without --data-dir it plays in a new temporary folder; with it, the folder's save and preferences are replaced by the recorded ones.", v => FileName("--replay", v));
        _screenshotEvery = ScreenshotEveryOption();
        _listReminders = Flag("--list-reminders", "List the reminders the game has scheduled (kept in reminders.json in the data folder), in local time, and exit.");
        foreach (Option option in _root.Options)
        {
            if (option is HelpOption help)
            {
                // The program has always answered --help and -h only; the other spellings stay unknown options.
                help.Aliases.Remove("-?");
                help.Aliases.Remove("/?");
                help.Aliases.Remove("/h");
                // The library has already put help on the root command, so it joins only the list
                // here and does not go through Add. Coming after all the calls above, it is
                // printed last.
                _listed.Add(help);
            }
        }
    }

    public string Usage
    {
        get
        {
            var text = new StringBuilder();
            text.AppendLine(_root.Description);
            text.AppendLine();
            text.AppendLine("Usage: KestrelRun [options]");
            text.AppendLine("       dotnet run --project src/Desktop -- [options]");
            text.AppendLine();
            text.AppendLine("Options:");
            foreach (Option option in _listed)
            {
                // HelpName is null for flags, which show their bare name, while a valued option
                // shows both parts, as in "--frames N". Help gets fixed words here, so that the
                // library's own description never appears.
                string name = option is HelpOption ? "--help" : option.HelpName is null ? option.Name : $"{option.Name} {option.HelpName}";
                string help = option is HelpOption ? "Show this help and exit." : option.Description ?? "";
                text.Append("  ").Append(name.PadRight(20)).AppendLine(help);
            }

            text.AppendLine();
            text.AppendLine("Headless with neither --frames nor --seconds runs until the game quits by itself.");
            return text.ToString();
        }
    }

    /// <summary>
    /// A null list throws, but anything a user can type comes back as a result. The steps depend on
    /// their order: help first, then errors, then values, then conflicts between options.
    /// </summary>
    public ParseResult Parse(IReadOnlyList<string> args)
    {
        ArgumentNullException.ThrowIfNull(args);
        var tokens = new List<string>(args.Count);
        foreach (string arg in args)
        {
            // To the library this token ends the options and turns all that follows into plain
            // arguments. It is refused before the library sees it, wherever it stands, even right
            // after an option that wants a value.
            if (arg == "--")
            {
                return ParseResult.Fail("unknown option '--'");
            }

            // The parser drops an empty value after '=', which would let "--frames=" through as if it were
            // never given; handing the empty value on makes its reader say what it needed.
            if (arg.Length > 3 && arg.StartsWith("--", StringComparison.Ordinal) && arg.EndsWith('=') && arg.IndexOf('=', StringComparison.Ordinal) == arg.Length - 1)
            {
                // "--frames=" becomes "--frames" and "", and the reader then fails with "--frames
                // needs a whole number, not ''". "--data-dir=a=" stays whole, because its first
                // '=' is not its last character.
                tokens.Add(arg[..^1]);
                tokens.Add("");
                continue;
            }

            tokens.Add(arg);
        }

        System.CommandLine.ParseResult parsed = _root.Parse(tokens, _configuration);
        // The library's help action is only recognised here, never invoked, so the caller decides
        // where the usage text goes. Testing it before FirstError means that a request for help is
        // not answered with a complaint about another option.
        if (parsed.Action is HelpAction)
        {
            return ParseResult.Help();
        }

        // Errors must be settled before any value is read: a reader that failed returned null,
        // which would look just like an option that was not given.
        string? error = FirstError(parsed, args);
        if (error is not null)
        {
            // Messages end without a full stop, because Program.Run adds one when it prints them.
            return ParseResult.Fail(error);
        }

        // Both autoplay properties come from one string. Null leaves both false, "normal" sets
        // only Autoplay, and "competition" sets both.
        var options = new LaunchOptions
        {
            Headless = parsed.GetValue(_headless),
            Frames = _frames.From(parsed),
            Seconds = _seconds.From(parsed),
            ScreenshotPath = _screenshot.From(parsed),
            DataDir = _dataDir.From(parsed),
            Seed = _seed.From(parsed),
            ServerUrl = _server.From(parsed),
            WindowSize = _window.From(parsed),
            SafeAreaInsets = _safeArea.From(parsed),
            FixedStep = parsed.GetValue(_fixedStep),
            Msaa = parsed.GetValue(_msaa),
            SmoothEdges = parsed.GetValue(_smoothEdges),
            Autoplay = parsed.GetValue(_autoplay) is not null,
            AutoplayCompetition = parsed.GetValue(_autoplay) == AUTOPLAY_COMPETITION,
            Statistics = parsed.GetValue(_stats),
            StartTime = _startTime.From(parsed),
            Uncapped = parsed.GetValue(_uncapped),
            CaptureFramePath = _captureFrame.From(parsed),
            DriveScript = _drive.From(parsed),
            ListReminders = parsed.GetValue(_listReminders),
            RecordPath = _record.From(parsed),
            ReplayPath = _replay.From(parsed),
            ScreenshotEvery = _screenshotEvery.From(parsed),
        };

        // From here on each value is valid by itself and only combinations are refused. The first
        // conflict found is the one reported, so the order of these checks decides the message
        // when there are several.
        if (ReplayConflict(options) is string conflict)
        {
            return ParseResult.Fail(conflict);
        }

        if (options.Msaa && options.SmoothEdges)
        {
            return ParseResult.Fail("--msaa and --smooth-edges both smooth the edges: give one of them");
        }

        if (options.Headless && options.ScreenshotPath is not null)
        {
            return ParseResult.Fail("--screenshot needs a window");
        }

        if (options.Headless && options.CaptureFramePath is not null)
        {
            return ParseResult.Fail("--capture-frame needs a window: a headless run draws nothing");
        }

        if (options.FixedStep && options.Headless)
        {
            return ParseResult.Fail("--fixed-step is for the window: headless runs are always on simulated time");
        }

        if (options.Uncapped && options.Headless)
        {
            return ParseResult.Fail("--uncapped is for the window: headless runs are never held to a frame rate");
        }

        return ParseResult.Run(options);
    }

    /// <summary>The first thing wrong with the command line, in this program's words; null when nothing is.</summary>
    private string? FirstError(System.CommandLine.ParseResult parsed, IReadOnlyList<string> args)
    {
        // Repeats are looked for first, because the library may also complain about them in its
        // own words, for instance that one option received too many values.
        foreach (Option option in _listed)
        {
            // Counts how often the option's name was typed, not its values: "--frames 5 --frames
            // 6" gives 2. It also stops "--screenshot-every 5 --screenshot-every out", whose two
            // values would otherwise add up to a valid pair.
            if (parsed.GetResult(option) is OptionResult { IdentifierTokenCount: > 1 })
            {
                return $"{option.Name} was given twice";
            }
        }

        // The library lists unmatched tokens among its errors as well, so they have to be handled
        // before Errors is read for this program's wording to win.
        if (parsed.UnmatchedTokens.Count > 0)
        {
            return Unmatched(parsed.UnmatchedTokens[0], args);
        }

        // What is left are the readers' own messages below; the parser's wording is the last resort.
        return parsed.Errors.Count > 0 ? parsed.Errors[0].Message.TrimEnd('.') : null;
    }

    /// <summary>
    /// Words the complaint about a token that no option took. It needs the arguments as typed,
    /// because the library may have split one at '=' and left only the part after it.
    /// </summary>
    private string Unmatched(string token, IReadOnlyList<string> args)
    {
        foreach (string arg in args)
        {
            int equals = arg.IndexOf('=', StringComparison.Ordinal);
            if (equals > 0 && arg.StartsWith("--", StringComparison.Ordinal) && (arg == token || arg[(equals + 1)..] == token))
            {
                // For "--foo=3" Find returns null, giving "unknown option '--foo'". For
                // "--headless=yes" the leftover is "yes", which matches the part after '=', and
                // since the option exists the answer is "--headless takes no value".
                string name = arg[..equals];
                return Find(name) is null ? $"unknown option '{name}'" : $"{name} takes no value";
            }
        }

        // No argument with '=' explains the token, so its first character decides: "-x" is an
        // unknown option, "level1" an unexpected argument.
        return token.StartsWith('-') ? $"unknown option '{token}'" : $"unexpected argument '{token}'";
    }

    /// <summary>
    /// Compares the full name exactly, case included, and does not look at aliases. Null means that
    /// no such option is registered.
    /// </summary>
    private Option? Find(string name)
    {
        foreach (Option option in _listed)
        {
            if (option.Name == name)
            {
                return option;
            }
        }

        return null;
    }

    private Option<bool> Flag(string name, string help)
    {
        // The arity allows one value, though a flag wants none, so that "--headless=true" reaches
        // the parser below and is refused in this program's words.
        var option = new Option<bool>(name)
        {
            Description = help,
            Arity = ArgumentArity.ZeroOrOne,
            CustomParser = result =>
            {
                if (result.Tokens.Count > 0)
                {
                    result.AddError($"{name} takes no value");
                }

                // Being given is what makes a flag true; for a flag left out, GetValue returns
                // bool's default, false.
                return true;
            },
        };
        Add(option);
        return option;
    }

    /// <summary>
    /// Registers an option that needs one value, turned into T by the given reader. The reader must
    /// throw OptionException for text it cannot accept: only that type is caught, and its message
    /// is shown to the user.
    /// </summary>
    private Boxed<T> Valued<T>(string name, string valueName, string help, Func<string, T> read)
    {
        var option = new Option<object?>(name)
        {
            Description = help,
            HelpName = valueName,

            // An option given with nothing after it reaches the reader below, which says what it needed.
            Arity = ArgumentArity.ZeroOrOne,
            CustomParser = result =>
            {
                // Only a bare "--frames" ends here. "--frames=" arrives with one empty token,
                // supplied by Parse, and goes on to the reader.
                if (result.Tokens.Count == 0)
                {
                    result.AddError($"{name} needs a value ({valueName})");
                    return null;
                }

                try
                {
                    return read(result.Tokens[0].Value);
                }
                catch (OptionException e)
                {
                    // The error, not the null returned with it, is what marks the value as bad: it
                    // lands in the parse's Errors, where FirstError finds it.
                    result.AddError(e.Message);
                    return null;
                }
            },
        };
        Add(option);
        return new Boxed<T>(option);
    }

    /// <summary>A replay brings its own seed, start, save and input; options that would change them have no place beside it.</summary>
    private static string? ReplayConflict(LaunchOptions options)
    {
        // Without a replay the one possible conflict is --screenshot-every, which has nothing to
        // save frames from.
        if (options.ReplayPath is null)
        {
            return options.ScreenshotEvery is null ? null : "--screenshot-every needs --replay";
        }

        if (options.Headless && options.ScreenshotEvery is not null)
        {
            return "--screenshot-every needs a window";
        }

        // The arms are tried from the top, so --seed together with --frames is reported as a seed
        // conflict. Being given counts, not the value: "--seed 0" is refused too, since null and
        // not zero marks an option left out.
        return (options.Autoplay, options.Seed, options.StartTime, options.DriveScript, options.RecordPath, options.Frames, options.Seconds) switch
        {
            (true, _, _, _, _, _, _) => "--replay plays recorded input: it cannot take --autoplay",
            (_, not null, _, _, _, _, _) => "--replay brings its own seed: it cannot take --seed",
            (_, _, not null, _, _, _, _) => "--replay brings its own start time: it cannot take --start-time",
            (_, _, _, not null, _, _, _) => "--replay plays recorded input: it cannot take --drive",
            (_, _, _, _, not null, _, _) => "--replay cannot take --record: the replay is the recording",
            (_, _, _, _, _, not null, _) or (_, _, _, _, _, _, not null) => "--replay stops where the recording stopped: it cannot take --frames or --seconds",
            _ => null,
        };
    }

    /// <summary>--screenshot-every N DIR: two values, a positive whole number and a folder.</summary>
    private Boxed<(int Every, string Folder)?> ScreenshotEveryOption()
    {
        const string NAME = "--screenshot-every";
        // The library is told to accept from zero to two values after a single name, so that a
        // missing one reaches the parser below instead of getting the library's own message.
        var option = new Option<object?>(NAME)
        {
            Description = "With --replay in the window: save every Nth frame as a PNG in DIR (frame-000001.png and on), to make a video of.",
            HelpName = "N DIR",
            Arity = new ArgumentArity(0, 2),
            AllowMultipleArgumentsPerToken = true,
            CustomParser = result =>
            {
                // "--screenshot-every 30" brings one token and is refused here, so both indexes
                // used below exist.
                if (result.Tokens.Count != 2)
                {
                    result.AddError($"{NAME} needs a frame count and a folder (N DIR)");
                    return null;
                }

                try
                {
                    // PositiveInt either returns a number or throws; the fallback only turns its
                    // nullable result into a plain int.
                    int every = PositiveInt(NAME, result.Tokens[0].Value) ?? throw new OptionException($"{NAME} needs a frame count");
                    string folder = result.Tokens[1].Value;
                    return string.IsNullOrWhiteSpace(folder) ? throw new OptionException($"{NAME} needs a folder after the frame count") : (every, folder);
                }
                catch (OptionException e)
                {
                    result.AddError(e.Message);
                    return null;
                }
            },
        };
        Add(option);
        return new Boxed<(int Every, string Folder)?>(option);
    }

    /// <summary>
    /// Refuses only an empty or blank name and returns the text unchanged. Whether the file can be
    /// read or written shows when the program uses it.
    /// </summary>
    private static string FileName(string name, string value)
    {
        return string.IsNullOrWhiteSpace(value) ? throw new OptionException($"{name} needs a file name") : value;
    }

    /// <summary>--autoplay alone plays normal runs; its one optional value chooses the competition.</summary>
    private Option<string?> AutoplayOption()
    {
        var option = new Option<string?>("--autoplay")
        {
            Description = "A built-in player chooses NORMAL in the title screen's mode pop-up and plays the run (lane changes, jumps, slides); with 'competition' it plays competition sessions while tickets last.",
            HelpName = "[competition]",
            Arity = ArgumentArity.ZeroOrOne,
            CustomParser = result =>
            {
                if (result.Tokens.Count == 0)
                {
                    // Keeps a bare --autoplay apart from an absent one, which reads as null.
                    return AUTOPLAY_NORMAL;
                }

                string value = result.Tokens[0].Value;
                // The comparison is exact, so "Competition" and the empty value of "--autoplay="
                // are both errors. Returning the bad value afterwards does no harm, as Parse stops
                // at the error before reading it.
                if (value != AUTOPLAY_COMPETITION && value != AUTOPLAY_NORMAL)
                {
                    result.AddError($"--autoplay takes 'competition', 'normal' or nothing, not '{value}'");
                }

                return value;
            },
        };
        Add(option);
        return option;
    }

    /// <summary>
    /// The one way for this program's own options to be registered. Both lists are needed: the root
    /// command makes the option parse, the other makes it appear in Usage and in the checks.
    /// </summary>
    private void Add(Option option)
    {
        _root.Options.Add(option);
        _listed.Add(option);
    }

    private static int? PositiveInt(string name, string value)
    {
        // Going through NonNegativeInt first gives each mistake its own message: "-3" cannot be
        // negative, "0" needs to be at least 1, "abc" is not a whole number. The result is never
        // null, so the fallback to 0 serves only the type.
        int number = NonNegativeInt(name, value) ?? 0;
        return number > 0 ? number : throw new OptionException($"{name} needs a whole number of at least 1, not '{value}'");
    }

    private static int? NonNegativeInt(string name, string value)
    {
        // Only digits with an optional sign in front are read, so "+5" is 5, while " 5", "1,000"
        // and "5.0" fail. So does 2147483648, one more than an int holds. Minus is let through
        // here so that the check below can name the real problem.
        if (!int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int number))
        {
            throw new OptionException($"{name} needs a whole number, not '{value}'");
        }

        return number >= 0 ? number : throw new OptionException($"{name} cannot be negative ('{value}')");
    }

    private static double? PositiveSeconds(string name, string value)
    {
        // The invariant culture makes '.' the decimal point on every machine, and leaving out the
        // exponent style refuses "1e3". The finite check is still needed, because the words "NaN"
        // and "Infinity" parse whatever the styles.
        if (!double.TryParse(value, NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out double seconds) || !double.IsFinite(seconds))
        {
            throw new OptionException($"{name} needs a number of seconds, not '{value}'");
        }

        if (seconds < 0)
        {
            throw new OptionException($"{name} cannot be negative ('{value}')");
        }

        // Zero gets this far, as it is neither negative nor a usable limit; "0.5" passes.
        return seconds > 0 ? seconds : throw new OptionException($"{name} needs more than 0 seconds");
    }

    private static string? PngPath(string value)
    {
        // Only the ending is tested, in any case, so "shot.PNG" passes. An empty value fails the
        // same test.
        if (!value.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
        {
            throw new OptionException($"--screenshot needs a file name ending in .png, not '{value}'");
        }

        return value;
    }

    private static string? Folder(string value)
    {
        // Whether the folder exists or can be used is not looked at here; Program checks the path
        // once it has been resolved.
        return string.IsNullOrWhiteSpace(value) ? throw new OptionException("--data-dir needs a folder") : value;
    }

    private static string? ScriptPath(string value)
    {
        return string.IsNullOrWhiteSpace(value) ? throw new OptionException("--drive needs a script file") : value;
    }

    // A zone is required so that the same command line starts the same clock on every machine.
    private static DateTime? StartTime(string value)
    {
        // A zone is a final Z or an offset like "+02:00", whose sign is sixth from the end and
        // whose colon is third from the end. The colon matters: in the bare date "2026-01-01" the
        // sixth character from the end is also '-'. The length test comes first so that the
        // indexing stays within the text.
        bool zoned = value.EndsWith('Z') || value.EndsWith('z') || (value.Length > 6 && value[^6] is '+' or '-' && value[^3] == ':');
        if (!zoned || !DateTimeOffset.TryParse(value, CultureInfo.InvariantCulture, DateTimeStyles.None, out DateTimeOffset time))
        {
            throw new OptionException($"--start-time needs a date and time with its zone, like 2026-01-01T00:00:00Z, not '{value}'");
        }

        // The offset is applied here: "2026-01-01T00:00:00+02:00" becomes 22:00 on 31 December
        // 2025, marked as UTC.
        return time.UtcDateTime;
    }

    private static (int Width, int Height)? WindowSize(string value)
    {
        // Either case of the letter separates the sides. "720x1280" gives two parts, width first;
        // "720" gives one and "1x2x3" three, and both are refused below. The number style allows
        // digits only, so signs and spaces fail as well.
        string[] parts = value.Split('x', 'X');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int width)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int height)
            && width >= MIN_WINDOW_SIDE && height >= MIN_WINDOW_SIDE)
        {
            return (width, height);
        }

        throw new OptionException($"--window needs a size like 720x1280, each side at least {MIN_WINDOW_SIDE} pixels, not '{value}'");
    }

    private static (float Left, float Top, float Right, float Bottom)? Insets(string value)
    {
        string[] parts = value.Split(',');
        var insets = new float[4];
        // Checked before the loop, which writes one slot of the four-element array for each part.
        if (parts.Length != insets.Length)
        {
            throw new OptionException($"--safe-area needs four insets in pixels, left,top,right,bottom (like 0,90,0,40), not '{value}'");
        }

        for (int i = 0; i < parts.Length; i++)
        {
            // No sign is allowed by the style, which is what keeps "-5" out. The decimal point is
            // '.' in the invariant culture, so a comma can only separate insets.
            if (!float.TryParse(parts[i], NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out insets[i]))
            {
                throw new OptionException($"--safe-area needs insets of 0 or more pixels, not '{parts[i]}'");
            }
        }

        // The order typed is the order returned: "0,90,0,40" keeps 90 pixels clear at the top and
        // 40 at the bottom.
        return (insets[0], insets[1], insets[2], insets[3]);
    }

    /// <summary>
    /// Carries a reader's complaint to the wrapper that called it, in Valued or
    /// ScreenshotEveryOption, and goes no further. The message reaches the user as it stands, so it
    /// should name the option and have no full stop.
    /// </summary>
    private sealed class OptionException : Exception
    {
        public OptionException(string message)
            : base(message)
        {
        }
    }

    /// <summary>
    /// An option whose value the library holds as an object: its generic code over a value type would be compiled at
    /// every start, where its shared form for references is precompiled. Absent or unreadable, the value is T's default.
    /// </summary>
    private sealed class Boxed<T>(Option<object?> option)
    {
        /// <summary>
        /// A nullable value is boxed as its plain value, and the type test accepts that for a
        /// nullable T: a boxed int 5 comes back as int? 5. Null fails the test and gives the
        /// default. T is nullable in every use here, so that default is null; with a plain int, an
        /// absent option would read as 0.
        /// </summary>
        public T From(System.CommandLine.ParseResult parsed) => parsed.GetValue(option) is T value ? value : default!;
    }
}
