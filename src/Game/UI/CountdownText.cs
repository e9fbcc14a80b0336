using System;
using System.Globalization;

namespace Game.UI;

/// <summary>
/// The heart countdown as the displays write it: minutes and seconds of the time left, "mm:ss", the hours left
/// out, or "MAX" when no countdown runs. The 3,600 texts are made once each, so a display ticking every second
/// allocates nothing after its first hour.
/// </summary>
public static class CountdownText
{
    public const string FULL = "MAX";

    private static readonly string?[] _texts = new string?[60 * 60];

    public static string Format(TimeSpan remaining)
    {
        // A tick can land just after the due time, before the heart is added; it reads as none left.
        if (remaining < TimeSpan.Zero)
        {
            remaining = TimeSpan.Zero;
        }

        int index = (remaining.Minutes * 60) + remaining.Seconds;
        return _texts[index] ??= string.Format(CultureInfo.InvariantCulture, "{0:D2}:{1:D2}", remaining.Minutes, remaining.Seconds);
    }
}
