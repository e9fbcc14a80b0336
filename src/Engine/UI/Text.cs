using System;
using System.Globalization;
using System.Numerics;
using Engine.Objects;

namespace Engine.UI;

/// <summary>
/// Text laid out in its rectangle: broken into lines (at '\n', and at the rectangle's width when <see cref="Wrap"/> is
/// set), the block aligned as <see cref="Alignment"/> says. With <see cref="RichText"/>, markup changes size, colour and
/// weight and shows sprites inline (see <see cref="RichTextParser"/> for the tags). Text taller than the rectangle
/// spills over it; a <see cref="RectMask"/> above cuts it off. Sizes are in canvas units.
/// </summary>
public sealed class Text : Graphic
{
    /// <summary>int.MinValue is eleven characters.</summary>
    private const int MAX_INT_CHARS = 11;

    private const int MIN_PENDING_CHARS = 32;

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

    [SerializeField]
    private bool _richText = true;

    private readonly TextLayout _layout = new();
    private TextLayout? _unwrapped;

    /// <summary>The characters of a number set by <see cref="SetNumber"/>, not yet made into <see cref="Content"/>.</summary>
    private char[]? _pending;
    private int _pendingLength = -1;

    public string Content
    {
        get
        {
            TakePending();
            return _content;
        }

        set
        {
            string content = value ?? "";
            if (_pendingLength < 0)
            {
                UiSystem.SetContent(this, ref _content, content);
                return;
            }

            bool same = content.AsSpan().SequenceEqual(_pending.AsSpan(0, _pendingLength));
            _pendingLength = -1;
            _content = content;
            if (!same)
            {
                UiSystem.NoteContentChange(this);
            }
        }
    }

