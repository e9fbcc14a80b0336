namespace Engine.UI;

/// <summary>
/// A stretch of a text's visible characters in one size, style and colour, or one inline sprite (a single placeholder
/// character), as the rich-text parser found them.
/// </summary>
internal struct RichTextSegment
{
    /// <summary>The first visible character, an index into the parsed text.</summary>
    public int Start;

    public int Length;

    /// <summary>The font size in the text's units.</summary>
    public float Size;

    public FontStyle Style;

    public bool HasColor;

    public Color Color;

    /// <summary>The sprite a sprite tag named; null for text.</summary>
    public string? SpriteName;

    /// <summary>Whether the sprite takes the text's colour rather than showing its own.</summary>
    public bool Tint;

    public readonly int End => Start + Length;

    public readonly bool IsSprite => SpriteName is not null;
}
