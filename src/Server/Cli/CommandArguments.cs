/*
 * Reads a command's options in two steps. TryParse sorts the words into named values and flags,
 * both stored without their dashes, and rejects whatever the command did not list; the command
 * then asks for each option by name. Values stay text until a typed reader is called, so a
 * malformed number is noticed only then. An option that was not given is no error: the typed
 * readers return true with null, and the caller supplies the default.
 */
using System;
using System.Collections.Generic;
using System.Globalization;

namespace Server.Cli;

/// <summary>
/// The options after a command: "--name value" pairs and bare "--flag"s, each checked against what the command
/// takes, so a misspelt option is an error instead of a silent default.
/// </summary>
public sealed class CommandArguments
{
    private readonly Dictionary<string, string> _values;
    private readonly HashSet<string> _flags;

    private CommandArguments(Dictionary<string, string> values, HashSet<string> flags)
    {
        _values = values;
        _flags = flags;
    }

    /// <param name="valueOptions">Options that take a value, without the dashes.</param>
    /// <param name="flagOptions">Options that stand alone.</param>
    public static bool TryParse(ReadOnlySpan<string> args, IReadOnlyCollection<string> valueOptions, IReadOnlyCollection<string> flagOptions, out CommandArguments parsed, out string error)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        var flags = new HashSet<string>(StringComparer.Ordinal);
        // Shares the two collections filled below, so after a failure it holds only what was read
        // up to the bad word. Use it only when the result is true.
        parsed = new CommandArguments(values, flags);
        for (int i = 0; i < args.Length; i++)
        {
            string arg = args[i];
            // Values are consumed together with their option, so a word without dashes that turns
            // up here belongs to nothing.
            if (!arg.StartsWith("--", StringComparison.Ordinal))
            {
                error = $"unexpected argument '{arg}'";
                return false;
            }

            string name = arg[2..];
            if (Contains(flagOptions, name))
            {
                flags.Add(name);
                continue;
            }

            if (!Contains(valueOptions, name))
            {
                error = $"unknown option '{arg}'";
                return false;
            }

            // Only a double dash marks a forgotten value; a single one passes, so a negative
            // number such as -5 can be given.
            if (i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal))
            {
                error = $"'{arg}' needs a value";
                return false;
            }

            // The increment steps over the value, so the loop goes on with the next option. A
            // second value for the same name is an error, while a repeated flag is simply kept
            // once.
            if (!values.TryAdd(name, args[++i]))
            {
                error = $"'{arg}' is given twice";
                return false;
            }
        }

        error = "";
        return true;
    }

    public bool Has(string name) => _values.ContainsKey(name) || _flags.Contains(name);

    public string? Value(string name) => _values.TryGetValue(name, out string? value) ? value : null;

    public bool TryInt(string name, out int? value, out string error)
    {
        value = null;
        error = "";
        if (Value(name) is not string text)
        {
            return true;
        }

        // Allows a sign and surrounding spaces, but neither "1.5" nor a number beyond the int
        // range, such as 3000000000.
        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int parsed))
        {
            error = $"--{name} must be a whole number, not '{text}'";
            return false;
        }

        value = parsed;
        return true;
    }

    public bool TryFloat(string name, out float? value, out string error)
    {
        value = null;
        error = "";
        if (Value(name) is not string text)
        {
            return true;
        }

        // Parsing alone would let "NaN" and "Infinity" through, so the value must be finite too.
        if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float parsed) || !float.IsFinite(parsed))
        {
            error = $"--{name} must be a number, not '{text}'";
            return false;
        }

        value = parsed;
        return true;
    }

    public bool TryTime(string name, out DateTimeOffset? value, out string error)
    {
        value = null;
        error = "";
        if (Value(name) is not string text)
        {
            return true;
        }

        // A time without an offset is read as UTC, and one with an offset is converted:
        // 18:00+02:00 becomes 16:00 UTC.
        if (!DateTimeOffset.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out DateTimeOffset parsed))
        {
            error = $"--{name} must be an ISO 8601 time such as 2026-12-31T18:00:00Z, not '{text}'";
            return false;
        }

        value = parsed;
        return true;
    }

    /// <summary>
    /// Compares exactly, so an option in other letter case is unknown.
    /// </summary>
    private static bool Contains(IReadOnlyCollection<string> names, string name)
    {
        foreach (string candidate in names)
        {
            if (candidate == name)
            {
                return true;
            }
        }

        return false;
    }
}
