using System;
using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Measures text for layout. The window host installs one backed by the font it draws with; headless runs use
/// <see cref="ApproximateTextMeasurer"/>.
/// </summary>
public interface ITextMeasurer
{
    /// <summary>The width one line of <paramref name="text"/> covers and the height of its line, in the units of <paramref name="fontSize"/>.</summary>
    Vector2 Measure(ReadOnlySpan<char> text, float fontSize, FontStyle style);
}
