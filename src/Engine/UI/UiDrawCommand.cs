namespace Engine.UI;

/// <summary>
/// One thing for the host to draw, in window pixels (origin top-left, y down). Colours carry the alpha of the canvas
/// groups above. When <see cref="IsClipped"/> is set, only the part inside <see cref="Clip"/> may show.
/// </summary>
public readonly struct UiDrawCommand
{
    private static readonly UiRect _wholeSprite = new(0f, 0f, 1f, 1f);

    private UiDrawCommand(UiDrawKind kind, UiRect rect, Color color, in UiClip clip)
    {
        Kind = kind;
        Rect = rect;
        Color = color;
        Clip = clip.Rect;
        IsClipped = clip.IsActive;
        FillAmount = 1f;
        Uv = _wholeSprite;
    }

    public UiDrawKind Kind { get; }

    public UiRect Rect { get; }

    public Color Color { get; }

    public UiRect Clip { get; }

    public bool IsClipped { get; }

    /// <summary>The run to draw, for <see cref="UiDrawKind.Text"/>.</summary>
    public string? Text { get; private init; }

    /// <summary>The font size in pixels, for <see cref="UiDrawKind.Text"/>.</summary>
    public float FontSize { get; private init; }

    public FontStyle FontStyle { get; private init; }

    /// <summary>The part of a turn swept, for <see cref="UiDrawKind.RadialFill"/>: above 0, below 1.</summary>
    public float FillAmount { get; private init; }

    /// <summary>The picture, for <see cref="UiDrawKind.Sprite"/> and <see cref="UiDrawKind.SlicedSprite"/>; optional for <see cref="UiDrawKind.RadialFill"/>.</summary>
    public Sprite? Sprite { get; private init; }

    /// <summary>The part of the sprite shown, as fractions of its size from its top-left corner.</summary>
    public UiRect Uv { get; private init; }

    /// <summary>The corners' size on screen, in pixels, for <see cref="UiDrawKind.SlicedSprite"/>.</summary>
    public SpriteBorder Border { get; private init; }

    internal static UiDrawCommand FilledRect(UiRect rect, Color color, in UiClip clip) => new(UiDrawKind.Rect, rect, color, clip);

    internal static UiDrawCommand Radial(UiRect rect, Color color, float fillAmount, Sprite? sprite, in UiClip clip)
        => new(UiDrawKind.RadialFill, rect, color, clip) { FillAmount = fillAmount, Sprite = sprite };

    internal static UiDrawCommand TextRun(UiRect rect, Color color, string text, float fontSize, FontStyle style, in UiClip clip)
        => new(UiDrawKind.Text, rect, color, clip) { Text = text, FontSize = fontSize, FontStyle = style };

    internal static UiDrawCommand SpriteQuad(UiRect rect, Color color, Sprite sprite, UiRect uv, in UiClip clip)
        => new(UiDrawKind.Sprite, rect, color, clip) { Sprite = sprite, Uv = uv };

    internal static UiDrawCommand Sliced(UiRect rect, Color color, Sprite sprite, SpriteBorder border, in UiClip clip)
        => new(UiDrawKind.SlicedSprite, rect, color, clip) { Sprite = sprite, Border = border };
}
