using System;
using System.Collections.Generic;
using Engine.Diagnostics;

namespace Engine.UI;

/// <summary>
/// A text parsed for its markup and broken into lines of runs for one font size, style and wrap width, kept until one
/// of them, the measurer or the sprites it shows change, so that a steady interface measures and allocates nothing
/// from frame to frame. Lines break at '\n', and when wrapping, before the word that would cross the width; a word
/// wider than the whole width breaks between characters. A run is a stretch of one line in one size, style and colour,
/// or one inline sprite as high as its size's line, as wide as that keeps its shape.
/// </summary>
internal sealed class TextLayout
{
    // How far down its line box a run's baseline sits: near enough for the sans-serif the game ships that runs of
    // different sizes in one line stand on a common baseline.
    private const float BASELINE = 0.8f;

    private readonly List<RichTextSegment> _segments = new();
    private readonly List<float> _segmentHeights = new();
    private readonly List<float> _spriteWidths = new();
    private readonly List<Sprite?> _sprites = new();
    private readonly List<int> _sourceIndices = new();
    private readonly List<Line> _lines = new();
    private readonly List<Run> _runs = new();
    private RichTextParser? _parser;
    private string? _content;
    private string _visible = "";
    private float _fontSize;
    private FontStyle _style;
    private float _wrapWidth;
    private bool _richText;
    private bool _tagged;
    private bool _hasSprites;
    private int _spriteVersion;
    private ITextMeasurer? _measurer;
    private SpriteRegistry? _registry;

    public int LineCount => _lines.Count;

    /// <summary>The height of a line of the text's own size.</summary>
    public float LineHeight { get; private set; }

    public float Height { get; private set; }

    /// <summary>The width of the widest line.</summary>
    public float Width { get; private set; }

    public Line GetLine(int index) => _lines[index];

    public Run GetRun(int index) => _runs[index];

    /// <summary>Lays the text out unless it already is for these settings; <paramref name="wrapWidth"/> is infinite for no wrapping.</summary>
    public void Update(string content, float fontSize, FontStyle style, float wrapWidth, bool richText, ITextMeasurer measurer, SpriteRegistry sprites)
    {
        if (string.Equals(content, _content, StringComparison.Ordinal) && fontSize == _fontSize && style == _style && wrapWidth == _wrapWidth
            && richText == _richText && ReferenceEquals(measurer, _measurer) && ReferenceEquals(sprites, _registry)
            && (!_hasSprites || sprites.Version == _spriteVersion))
        {
            return;
        }

        _content = content;
        _fontSize = fontSize;
        _style = style;
        _wrapWidth = wrapWidth;
        _richText = richText;
        _measurer = measurer;
        _registry = sprites;
        _spriteVersion = sprites.Version;
        Parse(content);
        ResolveSegments();

        _lines.Clear();
        _runs.Clear();
        LineHeight = measurer.Measure(ReadOnlySpan<char>.Empty, fontSize, style).Y;
        Width = 0f;
        Height = 0f;
        string visible = _visible;
        int start = 0;
        while (true)
        {
            int newline = visible.IndexOf('\n', start);
            int end = newline < 0 ? visible.Length : newline;
            int paragraphEnd = end > start && visible[end - 1] == '\r' ? end - 1 : end;
            BreakParagraph(start, paragraphEnd);
            if (newline < 0)
            {
                break;
            }

            start = newline + 1;
        }
    }

    /// <summary>The visible character a caret before <paramref name="sourceIndex"/> of the content stands before.</summary>
    public int VisibleIndexOf(int sourceIndex)
    {
        if (!_tagged)
        {
            return Math.Clamp(sourceIndex, 0, _visible.Length);
        }

        for (int i = 0; i < _sourceIndices.Count; i++)
        {
            if (_sourceIndices[i] >= sourceIndex)
            {
                return i;
            }
        }

        return _visible.Length;
    }

