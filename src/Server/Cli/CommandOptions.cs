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
            if (DateTimeOffset.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out DateTimeOffset value))
            {
                return value;
            }

            result.AddError($"{name} must be an ISO 8601 time such as 2026-12-31T18:00:00Z, not '{text}'");
            return null;
        });

    private static Option<T> Create<T>(string name, string description, string? valueName, Func<string, ArgumentResult, T> read)
        => new(name)
        {
            Description = description,
            HelpName = valueName,
            CustomParser = result =>
            {
                string text = result.Tokens[0].Value;
                if (text.StartsWith("--", StringComparison.Ordinal))
                {
                    result.AddError($"'{name}' needs a value");
                    return default;
                }

                return read(text, result);
            },
        };
}
