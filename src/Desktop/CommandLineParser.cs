using System;
using System.Collections.Generic;
using System.Globalization;
using System.Text;

namespace Desktop;

/// <summary>
/// Reads the program's options. Each option is one row of the table below (name, value, help, how it changes the
/// options), so a new one is one more row. Values follow as the next argument or after '='.
/// </summary>
public sealed class CommandLineParser
{
    private const int MIN_WINDOW_SIDE = 64;

    private readonly Option[] _options =
    {
        new("--headless", null, "Run with no window and no audio, on simulated time: 1/60 s a frame, as fast as the CPU allows.", (o, _) => o with { Headless = true }),
        new("--frames", "N", "Stop after N frames (exit code 0).", (o, v) => o with { Frames = PositiveInt("--frames", v) }),
        new("--seconds", "S", "Stop after S seconds of game-clock time: simulated when headless, real in the window.", (o, v) => o with { Seconds = PositiveSeconds("--seconds", v) }),
        new("--screenshot", "FILE", "Window only: save the last frame as a PNG before exiting.", (o, v) => o with { ScreenshotPath = PngPath(v) }),
        new("--data-dir", "DIR", "Where the save file, the preferences and the log live (default: the user's data folder, KestrelRun).", (o, v) => o with { DataDir = Folder(v) }),
        new("--seed", "N", "Seed every random draw, for a repeatable run.", (o, v) => o with { Seed = NonNegativeInt("--seed", v) }),
        new("--server", "URL", "The backend's base URL, https (plain http only on this computer); else KESTREL_SERVER_URL, else settings.json beside the program.", (o, v) => o with { ServerUrl = v }),
        new("--window", "WxH", "Window only: open the window W by H pixels, e.g. 720x1280 for a phone held upright (default 1280x720).", (o, v) => o with { WindowSize = WindowSize(v) }),
        new("--safe-area", "L,T,R,B", "Keep the interface clear of bands this many pixels in from the left, top, right and bottom edges, as a notch would.", (o, v) => o with { SafeAreaInsets = Insets(v) }),
        new("--fixed-step", null, "Window only: move the game clock 1/60 s per drawn frame instead of by real time, so a seeded --autoplay plays the same run every time (for screenshots at a chosen --seconds).", (o, _) => o with { FixedStep = true }),
        new("--msaa", null, "Window only: smooth edges with 4x multisampling (slow on software OpenGL).", (o, _) => o with { Msaa = true }),
        new("--autoplay", null, "A built-in player starts a run from the menu and plays it (lane changes, jumps, slides).", (o, _) => o with { Autoplay = true }),
        new("--stats", null, "Headless only: print the run's speed, frame cost, allocation, collections and peak memory at the end.", (o, _) => o with { Statistics = true }),
        new("--help", null, "Show this help and exit.", (o, _) => o),
    };

    public string Usage
    {
        get
        {
            var text = new StringBuilder();
            text.AppendLine("Kestrel Run - a three-lane endless runner.");
            text.AppendLine();
            text.AppendLine("Usage: KestrelRun [options]");
            text.AppendLine("       dotnet run --project src/Desktop -- [options]");
            text.AppendLine();
            text.AppendLine("Options:");
            foreach (Option option in _options)
            {
                string name = option.ValueName is null ? option.Name : $"{option.Name} {option.ValueName}";
                text.Append("  ").Append(name.PadRight(20)).AppendLine(option.Help);
            }

            text.AppendLine();
            text.AppendLine("Headless with neither --frames nor --seconds runs until the game quits by itself.");
            return text.ToString();
        }
    }