    /// <summary>Where in the content the visible character <paramref name="visibleIndex"/> came from; the content's length past the end.</summary>
    public int SourceIndexOf(int visibleIndex)
    {
        if (!_tagged)
        {
            return visibleIndex;
        }

        return visibleIndex < _sourceIndices.Count ? _sourceIndices[visibleIndex] : _content!.Length;
    }

    /// <summary>The line a caret before visible character <paramref name="visibleIndex"/> is on, and its distance from the line's start.</summary>
    public int CaretLine(int visibleIndex, out float x)
    {
        int line = _lines.Count - 1;
        for (int i = 0; i < _lines.Count; i++)
        {
            if (visibleIndex <= _lines[i].End)
            {
                line = i;
                break;
            }
        }

        Line found = _lines[line];
        int clamped = Math.Clamp(visibleIndex, found.Start, found.End);
        x = Measure(found.Start, clamped);
        return line;
    }

    /// <summary>The caret position in <paramref name="line"/> nearest to <paramref name="x"/> from the line's start, as a visible index.</summary>
    public int NearestInLine(int line, float x)
    {
        Line found = _lines[line];
        float previous = 0f;
        for (int i = found.Start; i < found.End; i++)
        {
            float next = Measure(found.Start, i + 1);
            if (x < (previous + next) * 0.5f)
            {
                return i;
            }

            previous = next;
        }

        return found.End;
    }

    private void Parse(string content)
    {
        _segments.Clear();
        _sourceIndices.Clear();
        _tagged = _richText && content.Contains('<', StringComparison.Ordinal);
        if (_tagged)
        {
            _parser ??= new RichTextParser();
            _visible = _parser.Parse(content, _fontSize, _style, _segments, _sourceIndices);
            return;
        }

        _visible = content;
        if (content.Length > 0)
        {
            _segments.Add(new RichTextSegment { Start = 0, Length = content.Length, Size = _fontSize, Style = _style });
        }
    }

    private void ResolveSegments()
    {
        _segmentHeights.Clear();
        _spriteWidths.Clear();
        _sprites.Clear();
        _hasSprites = false;
        foreach (RichTextSegment segment in _segments)
        {
            float height = _measurer!.Measure(ReadOnlySpan<char>.Empty, segment.Size, segment.Style).Y;
            Sprite? sprite = null;
            if (segment.IsSprite)
            {
                _hasSprites = true;
                if (!_registry!.TryGet(segment.SpriteName, out sprite))
                {
                    Debug.LogWarning($"The text \"{_content}\" shows the sprite '{segment.SpriteName}', which is not registered; it is left blank.");
                }
            }

            _segmentHeights.Add(height);
            _spriteWidths.Add(sprite is null ? height : height * sprite.Aspect);
            _sprites.Add(sprite);
        }
    }

    private void BreakParagraph(int start, int end)
    {
        string visible = _visible;
        if (start == end || float.IsPositiveInfinity(_wrapWidth))
        {
            AddLine(start, end);
            return;
        }

        int lineStart = start;
        int lineEnd = start;
        int i = start;
        while (i < end)
        {
            int wordStart = i;
            while (wordStart < end && visible[wordStart] == ' ')
            {
                wordStart++;
            }

            if (wordStart == end)
            {
                break;
            }

            int wordEnd = wordStart;
            while (wordEnd < end && visible[wordEnd] != ' ')
            {
                wordEnd++;
            }

            if (Measure(lineStart, wordEnd) <= _wrapWidth)
            {
                lineEnd = wordEnd;
            }
            else if (lineEnd > lineStart)
            {
                AddLine(lineStart, lineEnd);
                lineStart = wordStart;
                lineEnd = FitWord(ref lineStart, wordEnd);
            }
            else
            {
                lineStart = Math.Max(lineStart, wordStart);
                lineEnd = FitWord(ref lineStart, wordEnd);
            }

            i = wordEnd;
        }

        AddLine(lineStart, lineEnd);
    }

