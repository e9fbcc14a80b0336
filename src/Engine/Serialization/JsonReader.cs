using System;
using System.Globalization;
using System.Text;

namespace Engine.Serialization;

/// <summary>
/// Reads a JSON text token by token. Save files and network messages come from outside the game, so every
/// malformed spot is reported with its position, and nesting is capped so hostile input cannot exhaust the stack.
/// </summary>
internal sealed class JsonReader
{
    public const int MAX_DEPTH = 64;

    private readonly string _text;
    private int _position;
    private int _depth;

    public JsonReader(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        _text = text;
    }

    public int Position => _position;

    public JsonToken Peek()
    {
        SkipWhitespace();
        if (_position >= _text.Length)
        {
            return JsonToken.End;
        }

        return _text[_position] switch
        {
            '{' => JsonToken.StartObject,
            '[' => JsonToken.StartArray,
            '"' => JsonToken.String,
            't' => JsonToken.True,
            'f' => JsonToken.False,
            'n' => JsonToken.Null,
            '-' or (>= '0' and <= '9') => JsonToken.Number,
            _ => JsonToken.Invalid,
        };
    }

    public void ReadStartObject() => ReadOpening('{', "an object");

    public void ReadStartArray() => ReadOpening('[', "an array");

    /// <summary>Consumes the closing brace of an empty object.</summary>
    public bool TryReadEndObject() => TryReadClosing('}');

    public bool TryReadEndArray() => TryReadClosing(']');

    /// <summary>After a member: true when a comma announces another, false when the object closed.</summary>
    public bool ReadCommaOrEndObject() => ReadCommaOrClosing('}', "',' or '}'");

    public bool ReadCommaOrEndArray() => ReadCommaOrClosing(']', "',' or ']'");

    /// <summary>Reads a member's name and the colon after it.</summary>
    public string ReadPropertyName()
    {
        if (Peek() != JsonToken.String)
        {
            throw Unexpected("a property name");
        }

        string name = ReadString();
        SkipWhitespace();
        if (_position >= _text.Length || _text[_position] != ':')
        {
            throw Unexpected("':'");
        }

        _position++;
        return name;
    }

    public string ReadString()
    {
        if (Peek() != JsonToken.String)
        {
            throw Unexpected("a string");
        }

        int start = _position;
        _position++;
        StringBuilder? built = null;
        int runStart = _position;
        while (true)
        {
            if (_position >= _text.Length)
            {
                throw new JsonFormatException($"The string that starts at position {start} is not closed.", start);
            }

            char c = _text[_position];
            if (c == '"')
            {
                string result = built is null
                    ? _text.Substring(runStart, _position - runStart)
                    : built.Append(_text, runStart, _position - runStart).ToString();
                _position++;
                return result;
            }

            if (c < ' ')
            {
                throw new JsonFormatException($"Control character U+{(int)c:X4} inside a string at position {_position}; it must be escaped.", _position);
            }

            if (c != '\\')
            {
                _position++;
                continue;
            }

            built ??= new StringBuilder();
            built.Append(_text, runStart, _position - runStart);
            built.Append(ReadEscape());
            runStart = _position;
        }
    }

    /// <summary>Returns the text of a number after checking it follows the JSON grammar; its meaning is up to the caller.</summary>
    public string ReadNumber(out int start)
    {
        if (Peek() != JsonToken.Number)
        {
            throw Unexpected("a number");
        }

        start = _position;
        if (_text[_position] == '-')
        {
            _position++;
        }

        if (At('0'))
        {
            _position++;
        }
        else if (!SkipDigits())
        {
            throw new JsonFormatException($"Malformed number at position {start}.", start);
        }

        if (At('.'))
        {
            _position++;
            if (!SkipDigits())
            {
                throw new JsonFormatException($"Malformed number at position {start}: digits must follow the decimal point.", start);
            }
        }

        if (At('e') || At('E'))
        {
            _position++;
            if (At('+') || At('-'))
            {
                _position++;
            }

            if (!SkipDigits())
            {
                throw new JsonFormatException($"Malformed number at position {start}: digits must follow the exponent.", start);
            }
        }

        return _text.Substring(start, _position - start);
    }

