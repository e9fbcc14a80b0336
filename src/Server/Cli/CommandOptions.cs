/*
 * Builds System.CommandLine options that read and check their own values. Each factory passes
 * Create a small reader, and Create wraps it in the parser that first catches a forgotten value. A
 * reader reports a mistake by adding an error to the argument's result and returning null, so the
 * null alone does not tell a bad value from a missing option; the errors must be looked at before
 * the values are used.
 */
using System;
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;

namespace Server.Cli;

/// <summary>
/// The kinds of option value the commands take, each read with the message its mistakes get. A value that
/// starts with "--" is taken for a forgotten value, not as the value.
/// </summary>
public static class CommandOptions
{
    /// <summary>
    /// Takes the text as it stands; the one check is the leading "--" in Create.
    /// </summary>
    public static Option<string?> Text(string name, string description, string? valueName = null)
        => Create<string?>(name, description, valueName, (text, _) => text);

    public static Option<int?> WholeNumber(string name, string description, string valueName = "N")
        => Create<int?>(name, description, valueName, (text, result) =>
        {
            if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int value))
            {
                return value;
            }

            result.AddError($"{name} must be a whole number, not '{text}'");
            return null;
        });

    public static Option<float?> Number(string name, string description, string valueName = "X")
        => Create<float?>(name, description, valueName, (text, result) =>
        {
            // The finite check turns away "NaN" and "Infinity", which parse as floats.
            if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float value) && float.IsFinite(value))
            {
                return value;
            }

            result.AddError($"{name} must be a number, not '{text}'");
            return null;
        });

    public static Option<DateTimeOffset?> Time(string name, string description)
        => Create<DateTimeOffset?>(name, description, "ISO-TIME", (text, result) =>
        {
            // The two styles together give UTC: a time without an offset is taken as UTC, and any
            // other is converted to it.
            if (DateTimeOffset.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out DateTimeOffset value))
            {
                return value;
            }

            result.AddError($"{name} must be an ISO 8601 time such as 2026-12-31T18:00:00Z, not '{text}'");
            return null;
        });

    /// <summary>
    /// A span of time: a whole or decimal number followed by s, m, h or d (seconds when no unit is given), or the
    /// form [-][d.]hh:mm:ss; negative spans lie in the past.
    /// </summary>
    public static Option<TimeSpan?> Duration(string name, string description)
        => Create<TimeSpan?>(name, description, "SPAN", (text, result) =>
        {
            if (TryReadDuration(text, out TimeSpan value))
            {
                return value;
            }

            result.AddError($"{name} must be a span of time such as 25m, 90s, 2h, 1.5d or 00:25:00, not '{text}'");
            return null;
        });

    /// <summary>Reads the forms of <see cref="Duration"/>.</summary>
    public static bool TryReadDuration(string text, out TimeSpan value)
    {
        ArgumentNullException.ThrowIfNull(text);
        value = default;
        string trimmed = text.Trim();
        // A colon can only belong to the clock form, which takes no unit letter: "1.02:00:00" is
        // one day and two hours.
        if (trimmed.Contains(':', StringComparison.Ordinal))
        {
            return TimeSpan.TryParseExact(trimmed, "c", CultureInfo.InvariantCulture, out value);
        }

        // Zero means that no known unit was found; the whole text is then the number, in seconds.
        // "25m" gives 60 and "25", so 1500 seconds; "90" stays 90 seconds; "5x" and empty text
        // fail at the number below.
        double unit = trimmed.Length == 0 ? 0 : char.ToLowerInvariant(trimmed[^1]) switch
        {
            's' => 1,
            'm' => 60,
            'h' => 3600,
            'd' => 86400,
            _ => 0,
        };
        string number = unit == 0 ? trimmed : trimmed[..^1];
        // The styles allow a sign and a decimal point but no exponent or spaces, so "1e3" and "25
        // m" are refused.
        if (!double.TryParse(number, NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out double amount))
        {
            return false;
        }

        double seconds = amount * (unit == 0 ? 1 : unit);
        // Must come before TimeSpan.FromSeconds, which throws on NaN and on values out of its
        // range. The limit is 36500 days either way.
        if (!double.IsFinite(seconds) || Math.Abs(seconds) > TimeSpan.FromDays(36500).TotalSeconds)
        {
            return false;
        }

        value = TimeSpan.FromSeconds(seconds);
        return true;
    }

    private static Option<T> Create<T>(string name, string description, string? valueName, Func<string, ArgumentResult, T> read)
        => new(name)
        {
            Description = description,
            HelpName = valueName,
            CustomParser = result =>
            {
                string text = result.Tokens[0].Value;
                // With the next option's name in place of a value, the reader would complain about
                // a bad number; this says what is really missing. A single dash goes on to the
                // reader, so negative numbers and spans work.
                if (text.StartsWith("--", StringComparison.Ordinal))
                {
                    result.AddError($"'{name}' needs a value");
                    return default;
                }

                return read(text, result);
            },
        };
}
