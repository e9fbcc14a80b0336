using System;
using System.Globalization;
using System.Numerics;
using System.Text;

namespace Engine.Serialization;

/// <summary>
/// Writes compact JSON with no whitespace. The save file and the network wire compare texts byte for byte, so
/// the form of every value is fixed here: invariant culture, shortest round-trip floats, minimal escapes.
/// </summary>
internal sealed class JsonWriter
{
    private readonly StringBuilder _text = new();
    private bool _needsComma;
    private int _depth;

    /// <summary>The member being written, so that a value JSON cannot hold can be reported by name.</summary>
    public string? CurrentPropertyName { get; private set; }

    public void WriteStartObject()
    {
        Open();
        _text.Append('{');
        _needsComma = false;
    }

    public void WriteEndObject()
    {
        _depth--;
        _text.Append('}');
        _needsComma = true;
    }

    public void WriteStartArray()
    {
        Open();
        _text.Append('[');
        _needsComma = false;
    }

    public void WriteEndArray()
    {
        _depth--;
        _text.Append(']');
        _needsComma = true;
    }

    public void WritePropertyName(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        BeforeValue();
        AppendQuoted(name);
        _text.Append(':');
        _needsComma = false;
        CurrentPropertyName = name;
    }

    public void WriteString(string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        BeforeValue();
        AppendQuoted(value);
        _needsComma = true;
    }

    public void WriteBool(bool value) => WriteRaw(value ? "true" : "false");

    public void WriteInteger<T>(T value)
        where T : IBinaryInteger<T>
        => WriteRaw(value.ToString(null, CultureInfo.InvariantCulture));

    /// <summary>Writes the shortest text that reads back to the same bits; NaN and infinities have no JSON form.</summary>
    public void WriteFloat<T>(T value)
        where T : IBinaryFloatingPointIeee754<T>
    {
        if (!T.IsFinite(value))
        {
            string where = CurrentPropertyName is null ? "" : $" in '{CurrentPropertyName}'";
            throw new ArgumentException($"The number {value.ToString(null, CultureInfo.InvariantCulture)}{where} cannot be written as JSON.");
        }

        WriteRaw(value.ToString("R", CultureInfo.InvariantCulture));
    }

    public override string ToString() => _text.ToString();

    // Anything written must be readable again, and a record that holds itself would otherwise never end.
    private void Open()
    {
        if (_depth >= JsonReader.MAX_DEPTH)
        {
            throw new ArgumentException($"Values are nested more than {JsonReader.MAX_DEPTH} levels deep; does a record refer to itself?");
        }

        BeforeValue();
        _depth++;
    }

    private void WriteRaw(string token)
    {
        BeforeValue();
        _text.Append(token);
        _needsComma = true;
    }

    private void BeforeValue()
    {
        if (_needsComma)
        {
            _text.Append(',');
        }
    }

    private void AppendQuoted(string value)
    {
        _text.Append('"');
        int runStart = 0;
        for (int i = 0; i < value.Length; i++)
        {
            char c = value[i];
            if (c >= ' ' && c != '"' && c != '\\')
            {
                continue;
            }

            _text.Append(value, runStart, i - runStart);
            runStart = i + 1;
            switch (c)
            {
                case '"':
                    _text.Append("\\\"");
                    break;
                case '\\':
                    _text.Append("\\\\");
                    break;
                case '\n':
                    _text.Append("\\n");
                    break;
                case '\r':
                    _text.Append("\\r");
                    break;
                case '\t':
                    _text.Append("\\t");
                    break;
                case '\b':
                    _text.Append("\\b");
                    break;
                case '\f':
                    _text.Append("\\f");
                    break;
                default:
                    _text.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    break;
            }
        }

        _text.Append(value, runStart, value.Length - runStart);
        _text.Append('"');
    }
}
