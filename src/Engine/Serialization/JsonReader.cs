using System;
using System.Text;
using System.Text.Json;

namespace Engine.Serialization;

/// <summary>
/// Reads a JSON text token by token on System.Text.Json's reader, looking one token ahead. Save files and network
/// messages come from outside the game, so every malformed spot is reported with its position (in characters of the
/// text), and nesting is capped so hostile input cannot exhaust the stack.
/// </summary>
internal ref struct JsonReader
{
    public const int MAX_DEPTH = 64;

    private static readonly JsonReaderOptions _options = new() { MaxDepth = MAX_DEPTH };

    private readonly ReadOnlySpan<byte> _utf8;
    private Utf8JsonReader _reader;

    /// <summary>The reader holds the next token, read but not yet taken.</summary>
    private bool _ahead;

    private bool _ended;

    /// <param name="utf8">The text as UTF-8; positions in messages still count its characters.</param>
    public JsonReader(ReadOnlySpan<byte> utf8)
    {
        _utf8 = utf8;
        _reader = new Utf8JsonReader(utf8, _options);
        _ahead = false;
        _ended = false;
    }

    /// <summary>Where the next token starts, in bytes; <see cref="TextPosition"/> turns it into characters for a message.</summary>
    public int Position
    {
        get
        {
            Peek();
            return _ended ? SkipWhitespace((int)_reader.BytesConsumed) : (int)_reader.TokenStartIndex;
        }
    }

    public JsonToken Peek()
    {
        if (!_ahead && !_ended)
        {
            Advance();
        }

        if (_ended)
        {
            return JsonToken.End;
        }

        return _reader.TokenType switch
        {
            JsonTokenType.StartObject => JsonToken.StartObject,
            JsonTokenType.StartArray => JsonToken.StartArray,
            JsonTokenType.String or JsonTokenType.PropertyName => JsonToken.String,
            JsonTokenType.Number => JsonToken.Number,
            JsonTokenType.True => JsonToken.True,
            JsonTokenType.False => JsonToken.False,
            JsonTokenType.Null => JsonToken.Null,
            _ => JsonToken.Invalid,
        };
    }

    public void ReadStartObject() => Take(JsonTokenType.StartObject, "an object");

    public void ReadStartArray() => Take(JsonTokenType.StartArray, "an array");

    /// <summary>Consumes the closing brace of an empty object.</summary>
    public bool TryReadEndObject() => TryTake(JsonTokenType.EndObject);

    public bool TryReadEndArray() => TryTake(JsonTokenType.EndArray);

    /// <summary>After a member: true when another follows, false when the object closed.</summary>
    public bool ReadCommaOrEndObject()
    {
        if (TryTake(JsonTokenType.EndObject))
        {
            return false;
        }

        return _reader.TokenType == JsonTokenType.PropertyName ? true : throw Unexpected("',' or '}'");
    }

    public bool ReadCommaOrEndArray() => !TryTake(JsonTokenType.EndArray);

    /// <summary>Reads a member's name and the colon after it.</summary>
    public string ReadPropertyName()
    {
        Expect(JsonTokenType.PropertyName, "a property name");
        string name = Text();
        _ahead = false;
        return name;
    }

    /// <summary>
    /// Reads a member's name into <paramref name="scratch"/> when it fits, so that looking it up makes no garbage, and
    /// returns its length there; a longer or escaped name comes back as <paramref name="name"/> instead, with -1.
    /// </summary>
    public int ReadPropertyName(scoped Span<char> scratch, out string? name)
    {
        Expect(JsonTokenType.PropertyName, "a property name");
        _ahead = false;
        if (_reader.ValueSpan.Length <= scratch.Length && !_reader.ValueIsEscaped)
        {
            name = null;
            return Encoding.UTF8.GetChars(_reader.ValueSpan, scratch);
        }

        name = Text();
        return -1;
    }

    public string ReadString()
    {
        Expect(JsonTokenType.String, "a string");
        string text = Text();
        _ahead = false;
        return text;
    }

    /// <summary>The text of a number, already checked against the JSON grammar; its meaning is up to the caller.</summary>
    /// <param name="start">Where the number starts, in bytes.</param>
    public ReadOnlySpan<byte> ReadNumberBytes(out int start)
    {
        Expect(JsonTokenType.Number, "a number");
        start = (int)_reader.TokenStartIndex;
        _ahead = false;
        return _reader.ValueSpan;
    }

    public string ReadNumber(out int start) => Encoding.UTF8.GetString(ReadNumberBytes(out start));

    public bool ReadBool()
    {
        switch (Peek())
        {
            case JsonToken.True:
                _ahead = false;
                return true;
            case JsonToken.False:
                _ahead = false;
                return false;
            default:
                throw Unexpected("true or false");
        }
    }

    /// <summary>Consumes a null literal when one comes next.</summary>
    public bool TryReadNull() => TryTake(JsonTokenType.Null);

    /// <summary>Steps over the next value whatever its shape, so that members the game does not know are ignored.</summary>
    public void SkipValue()
    {
        switch (Peek())
        {
            case JsonToken.StartObject:
            case JsonToken.StartArray:
                try
                {
                    _reader.Skip();
                }
                catch (JsonException e)
                {
                    throw Malformed(e);
                }

                break;
            case JsonToken.String:
            case JsonToken.Number:
            case JsonToken.True:
            case JsonToken.False:
            case JsonToken.Null:
                break;
            default:
                throw Unexpected("a value");
        }

        _ahead = false;
    }

    /// <summary>Checks that nothing but whitespace follows the value just read.</summary>
    public void ReadEnd()
    {
        if (Peek() != JsonToken.End)
        {
            int at = TextPosition(Position);
            throw new JsonFormatException($"Unexpected text after the end of the value at position {at}.", at);
        }
    }

    /// <summary>An error for a value of the wrong kind, naming what the field wanted and what was found.</summary>
    public JsonFormatException Unexpected(string expected)
    {
        JsonToken found = Peek();
        string what = found switch
        {
            JsonToken.End => "the end of the text",
            JsonToken.StartObject => "an object",
            JsonToken.StartArray => "an array",
            JsonToken.String => "a string",
            JsonToken.Number => "a number",
            JsonToken.True or JsonToken.False => "a boolean",
            JsonToken.Null => "null",
            _ => $"'{(char)_utf8[Position]}'",
        };
        int at = TextPosition(Position);
        return new JsonFormatException($"Expected {expected} at position {at} but found {what}.", at);
    }

    /// <summary>A byte position turned into the character position a message gives.</summary>
    public readonly int TextPosition(int bytePosition) => Encoding.UTF8.GetCharCount(_utf8[..Math.Clamp(bytePosition, 0, _utf8.Length)]);

    private void Advance()
    {
        try
        {
            if (_reader.Read())
            {
                _ahead = true;
            }
            else
            {
                _ended = true;
            }
        }
        catch (JsonException e)
        {
            throw Malformed(e);
        }
    }

    private void Expect(JsonTokenType type, string expected)
    {
        Peek();
        if (_ended || _reader.TokenType != type)
        {
            throw Unexpected(expected);
        }
    }

    private void Take(JsonTokenType type, string expected)
    {
        Expect(type, expected);
        _ahead = false;
    }

    private bool TryTake(JsonTokenType type)
    {
        Peek();
        if (_ended || _reader.TokenType != type)
        {
            return false;
        }

        _ahead = false;
        return true;
    }

    private readonly string Text()
    {
        try
        {
            return _reader.GetString()!;
        }
        catch (InvalidOperationException e)
        {
            int at = TextPosition((int)_reader.TokenStartIndex);
            throw new JsonFormatException($"The string at position {at} cannot be read: {e.Message}", at);
        }
    }

    /// <summary>
    /// The reader's own account of malformed text, placed where the fault's token starts (a number cut short, a
    /// misspelt word, a string never closed) or, inside a string, at the offending escape or control character.
    /// </summary>
    private readonly JsonFormatException Malformed(JsonException e)
    {
        int at = TextPosition(FaultPosition(e));
        string reason = e.Message;
        int suffix = reason.IndexOf(" LineNumber:", StringComparison.Ordinal);
        if (suffix < 0)
        {
            suffix = reason.IndexOf(" Path:", StringComparison.Ordinal);
        }

        if (suffix >= 0)
        {
            reason = reason[..suffix];
        }

        return new JsonFormatException($"Malformed JSON at position {at}: {reason}", at);
    }

    private readonly int FaultPosition(JsonException e)
    {
        int reported = LineStart((int)(e.LineNumber ?? 0)) + (int)(e.BytePositionInLine ?? 0);
        int token = SkipWhitespace((int)_reader.BytesConsumed);
        if (token >= _utf8.Length)
        {
            return reported;
        }

        return _utf8[token] switch
        {
            (byte)'"' => StringFault(token) ?? reported,
            (byte)'-' or (>= (byte)'0' and <= (byte)'9') => NumberEnd(token) < 0 ? token : reported,
            (byte)'t' => _utf8[token..].StartsWith("true"u8) ? reported : token,
            (byte)'f' => _utf8[token..].StartsWith("false"u8) ? reported : token,
            (byte)'n' => _utf8[token..].StartsWith("null"u8) ? reported : token,
            _ => reported,
        };
    }

    /// <summary>Where the string starting at <paramref name="start"/> goes wrong: a bad escape, a raw control character, or its start when it never closes; null when it is well formed.</summary>
    private readonly int? StringFault(int start)
    {
        for (int i = start + 1; i < _utf8.Length; i++)
        {
            byte b = _utf8[i];
            if (b == '"')
            {
                return null;
            }

            if (b < ' ')
            {
                return i;
            }

            if (b != '\\')
            {
                continue;
            }

            if (i + 1 >= _utf8.Length)
            {
                return i;
            }

            byte escaped = _utf8[i + 1];
            if (escaped == 'u')
            {
                if (i + 6 > _utf8.Length || !IsHex(_utf8[i + 2]) || !IsHex(_utf8[i + 3]) || !IsHex(_utf8[i + 4]) || !IsHex(_utf8[i + 5]))
                {
                    return i;
                }

                i += 5;
            }
            else if (escaped is (byte)'"' or (byte)'\\' or (byte)'/' or (byte)'b' or (byte)'f' or (byte)'n' or (byte)'r' or (byte)'t')
            {
                i++;
            }
            else
            {
                return i;
            }
        }

        return start;
    }

    /// <summary>The end of a number that follows the JSON grammar from <paramref name="start"/>, or -1 when it breaks off.</summary>
    private readonly int NumberEnd(int start)
    {
        int i = start;
        if (At(i, '-'))
        {
            i++;
        }

        if (At(i, '0'))
        {
            i++;
        }
        else if (!SkipDigits(ref i))
        {
            return -1;
        }

        if (At(i, '.'))
        {
            i++;
            if (!SkipDigits(ref i))
            {
                return -1;
            }
        }

        if (At(i, 'e') || At(i, 'E'))
        {
            i++;
            if (At(i, '+') || At(i, '-'))
            {
                i++;
            }

            if (!SkipDigits(ref i))
            {
                return -1;
            }
        }

        return i;
    }

    private readonly bool SkipDigits(ref int i)
    {
        int start = i;
        while (i < _utf8.Length && _utf8[i] is >= (byte)'0' and <= (byte)'9')
        {
            i++;
        }

        return i > start;
    }

    private readonly bool At(int i, char c) => i < _utf8.Length && _utf8[i] == c;

    private static bool IsHex(byte b) => b is (>= (byte)'0' and <= (byte)'9') or (>= (byte)'a' and <= (byte)'f') or (>= (byte)'A' and <= (byte)'F');

    private readonly int LineStart(int line)
    {
        int position = 0;
        for (int seen = 0; seen < line; seen++)
        {
            int next = _utf8[position..].IndexOf((byte)'\n');
            if (next < 0)
            {
                return position;
            }

            position += next + 1;
        }

        return position;
    }

    private readonly int SkipWhitespace(int position)
    {
        while (position < _utf8.Length && _utf8[position] is (byte)' ' or (byte)'\t' or (byte)'\n' or (byte)'\r')
        {
            position++;
        }

        return position;
    }
}