    /// <summary>
    /// Shows <paramref name="prefix"/> followed by <paramref name="value"/> in invariant digits. A score or a count
    /// changes nearly every frame of a run: the characters are written into a buffer of the text's own, and made
    /// into a string only when something reads <see cref="Content"/> (laying the text out to draw it does), so a
    /// run without a window shows its numbers without making garbage.
    /// </summary>
    public void SetNumber(string prefix, int value)
    {
        ArgumentNullException.ThrowIfNull(prefix);
        Span<char> digits = stackalloc char[MAX_INT_CHARS];
        value.TryFormat(digits, out int count, default, CultureInfo.InvariantCulture);
        digits = digits[..count];
        ReadOnlySpan<char> shown = _pendingLength >= 0 ? _pending.AsSpan(0, _pendingLength) : _content.AsSpan();
        int length = prefix.Length + count;
        if (shown.Length == length && shown.StartsWith(prefix, StringComparison.Ordinal) && shown[prefix.Length..].SequenceEqual(digits))
        {
            return;
        }

        if (_pending is null || _pending.Length < length)
        {
            _pending = new char[Math.Max(length, MIN_PENDING_CHARS)];
        }

        prefix.CopyTo(_pending);
        digits.CopyTo(_pending.AsSpan(prefix.Length));
        _pendingLength = length;
        UiSystem.NoteContentChange(this);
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

            UiSystem.Set(this, ref _fontSize, value);
        }
    }

    public FontStyle FontStyle
    {
        get => _fontStyle;
        set => UiSystem.Set(this, ref _fontStyle, value);
    }

    public TextAlignment Alignment
    {
        get => _alignment;
        set => UiSystem.Set(this, ref _alignment, value);
    }

    /// <summary>Whether long lines wrap at the rectangle's width; otherwise they run past its edge.</summary>
    public bool Wrap
    {
        get => _wrap;
        set => UiSystem.Set(this, ref _wrap, value);
    }

    /// <summary>Whether tags in the content are read as markup; off, they show as typed (what a player types, say).</summary>
    public bool RichText
    {
        get => _richText;
        set => UiSystem.Set(this, ref _richText, value);
    }

    /// <summary>The width the text needs without wrapping: its widest line, sprites included, in canvas units.</summary>
    public float PreferredWidth
    {
        get
        {
            _unwrapped ??= new TextLayout();
            UiSystem ui = UiSystem.Current;
            _unwrapped.Update(Content, _fontSize, _fontStyle, float.PositiveInfinity, _richText, ui.TextMeasurer, ui.Sprites);
            return _unwrapped.Width;
        }
    }

    /// <summary>The height the text needs at the rectangle's current width (wrapped if <see cref="Wrap"/> is set), in canvas units.</summary>
    public float PreferredHeight
    {
        get
        {
            LayOut(RectTransform.Rect.Width);
            return _layout.Height;
        }
    }

    /// <summary>
    /// The caret before character <paramref name="index"/> of <see cref="Content"/> (0 to its length), as a zero-width
    /// rectangle as high as its line, in canvas units like <see cref="RectTransform.Rect"/>. An index inside a tag puts
    /// the caret where the tag's effect starts.
    /// </summary>
    public UiRect GetCaretRect(int index)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(index, Content.Length);
        UiRect rect = RectTransform.Rect;
        LayOut(rect.Width);
        int line = _layout.CaretLine(_layout.VisibleIndexOf(index), out float x);
        TextLayout.Line found = _layout.GetLine(line);
        Vector2 origin = LineOrigin(found, rect, BlockTop(rect));
        return new UiRect(origin.X + x, origin.Y - found.Height, 0f, found.Height);
    }

    /// <summary>The index in <see cref="Content"/> of the caret position nearest to <paramref name="point"/>, given in canvas units.</summary>
    public int GetCaretIndexAt(Vector2 point)
    {
        UiRect rect = RectTransform.Rect;
        LayOut(rect.Width);
        float top = BlockTop(rect);
        int line = 0;
        while (line < _layout.LineCount - 1 && point.Y < top - (_layout.GetLine(line).Top + _layout.GetLine(line).Height))
        {
            line++;
        }

        TextLayout.Line found = _layout.GetLine(line);
        Vector2 origin = LineOrigin(found, rect, top);
        return _layout.SourceIndexOf(_layout.NearestInLine(line, point.X - origin.X));
    }

    private void LayOut(float width)
    {
        UiSystem ui = UiSystem.Current;
        _layout.Update(Content, _fontSize, _fontStyle, _wrap ? width : float.PositiveInfinity, _richText, ui.TextMeasurer, ui.Sprites);
    }

    internal override void Emit(UiDrawList list, UiRect rect, in UiSpace space, float alpha, in UiClip clip)
    {
        float opacity = Color.A * alpha;
        if (opacity <= 0f || Content.Length == 0)
        {
            return;
        }

        LayOut(rect.Width);
        Color color = Color.WithAlpha(opacity);
        float pixelsPerUnit = space.VerticalPixelsPerUnit;
        float top = BlockTop(rect);
        for (int i = 0; i < _layout.LineCount; i++)
        {
            TextLayout.Line line = _layout.GetLine(i);
            Vector2 origin = LineOrigin(line, rect, top);
            for (int r = line.FirstRun; r < line.FirstRun + line.RunCount; r++)
            {
                TextLayout.Run run = _layout.GetRun(r);
                float runTop = origin.Y - run.OffsetY;
                UiRect pixels = space.MapRect(new UiRect(origin.X + run.X, runTop - run.Height, run.Width, run.Height));
                Color runColor = run.HasColor ? run.Color.WithAlpha(run.Color.A * opacity) : color;
                if (run.Sprite is { } sprite)
                {
                    // Icons keep their own colours unless asked to take the text's; they still fade with it.
                    Color tint = run.Tint ? runColor : Color.White.WithAlpha(opacity);
                    list.Add(UiDrawCommand.SpriteQuad(pixels, tint, sprite, new UiRect(0f, 0f, 1f, 1f), clip));
                }
                else if (runColor.A > 0f)
                {
                    list.Add(UiDrawCommand.TextRun(pixels, runColor, run.Text!, run.Size * pixelsPerUnit, run.Style, clip));
                }
            }
        }
    }

    /// <summary>A copy starts from what the original shows, number or not.</summary>
    protected internal override void CopySettingsFrom(Component source, CloneMap map)
    {
        ((Text)source).TakePending();
        base.CopySettingsFrom(source, map);
    }

    private void TakePending()
    {
        if (_pendingLength < 0)
        {
            return;
        }

        _content = new string(_pending!, 0, _pendingLength);
        _pendingLength = -1;
    }

    private float BlockTop(UiRect rect)
    {
        float blockHeight = _layout.Height;
        return VerticalOf(_alignment) switch
        {
            0 => rect.YMax,
            1 => rect.Center.Y + (blockHeight * 0.5f),
            _ => rect.Y + blockHeight,
        };
    }

    /// <summary>The top-left corner of <paramref name="line"/> in canvas units.</summary>
    private Vector2 LineOrigin(in TextLayout.Line line, UiRect rect, float blockTop)
    {
        float x = HorizontalOf(_alignment) switch
        {
            0 => rect.X,
            1 => rect.X + ((rect.Width - line.Width) * 0.5f),
            _ => rect.XMax - line.Width,
        };
        return new Vector2(x, blockTop - line.Top);
    }

    // The alignments run top-left to bottom-right, three to a row.
    private static int VerticalOf(TextAlignment alignment) => (int)alignment / 3;

    private static int HorizontalOf(TextAlignment alignment) => (int)alignment % 3;
}
