using System;
using System.Buffers;
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;

namespace Engine.Serialization;

/// <summary>
/// Writes compact JSON with no whitespace on System.Text.Json's writer. The save file and the network wire compare
/// texts byte for byte, so the form of every value is fixed here: invariant culture, shortest round-trip floats
/// (formatted here, not by the writer), minimal escapes (<see cref="MinimalJsonEncoder"/>).
/// </summary>
internal sealed class JsonWriter : IDisposable
{
    private static readonly JsonWriterOptions _options = new()
    {
        Encoder = MinimalJsonEncoder.INSTANCE,
        Indented = false,
        SkipValidation = true,
    };

    [ThreadStatic]
    private static JsonWriter? _spare;

    private readonly ArrayBufferWriter<byte> _buffer = new(1024);
    private readonly Utf8JsonWriter _writer;
    private int _depth;

    private JsonWriter()
    {
        _writer = new Utf8JsonWriter(_buffer, _options);
    }

    /// <summary>The member being written, so that a value JSON cannot hold can be reported by name.</summary>
    public string? CurrentPropertyName { get; private set; }

    /// <summary>A writer for one text; dispose it to hand its buffers on to the next one made on this thread.</summary>
    public static JsonWriter Rent()
    {
        JsonWriter? writer = _spare;
        _spare = null;
        return writer ?? new JsonWriter();
    }

    public void WriteStartObject()
    {
        Open();
        _writer.WriteStartObject();
    }

    public void WriteEndObject()
    {
        _depth--;
        _writer.WriteEndObject();
    }

    public void WriteStartArray()
    {
        Open();
        _writer.WriteStartArray();
    }

    public void WriteEndArray()
    {
        _depth--;
        _writer.WriteEndArray();
    }

    public void WritePropertyName(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        _writer.WritePropertyName(name);
        CurrentPropertyName = name;
    }

    /// <summary>Writes a key escaped beforehand; <paramref name="name"/> is the same key as it reads, for error messages.</summary>
    public void WritePropertyName(JsonEncodedText encoded, string name)
    {
        _writer.WritePropertyName(encoded);
        CurrentPropertyName = name;
    }

    public void WriteString(string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        _writer.WriteStringValue(value);
    }

    public void WriteBool(bool value) => _writer.WriteBooleanValue(value);

    public void WriteInteger<T>(T value)
        where T : IBinaryInteger<T>
    {
        if (T.IsNegative(value))
        {
            _writer.WriteNumberValue(long.CreateChecked(value));
        }
        else
        {
            _writer.WriteNumberValue(ulong.CreateChecked(value));
        }
    }

    /// <summary>Writes the shortest text that reads back to the same bits; NaN and infinities have no JSON form.</summary>
    public void WriteFloat<T>(T value)
        where T : IBinaryFloatingPointIeee754<T>
    {
        if (!T.IsFinite(value))
        {
            string where = CurrentPropertyName is null ? "" : $" in '{CurrentPropertyName}'";
            throw new ArgumentException($"The number {value.ToString(null, CultureInfo.InvariantCulture)}{where} cannot be written as JSON.");
        }

        Span<byte> digits = stackalloc byte[64];
        if (!value.TryFormat(digits, out int written, "R", CultureInfo.InvariantCulture))
        {
            throw new InvalidOperationException($"{typeof(T)} {value} did not fit its digit buffer.");
        }

        _writer.WriteRawValue(digits[..written], skipInputValidation: true);
    }

    /// <summary>The text written so far as UTF-8, valid until the next write or <see cref="Dispose"/>; no string is made of it.</summary>
    public ReadOnlySpan<byte> WrittenUtf8()
    {
        _writer.Flush();
        return _buffer.WrittenSpan;
    }

    public override string ToString()
    {
        _writer.Flush();
        return Encoding.UTF8.GetString(_buffer.WrittenSpan);
    }

    public void Dispose()
    {
        _writer.Reset();
        _buffer.ResetWrittenCount();
        _depth = 0;
        CurrentPropertyName = null;

        // A text of unusual size gives its buffer back rather than holding it for the life of the thread.
        if (_buffer.Capacity <= 1 << 20)
        {
            _spare = this;
        }
    }

    // Anything written must be readable again, and a record that holds itself would otherwise never end.
    private void Open()
    {
        if (_depth >= JsonReader.MAX_DEPTH)
        {
            throw new ArgumentException($"Values are nested more than {JsonReader.MAX_DEPTH} levels deep; does a record refer to itself?");
        }

        _depth++;
    }
}
