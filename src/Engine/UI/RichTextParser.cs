/*
 * Turns marked-up text into plain visible text in one pass from left to right. Parse hands what
 * stands between angle brackets to TryApplyTag, which changes the open styles or adds a sprite; a
 * refused tag falls through to AddCharacter as ordinary text. Open styles live in fields, two
 * stacks and a bold counter, and whatever is added next takes the innermost values. Refusing a tag
 * must therefore leave those fields and the output untouched. The fields are shared by the whole
 * pass, so an instance can be reused but handles one Parse at a time.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using System.Text;

namespace Engine.UI;

/// <summary>
/// Reads a text's markup into its visible characters and the segments that style them. Understood: &lt;b&gt;,
/// &lt;size=N&gt; (text units; N%, Nem of the base size; +N and -N relative to the current one), &lt;color=#RGB[A]&gt;,
/// &lt;color=#RRGGBB[AA]&gt;, &lt;color=name&gt;, each closed by its &lt;/tag&gt;, and &lt;sprite="name"&gt;,
/// &lt;sprite=name&gt;, &lt;sprite name="name"&gt; with optional index= and tint=1. Tags of one kind nest; kinds are
/// independent of each other, and a tag left open runs to the end. Anything else between angle brackets, or a closing
/// tag with nothing open, is shown as typed, because player names and server messages may hold such text.
/// </summary>
internal sealed class RichTextParser
{
    /// <summary>Stands in for an inline sprite among the visible characters: not a space, so a sprite never wraps away from its word.</summary>
    public const char SPRITE_PLACEHOLDER = '\uFFFC';

    private readonly StringBuilder _visible = new();
    /// <summary>
    /// Sizes of the open size tags, innermost last, already resolved to text units, so closing one
    /// simply uncovers the size outside it.
    /// </summary>
    private readonly List<float> _sizes = new();
    private readonly List<Color> _colors = new();
    /// <summary>
    /// A count rather than a flag: in "&lt;b&gt;&lt;b&gt;x&lt;/b&gt;y&lt;/b&gt;" the y is still
    /// bold.
    /// </summary>
    private int _boldDepth;
    private float _baseSize;
    private FontStyle _baseStyle;

    /// <summary>
    /// Parses <paramref name="content"/> into <paramref name="segments"/> (cleared first) and, for each visible
    /// character, the index in the content it came from (<paramref name="sourceIndices"/>); returns the visible text.
    /// </summary>
    public string Parse(string content, float baseSize, FontStyle baseStyle, List<RichTextSegment> segments, List<int> sourceIndices)
    {
        // Tags left open by the previous text would otherwise style this one.
        _visible.Clear();
        _sizes.Clear();
        _colors.Clear();
        _boldDepth = 0;
        _baseSize = baseSize;
        _baseStyle = baseStyle;
        segments.Clear();
        sourceIndices.Clear();

        int i = 0;
        while (i < content.Length)
        {
            if (content[i] == '<')
            {
                // The first '>' ends the tag, even inside quotes. No '>' gives -1 and "<>" gives i
                // + 1; both fail the next test, so TryApplyTag never receives an empty tag.
                int close = content.IndexOf('>', i + 1);
                if (close > i + 1 && TryApplyTag(content.AsSpan(i + 1, close - i - 1), segments))
                {
                    // A sprite's placeholder leads back to the start of its tag.
                    if (sourceIndices.Count < _visible.Length)
                    {
                        sourceIndices.Add(i);
                    }

                    i = close + 1;
                    continue;
                }
            }

            // Only the '<' of a refused tag is consumed here; scanning resumes right after it. In
            // "<<b>x" the first bracket is shown and the <b> behind it still applies.
            AddCharacter(content[i], segments);
            sourceIndices.Add(i);
            i++;
        }

        return _visible.ToString();
    }

    private float CurrentSize => _sizes.Count > 0 ? _sizes[^1] : _baseSize;

    private void AddCharacter(char c, List<RichTextSegment> segments)
    {
        float size = CurrentSize;
        FontStyle style = _boldDepth > 0 ? FontStyle.Bold : _baseStyle;
        bool hasColor = _colors.Count > 0;
        Color color = hasColor ? _colors[^1] : default;
        if (segments.Count > 0)
        {
            RichTextSegment last = segments[^1];
            // Text extends the last run while its look is unchanged, so "a<b></b>c" stays one
            // segment. A sprite ends the run, even when the style after it is the same.
            if (!last.IsSprite && last.Size == size && last.Style == style && last.HasColor == hasColor && last.Color == color)
            {
                last.Length++;
                // The segment is a struct, so the list holds its own copy and the longer one has
                // to be written back.
                segments[^1] = last;
                _visible.Append(c);
                return;
            }
        }

        // Start is the index the character is about to get, so the segment is built before the
        // append.
        segments.Add(new RichTextSegment { Start = _visible.Length, Length = 1, Size = size, Style = style, HasColor = hasColor, Color = color });
        _visible.Append(c);
    }

    private bool TryApplyTag(ReadOnlySpan<char> tag, List<RichTextSegment> segments)
    {
        if (tag[0] == '/')
        {
            return TryClose(tag[1..]);
        }

        // The name is the leading run of ASCII letters: "size=20" splits into "size" and "=20".
        // Anything left after "b", even a space, makes that tag plain text.
        int nameEnd = 0;
        while (nameEnd < tag.Length && char.IsAsciiLetter(tag[nameEnd]))
        {
            nameEnd++;
        }

        ReadOnlySpan<char> name = tag[..nameEnd];
        ReadOnlySpan<char> rest = tag[nameEnd..];
        if (name.Equals("b", StringComparison.OrdinalIgnoreCase) && rest.IsEmpty)
        {
            _boldDepth++;
            return true;
        }

        // Tested before the '=' check below, because a sprite's attributes may follow a space
        // instead.
        if (name.Equals("sprite", StringComparison.OrdinalIgnoreCase))
        {
            return TryAddSprite(rest, segments);
        }

        if (rest.Length < 2 || rest[0] != '=')
        {
            return false;
        }

        ReadOnlySpan<char> value = Unquote(rest[1..]);
        if (name.Equals("size", StringComparison.OrdinalIgnoreCase) && TryReadSize(value, out float size))
        {
            _sizes.Add(size);
            return true;
        }

        if (name.Equals("color", StringComparison.OrdinalIgnoreCase) && TryReadColor(value, out Color color))
        {
            _colors.Add(color);
            return true;
        }

        return false;
    }

    /// <summary>
    /// Closes the innermost tag of the named kind without looking at the other kinds, so
    /// overlapping tags such as "&lt;b&gt;&lt;size=20&gt;&lt;/b&gt;&lt;/size&gt;" work.
    /// </summary>
    private bool TryClose(ReadOnlySpan<char> name)
    {
        if (name.Equals("b", StringComparison.OrdinalIgnoreCase) && _boldDepth > 0)
        {
            _boldDepth--;
            return true;
        }

        if (name.Equals("size", StringComparison.OrdinalIgnoreCase) && _sizes.Count > 0)
        {
            _sizes.RemoveAt(_sizes.Count - 1);
            return true;
        }

        if (name.Equals("color", StringComparison.OrdinalIgnoreCase) && _colors.Count > 0)
        {
            _colors.RemoveAt(_colors.Count - 1);
            return true;
        }

        return false;
    }

    /// <summary>Reads what follows "sprite": a name given as =value or as a name attribute, then further attributes.</summary>
    private bool TryAddSprite(ReadOnlySpan<char> rest, List<RichTextSegment> segments)
    {
        // A cursor into rest; the name is kept as an offset and length, with length 0 meaning none
        // so far.
        int at = 0;
        int nameStart = 0;
        int nameLength = 0;
        bool tint = false;
        if (rest.Length > 0 && rest[0] == '=' && !TryReadValue(rest, ref at, out nameStart, out nameLength))
        {
            return false;
        }

        while (at < rest.Length)
        {
            // Attributes must be set apart by spaces, so text directly after a closing quote
            // refuses the tag.
            if (rest[at] != ' ')
            {
                return false;
            }

            while (at < rest.Length && rest[at] == ' ')
            {
                at++;
            }

            if (at == rest.Length)
            {
                break;
            }

            int keyStart = at;
            while (at < rest.Length && rest[at] != '=' && rest[at] != ' ')
            {
                at++;
            }

            ReadOnlySpan<char> key = rest[keyStart..at];
            // A key without "=value" refuses the whole tag. Unknown keys with a value are read and
            // ignored.
            if (key.IsEmpty || !TryReadValue(rest, ref at, out int valueStart, out int valueLength))
            {
                return false;
            }

            ReadOnlySpan<char> value = rest.Slice(valueStart, valueLength);
            if (key.Equals("name", StringComparison.OrdinalIgnoreCase))
            {
                // A later name replaces an earlier one: "<sprite=a name=b>" shows b.
                nameStart = valueStart;
                nameLength = valueLength;
            }
            else if (key.Equals("index", StringComparison.OrdinalIgnoreCase))
            {
                // A sprite here is one picture, so its first and only index is the one there is.
                if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out _))
                {
                    return false;
                }
            }
            else if (key.Equals("tint", StringComparison.OrdinalIgnoreCase))
            {
                tint = value.SequenceEqual("1");
            }
        }

        // Catches a bare <sprite> as well as an empty quoted name.
        if (nameLength == 0)
        {
            return false;
        }

        bool hasColor = _colors.Count > 0;
        segments.Add(new RichTextSegment
        {
            Start = _visible.Length,
            Length = 1,
            Size = CurrentSize,
            Style = _boldDepth > 0 ? FontStyle.Bold : _baseStyle,
            HasColor = hasColor,
            Color = hasColor ? _colors[^1] : default,
            SpriteName = rest.Slice(nameStart, nameLength).ToString(),
            Tint = tint,
        });
        // Appended after the segment took its Start. This extra character is also how Parse
        // notices that a tag produced a sprite.
        _visible.Append(SPRITE_PLACEHOLDER);
        return true;
    }

    /// <summary>Reads "=value" or "=\"value\"" at <paramref name="at"/>, moving past it.</summary>
    private static bool TryReadValue(ReadOnlySpan<char> text, ref int at, out int start, out int length)
    {
        start = 0;
        length = 0;
        if (at + 1 >= text.Length || text[at] != '=')
        {
            return false;
        }

        at++;
        if (text[at] == '"')
        {
            // For ="coin" with at 0, the name starts at 2, its length is 4 and at ends on 7, just
            // past the closing quote.
            int end = text[(at + 1)..].IndexOf('"');
            if (end < 0)
            {
                return false;
            }

            start = at + 1;
            length = end;
            at = start + end + 1;
            return true;
        }

        start = at;
        while (at < text.Length && text[at] != ' ')
        {
            at++;
        }

        length = at - start;
        return length > 0;
    }

    private static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> value)
    {
        // The length test keeps a lone quote from counting as both the opening and the closing
        // one.
        return value.Length >= 2 && value[0] == '"' && value[^1] == '"' ? value[1..^1] : value;
    }

    /// <summary>
    /// With a base of 20 and a current size of 30, "150%" and "1.5em" give 30, "+4" gives 34 and
    /// "24" gives 24. The suffix is tested first, so "+50%" is half the base size, not a relative
    /// step.
    /// </summary>
    private bool TryReadSize(ReadOnlySpan<char> value, out float size)
    {
        size = 0f;
        float scale = 1f;
        float relativeTo = 0f;
        if (value.EndsWith("%"))
        {
            value = value[..^1];
            scale = _baseSize / 100f;
        }
        else if (value.EndsWith("em", StringComparison.OrdinalIgnoreCase))
        {
            value = value[..^2];
            scale = _baseSize;
        }
        else if (value.Length > 0 && value[0] is '+' or '-')
        {
            relativeTo = CurrentSize;
        }

        if (!float.TryParse(value, NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out float number))
        {
            return false;
        }

        size = relativeTo + (number * scale);
        // A step that reaches zero or below, such as "-20" at size 20, refuses the tag, as does a
        // result too large for a float.
        return size > 0f && float.IsFinite(size);
    }

    private static bool TryReadColor(ReadOnlySpan<char> value, out Color color)
    {
        color = default;
        if (value.Length > 1 && value[0] == '#')
        {
            ReadOnlySpan<char> digits = value[1..];
            // HexValue does not validate its input, so other characters must be turned away here.
            foreach (char c in digits)
            {
                if (!char.IsAsciiHexDigit(c))
                {
                    return false;
                }
            }

            // The digit count picks the form; without alpha digits the colour is opaque.
            switch (digits.Length)
            {
                case 3 or 4:
                    color = Color.FromBytes(Short(digits[0]), Short(digits[1]), Short(digits[2]), digits.Length == 4 ? Short(digits[3]) : (byte)255);
                    return true;
                case 6 or 8:
                    color = Color.FromBytes(Pair(digits, 0), Pair(digits, 2), Pair(digits, 4), digits.Length == 8 ? Pair(digits, 6) : (byte)255);
                    return true;
                default:
                    return false;
            }
        }

        return TryNamedColor(value, out color);
    }

    /// <summary>
    /// Times 17 doubles the digit: 8 becomes 0x88 (136) and f becomes 255.
    /// </summary>
    private static byte Short(char digit) => (byte)(HexValue(digit) * 17);

    private static byte Pair(ReadOnlySpan<char> digits, int at) => (byte)((HexValue(digits[at]) * 16) + HexValue(digits[at + 1]));

    /// <summary>
    /// Digits sort before letters in ASCII, and setting bit 0x20 lowers the case, so 'C' and 'c'
    /// both give 12.
    /// </summary>
    private static int HexValue(char digit) => digit <= '9' ? digit - '0' : (digit | 0x20) - 'a' + 10;

    private static bool TryNamedColor(ReadOnlySpan<char> name, out Color color)
    {
        (byte r, byte g, byte b)? rgb = name.ToString().ToLowerInvariant() switch
        {
            "white" => (255, 255, 255),
            "black" => (0, 0, 0),
            "red" => (255, 0, 0),
            "green" => (0, 255, 0),
            "blue" => (0, 0, 255),
            "yellow" => (255, 255, 0),
            "orange" => (255, 128, 0),
            "purple" => (160, 32, 240),
            "cyan" => (0, 255, 255),
            "magenta" => (255, 0, 255),
            "grey" or "gray" => (128, 128, 128),
            _ => null,
        };
        // The pattern fails on null, so an unknown name leaves the default colour and returns
        // false.
        color = rgb is var (r, g, b) ? Color.FromBytes(r, g, b) : default;
        return rgb is not null;
    }
}