    public bool ReadBool()
    {
        switch (Peek())
        {
            case JsonToken.True:
                ReadLiteral("true");
                return true;
            case JsonToken.False:
                ReadLiteral("false");
                return false;
            default:
                throw Unexpected("true or false");
        }
    }

    /// <summary>Consumes a null literal when one comes next.</summary>
    public bool TryReadNull()
    {
        if (Peek() != JsonToken.Null)
        {
            return false;
        }

        ReadLiteral("null");
        return true;
    }

    /// <summary>Steps over the next value whatever its shape, so that members the game does not know are ignored.</summary>
    public void SkipValue()
    {
        switch (Peek())
        {
            case JsonToken.StartObject:
                ReadStartObject();
                if (!TryReadEndObject())
                {
                    do
                    {
                        ReadPropertyName();
                        SkipValue();
                    }
                    while (ReadCommaOrEndObject());
                }

                break;
            case JsonToken.StartArray:
                ReadStartArray();
                if (!TryReadEndArray())
                {
                    do
                    {
                        SkipValue();
                    }
                    while (ReadCommaOrEndArray());
                }

                break;
            case JsonToken.String:
                ReadString();
                break;
            case JsonToken.Number:
                ReadNumber(out _);
                break;
            case JsonToken.True:
            case JsonToken.False:
                ReadBool();
                break;
            case JsonToken.Null:
                ReadLiteral("null");
                break;
            default:
                throw Unexpected("a value");
        }
    }

    /// <summary>Checks that nothing but whitespace follows the value just read.</summary>
    public void ReadEnd()
    {
        if (Peek() != JsonToken.End)
        {
            throw new JsonFormatException($"Unexpected text after the end of the value at position {_position}.", _position);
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
            _ => $"'{_text[_position]}'",
        };
        return new JsonFormatException($"Expected {expected} at position {_position} but found {what}.", _position);
    }

    private void ReadOpening(char opening, string expected)
    {
        SkipWhitespace();
        if (!At(opening))
        {
            throw Unexpected(expected);
        }

        if (_depth >= MAX_DEPTH)
        {
            throw new JsonFormatException($"Values are nested more than {MAX_DEPTH} levels deep at position {_position}.", _position);
        }

        _depth++;
        _position++;
    }

    private bool TryReadClosing(char closing)
    {
        SkipWhitespace();
        if (!At(closing))
        {
            return false;
        }

        _depth--;
        _position++;
        return true;
    }

    private bool ReadCommaOrClosing(char closing, string expected)
    {
        SkipWhitespace();
        if (At(','))
        {
            _position++;
            return true;
        }

        if (At(closing))
        {
            _depth--;
            _position++;
            return false;
        }

        throw Unexpected(expected);
    }

    private char ReadEscape()
    {
        int start = _position;
        _position++;
        if (_position >= _text.Length)
        {
            throw new JsonFormatException($"Unfinished escape at position {start}.", start);
        }

        char c = _text[_position++];
        switch (c)
        {
            case '"':
            case '\\':
            case '/':
                return c;
            case 'b':
                return '\b';
            case 'f':
                return '\f';
            case 'n':
                return '\n';
            case 'r':
                return '\r';
            case 't':
                return '\t';
            case 'u':
                if (_position + 4 > _text.Length
                    || !ushort.TryParse(_text.AsSpan(_position, 4), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out ushort code))
                {
                    throw new JsonFormatException($"Malformed \\u escape at position {start}: four hexadecimal digits must follow.", start);
                }

                _position += 4;
                return (char)code;
            default:
                throw new JsonFormatException($"Unknown escape '\\{c}' at position {start}.", start);
        }
    }

    private void ReadLiteral(string literal)
    {
        if (string.CompareOrdinal(_text, _position, literal, 0, literal.Length) != 0)
        {
            throw new JsonFormatException($"Unknown word at position {_position}; expected '{literal}'.", _position);
        }

        _position += literal.Length;
    }

    private bool SkipDigits()
    {
        int start = _position;
        while (_position < _text.Length && _text[_position] is >= '0' and <= '9')
        {
            _position++;
        }

        return _position > start;
    }

    private bool At(char c) => _position < _text.Length && _text[_position] == c;

    private void SkipWhitespace()
    {
        while (_position < _text.Length && _text[_position] is ' ' or '\t' or '\n' or '\r')
        {
            _position++;
        }
    }
}
