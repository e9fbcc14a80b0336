using System;

namespace Engine.UI;

/// <summary>
/// Plain text laid out in its rectangle: broken into lines (at '\n', and at the rectangle's width when
/// <see cref="Wrap"/> is set), the block aligned as <see cref="Alignment"/> says. Text taller than the rectangle
/// spills over it; a <see cref="RectMask"/> above cuts it off. Sizes are in canvas units.
/// </summary>
public sealed class Text : Graphic
{
    [SerializeField]
    private string _content = "";

    [SerializeField]
    private float _fontSize = 32f;

    [SerializeField]
    private FontStyle _fontStyle = FontStyle.Normal;

    [SerializeField]
    private TextAlignment _alignment = TextAlignment.TopLeft;

    [SerializeField]
    private bool _wrap = true;

    private readonly TextLayout _layout = new();
    private TextLayout? _unwrapped;

    public string Content
    {
        get => _content;
        set => _content = value ?? "";
    }

    public float FontSize
    {
        get => _fontSize;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "A font size must be a positive number.");
            }

            _fontSize = value;
        }
    }

    public FontStyle FontStyle
    {
        get => _fontStyle;
        set => _fontStyle = value;
    }

    public TextAlignment Alignment
    {
        get => _alignment;
        set => _alignment = value;
    }

    /// <summary>Whether long lines wrap at the rectangle's width; otherwise they run past its edge.</summary>
    public bool Wrap
    {
        get => _wrap;
        set => _wrap = value;
    }

    /// <summary>The width the text needs without wrapping: its widest line, in canvas units.</summary>
    public float PreferredWidth
    {
        get
        {
            _unwrapped ??= new TextLayout();
            _unwrapped.Update(_content, _fontSize, _fontStyle, float.PositiveInfinity, UiSystem.Current.TextMeasurer);
            return _unwrapped.Width;
        }
    }

    /// <summary>The height the text needs at the rectangle's current width (wrapped if <see cref="Wrap"/> is set), in canvas units.</summary>
    public float PreferredHeight
    {
        get
        {
            LayOut(RectTransform.Rect.Width, UiSystem.Current.TextMeasurer);
            return _layout.Height;
        }
    }

    private void LayOut(float width, ITextMeasurer measurer)
    {
        _layout.Update(_content, _fontSize, _fontStyle, _wrap ? width : float.PositiveInfinity, measurer);
    }

    internal override void Emit(UiDrawList list, UiRect rect, in UiSpace space, float alpha, in UiClip clip)
    {
        Color color = Color.WithAlpha(Color.A * alpha);
        if (color.A <= 0f || _content.Length == 0)
        {
            return;
        }

        LayOut(rect.Width, UiSystem.Current.TextMeasurer);
        float lineHeight = _layout.LineHeight;
        float blockHeight = _layout.Height;
        float top = VerticalOf(_alignment) switch
        {
            0 => rect.YMax,
            1 => rect.Center.Y + (blockHeight * 0.5f),
            _ => rect.Y + blockHeight,
        };
        int horizontal = HorizontalOf(_alignment);
        float pixelSize = _fontSize * space.VerticalPixelsPerUnit;
        for (int i = 0; i < _layout.LineCount; i++)
        {
            string line = _layout.GetLine(i);
            if (line.Length == 0)
            {
                continue;
            }

            float width = _layout.GetLineWidth(i);
            float x = horizontal switch
            {
                0 => rect.X,
                1 => rect.X + ((rect.Width - width) * 0.5f),
                _ => rect.XMax - width,
            };
            float lineBottom = top - ((i + 1) * lineHeight);
            UiRect pixels = space.MapRect(new UiRect(x, lineBottom, width, lineHeight));
            list.Add(UiDrawCommand.TextLine(pixels, color, line, pixelSize, _fontStyle, clip));
        }
    }

    // The alignments run top-left to bottom-right, three to a row.
    private static int VerticalOf(TextAlignment alignment) => (int)alignment / 3;

    private static int HorizontalOf(TextAlignment alignment) => (int)alignment % 3;
}