    public ParseResult Parse(IReadOnlyList<string> args)
    {
        ArgumentNullException.ThrowIfNull(args);
        var options = new LaunchOptions();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        try
        {
            for (int i = 0; i < args.Count; i++)
            {
                string arg = args[i];
                if (arg is "-h" or "--help")
                {
                    return ParseResult.Help();
                }

                int equals = arg.IndexOf('=', StringComparison.Ordinal);
                string name = equals > 0 && arg.StartsWith("--", StringComparison.Ordinal) ? arg[..equals] : arg;
                Option option = Find(name) ?? throw new OptionException(arg.StartsWith('-') ? $"unknown option '{name}'" : $"unexpected argument '{arg}'");
                if (!seen.Add(option.Name))
                {
                    throw new OptionException($"{option.Name} was given twice");
                }

                string? value = null;
                if (option.ValueName is not null)
                {
                    if (equals > 0)
                    {
                        value = arg[(equals + 1)..];
                    }
                    else if (i + 1 < args.Count)
                    {
                        value = args[++i];
                    }
                    else
                    {
                        throw new OptionException($"{option.Name} needs a value ({option.ValueName})");
                    }
                }
                else if (equals > 0)
                {
                    throw new OptionException($"{option.Name} takes no value");
                }

                options = option.Apply(options, value ?? "");
            }
        }
        catch (OptionException e)
        {
            return ParseResult.Fail(e.Message);
        }

        if (options.Headless && options.ScreenshotPath is not null)
        {
            return ParseResult.Fail("--screenshot needs a window");
        }

        if (options.FixedStep && options.Headless)
        {
            return ParseResult.Fail("--fixed-step is for the window: headless runs are always on simulated time");
        }

        if (options.Statistics && !options.Headless)
        {
            return ParseResult.Fail("--stats needs --headless: a window's frames are paced by the display");
        }

        return ParseResult.Run(options);
    }

    private Option? Find(string name)
    {
        foreach (Option option in _options)
        {
            if (option.Name == name)
            {
                return option;
            }
        }

        return null;
    }

    private static int PositiveInt(string name, string value)
    {
        int number = NonNegativeInt(name, value);
        return number > 0 ? number : throw new OptionException($"{name} needs a whole number of at least 1, not '{value}'");
    }

    private static int NonNegativeInt(string name, string value)
    {
        if (!int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int number))
        {
            throw new OptionException($"{name} needs a whole number, not '{value}'");
        }

        return number >= 0 ? number : throw new OptionException($"{name} cannot be negative ('{value}')");
    }

    private static double PositiveSeconds(string name, string value)
    {
        if (!double.TryParse(value, NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out double seconds))
        {
            throw new OptionException($"{name} needs a number of seconds, not '{value}'");
        }

        if (seconds < 0)
        {
            throw new OptionException($"{name} cannot be negative ('{value}')");
        }

        return seconds > 0 ? seconds : throw new OptionException($"{name} needs more than 0 seconds");
    }

    private static string PngPath(string value)
    {
        if (!value.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
        {
            throw new OptionException($"--screenshot needs a file name ending in .png, not '{value}'");
        }

        return value;
    }

    private static string Folder(string value)
    {
        return string.IsNullOrWhiteSpace(value) ? throw new OptionException("--data-dir needs a folder") : value;
    }

    private static (int Width, int Height) WindowSize(string value)
    {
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

    private static (float Left, float Top, float Right, float Bottom) Insets(string value)
    {
        string[] parts = value.Split(',');
        var insets = new float[4];
        if (parts.Length != insets.Length)
        {
            throw new OptionException($"--safe-area needs four insets in pixels, left,top,right,bottom (like 0,90,0,40), not '{value}'");
        }

        for (int i = 0; i < parts.Length; i++)
        {
            if (!float.TryParse(parts[i], NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out insets[i]))
            {
                throw new OptionException($"--safe-area needs insets of 0 or more pixels, not '{parts[i]}'");
            }
        }

        return (insets[0], insets[1], insets[2], insets[3]);
    }

    private sealed record Option(string Name, string? ValueName, string Help, Func<LaunchOptions, string, LaunchOptions> Apply);

    private sealed class OptionException : Exception
    {
        public OptionException(string message)
            : base(message)
        {
        }
    }
}
