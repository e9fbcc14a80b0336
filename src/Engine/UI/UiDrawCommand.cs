namespace Engine.UI;

/// <summary>
/// One thing for the host to draw, in window pixels (origin top-left, y down). Colours carry the alpha of the canvas
/// groups above. When <see cref="IsClipped"/> is set, only the part inside <see cref="Clip"/> may show.
/// </summary>
public readonly struct UiDrawCommand
{
    private UiDrawCommand(UiDrawKind kind, UiRect rect, Color color, UiRect clip, bool isClipped, string? text, float fontSize, FontStyle fontStyle, float fillAmount, string? sprite)
    {
        Kind = kind;
        Rect = rect;
        Color = color;
        Clip = clip;
        IsClipped = isClipped;
        Text = text;
        FontSize = fontSize;
        FontStyle = fontStyle;
        FillAmount = fillAmount;
        Sprite = sprite;
    }

    public UiDrawKind Kind { get; }

    public UiRect Rect { get; }

    public Color Color { get; }

    public UiRect Clip { get; }

    public bool IsClipped { get; }

    /// <summary>The line to draw, for <see cref="UiDrawKind.Text"/>.</summary>
    public string? Text { get; }

    /// <summary>The font size in pixels, for <see cref="UiDrawKind.Text"/>.</summary>
    public float FontSize { get; }

    public FontStyle FontStyle { get; }

    /// <summary>The part of a turn swept, for <see cref="UiDrawKind.RadialFill"/>: above 0, below 1.</summary>
    public float FillAmount { get; }

    /// <summary>The sprite an image names, if any; drawn as its colour until the host has textures.</summary>
    public string? Sprite { get; }

    internal static UiDrawCommand FilledRect(UiRect rect, Color color, string? sprite, in UiClip clip)
        => new(UiDrawKind.Rect, rect, color, clip.Rect, clip.IsActive, null, 0f, FontStyle.Normal, 1f, sprite);

    internal static UiDrawCommand Radial(UiRect rect, Color color, float fillAmount, string? sprite, in UiClip clip)
        => new(UiDrawKind.RadialFill, rect, color, clip.Rect, clip.IsActive, null, 0f, FontStyle.Normal, fillAmount, sprite);

    internal static UiDrawCommand TextLine(UiRect rect, Color color, string text, float fontSize, FontStyle style, in UiClip clip)
        => new(UiDrawKind.Text, rect, color, clip.Rect, clip.IsActive, text, fontSize, style, 1f, null);
}
