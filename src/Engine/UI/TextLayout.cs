using System;
using System.Collections.Generic;

namespace Engine.UI;

/// <summary>
/// A text broken into lines for one font size, style and wrap width, kept until one of them or the measurer changes,
/// so that a steady interface measures and allocates nothing from frame to frame. Lines break at '\n', and when
/// wrapping, before the word that would cross the width; a word wider than the whole width breaks between characters.
/// </summary>
internal sealed class TextLayout
{
    private readonly List<string> _lines = new();
    private readonly List<float> _widths = new();
    private string? _content;
    private float _fontSize;
    private FontStyle _style;
    private float _wrapWidth;
    private ITextMeasurer? _measurer;

    public int LineCount => _lines.Count;

    public float LineHeight { get; private set; }

    public float Height => LineHeight * _lines.Count;

    /// <summary>The width of the widest line.</summary>
    public float Width { get; private set; }

    public string GetLine(int index) => _lines[index];

    public float GetLineWidth(int index) => _widths[index];

    /// <summary>Lays the text out unless it already is for these settings; <paramref name="wrapWidth"/> is infinite for no wrapping.</summary>
    public void Update(string content, float fontSize, FontStyle style, float wrapWidth, ITextMeasurer measurer)
    {
        if (ReferenceEquals(content, _content) && fontSize == _fontSize && style == _style && wrapWidth == _wrapWidth && ReferenceEquals(measurer, _measurer))
        {
            return;
        }

        _content = content;
        _fontSize = fontSize;
        _style = style;
        _wrapWidth = wrapWidth;
        _measurer = measurer;
        _lines.Clear();
        _widths.Clear();
        LineHeight = measurer.Measure(ReadOnlySpan<char>.Empty, fontSize, style).Y;
        Width = 0f;

        int start = 0;
        while (true)
        {
            int newline = content.IndexOf('\n', start);
            int end = newline < 0 ? content.Length : newline;
            int paragraphEnd = end > start && content[end - 1] == '\r' ? end - 1 : end;
            BreakParagraph(start, paragraphEnd);
            if (newline < 0)
            {
                break;
            }

            start = newline + 1;
        }
    }

    private void BreakParagraph(int start, int end)
    {
        string content = _content!;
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
            while (wordStart < end && content[wordStart] == ' ')
            {
                wordStart++;
            }

            if (wordStart == end)
            {
                break;
            }

            int wordEnd = wordStart;
            while (wordEnd < end && content[wordEnd] != ' ')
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

            if (char.IsHighSurrogate(_content![fit - 1]) && fit < end)
            {
                fit++;
            }

            AddLine(start, fit);
            start = fit;
        }

        return end;
    }

    private float Measure(int start, int end) => _measurer!.Measure(_content.AsSpan(start, end - start), _fontSize, _style).X;

    private void AddLine(int start, int end)
    {
        string content = _content!;
        string line = start == 0 && end == content.Length ? content : content.Substring(start, end - start);
        float width = line.Length == 0 ? 0f : Measure(start, end);
        _lines.Add(line);
        _widths.Add(width);
        Width = Math.Max(Width, width);
    }
}
