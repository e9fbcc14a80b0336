using System;
using System.Numerics;

namespace Engine.UI;

/// <summary>
/// A font-less measurer for headless runs: every character advances half the font size and a line is one font size
/// high, near enough to an ordinary sans-serif for layouts to behave like they do in the window.
/// </summary>
public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    public const float ADVANCE_PER_SIZE = 0.5f;

    public static ApproximateTextMeasurer Instance { get; } = new();

    public Vector2 Measure(ReadOnlySpan<char> text, float fontSize, FontStyle style)
    {
        int characters = 0;
        foreach (char c in text)
        {
            if (!char.IsLowSurrogate(c))
            {
                characters++;
            }
        }

        return new Vector2(characters * fontSize * ADVANCE_PER_SIZE, fontSize);
    }
}
