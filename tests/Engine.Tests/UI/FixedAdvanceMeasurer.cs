using System;
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>Every character advances 0.6 of the size and a line is 1.25 sizes high: unlike the default, so a test sees which measurer ran.</summary>
internal sealed class FixedAdvanceMeasurer : ITextMeasurer
{
    public const float ADVANCE = 0.6f;
    public const float LINE = 1.25f;

    public int Calls { get; private set; }

    public Vector2 Measure(ReadOnlySpan<char> text, float fontSize, FontStyle style)
    {
        Calls++;
        float boldFactor = style == FontStyle.Bold ? 1.5f : 1f;
        return new Vector2(text.Length * fontSize * ADVANCE * boldFactor, fontSize * LINE);
    }
}