    /// <summary>Puts the word [start, end) on lines of its own while it is wider than the wrap width; returns where the last, fitting part ends.</summary>
    private int FitWord(ref int start, int end)
    {
        while (Measure(start, end) > _wrapWidth)
        {
            int fit = start + 1;
            while (fit < end && Measure(start, fit + 1) <= _wrapWidth)
            {
                fit++;
            }

            if (char.IsHighSurrogate(_visible[fit - 1]) && fit < end)
            {
                fit++;
            }

            AddLine(start, fit);
            start = fit;
        }

        return end;
    }

    /// <summary>The width of the visible characters [start, end), each stretch in its own size and style.</summary>
    private float Measure(int start, int end)
    {
        float width = 0f;
        for (int k = FirstSegmentAt(start); k < _segments.Count && _segments[k].Start < end; k++)
        {
            width += MeasurePart(k, start, end);
        }

        return width;
    }

    private float MeasurePart(int segment, int start, int end)
    {
        RichTextSegment s = _segments[segment];
        int from = Math.Max(start, s.Start);
        int to = Math.Min(end, s.End);
        if (to <= from)
        {
            return 0f;
        }

        return s.IsSprite ? _spriteWidths[segment] * (to - from) : _measurer!.Measure(_visible.AsSpan(from, to - from), s.Size, s.Style).X;
    }

    private int FirstSegmentAt(int index)
    {
        int low = 0;
        int high = _segments.Count - 1;
        while (low < high)
        {
            int middle = (low + high) >> 1;
            if (_segments[middle].End <= index)
            {
                low = middle + 1;
            }
            else
            {
                high = middle;
            }
        }

        return low;
    }

    private void AddLine(int start, int end)
    {
        int firstRun = _runs.Count;
        float x = 0f;
        float height = 0f;
        for (int k = FirstSegmentAt(start); k < _segments.Count && _segments[k].Start < end; k++)
        {
            RichTextSegment s = _segments[k];
            int from = Math.Max(start, s.Start);
            int to = Math.Min(end, s.End);
            if (to <= from)
            {
                continue;
            }

            float runHeight = _segmentHeights[k];
            float width = MeasurePart(k, from, to);
            height = Math.Max(height, runHeight);
            if (s.IsSprite)
            {
                if (_sprites[k] is { } sprite)
                {
                    _runs.Add(new Run(x, width, runHeight, s.Size, s.Style, s.HasColor, s.Color, null, sprite, s.Tint));
                }
            }
            else if (!IsBlank(from, to))
            {
                string text = from == 0 && to == _visible.Length ? _visible : _visible.Substring(from, to - from);
                _runs.Add(new Run(x, width, runHeight, s.Size, s.Style, s.HasColor, s.Color, text, null, false));
            }

            x += width;
        }

        if (height <= 0f)
        {
            height = start < _visible.Length && _segments.Count > 0 ? _segmentHeights[FirstSegmentAt(start)] : LineHeight;
        }

        for (int r = firstRun; r < _runs.Count; r++)
        {
            Run run = _runs[r];
            _runs[r] = run with { OffsetY = BASELINE * (height - run.Height) };
        }

        _lines.Add(new Line(start, end, firstRun, _runs.Count - firstRun, x, height, Height));
        Width = Math.Max(Width, x);
        Height += height;
    }

    private bool IsBlank(int start, int end)
    {
        for (int i = start; i < end; i++)
        {
            if (!char.IsWhiteSpace(_visible[i]))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>One laid-out line: visible characters [Start, End), its runs, and its place below the block's top.</summary>
    internal readonly record struct Line(int Start, int End, int FirstRun, int RunCount, float Width, float Height, float Top);

    /// <summary>
    /// A run at <see cref="X"/> along its line and <see cref="OffsetY"/> down from the line's top: text of one size,
    /// style and colour, or one sprite.
    /// </summary>
    internal readonly record struct Run(float X, float Width, float Height, float Size, FontStyle Style, bool HasColor, Color Color, string? Text, Sprite? Sprite, bool Tint)
    {
        public float OffsetY { get; init; }
    }
}
