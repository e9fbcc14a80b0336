using System;
using System.Text.Json;
using System.Text.Unicode;

namespace Server.Wire;

/// <summary>
/// A JSON object whose values are texts, numbers, true, false, null or arrays of numbers 0-255, read without
/// a token per array item: the records inside an envelope carry thousands of such numbers and little else.
/// Every text, number and literal is still checked by the JSON reader. <see cref="TryParse"/> answers false for
/// any other shape (spaces inside an array, nesting, escaped keys, too many keys, a fault anywhere), and the
/// caller then reads the text the general way, which also names the fault.
/// </summary>
internal ref struct FlatObject
{
    public const int MAX_FIELDS = 32;

    private readonly ReadOnlySpan<byte> _json;
    private readonly Span<Field> _fields;
    private int _count;

    private FlatObject(ReadOnlySpan<byte> json, Span<Field> fields)
    {
        _json = json;
        _fields = fields;
        _count = 0;
    }

    internal enum Kind
    {
        Text,
        Number,
        Literal,
        Bytes,
    }

    /// <param name="fields">Room for the keys, <see cref="MAX_FIELDS"/> at most is enough for every record.</param>
    public static bool TryParse(ReadOnlySpan<byte> json, Span<Field> fields, out FlatObject flat)
    {
        flat = new FlatObject(json, fields);

        // The JSON reader checks UTF-8 only when a text is taken out, so the whole record is checked here.
        if (!Utf8.IsValid(json))
        {
            return false;
        }

        int i = WireJson.SkipSpace(json, 0);
        if (!WireJson.At(json, ref i, (byte)'{'))
        {
            return false;
        }

        i = WireJson.SkipSpace(json, i);
        if (WireJson.At(json, ref i, (byte)'}'))
        {
            return WireJson.SkipSpace(json, i) == json.Length;
        }

        while (flat._count < fields.Length)
        {
            if (!WireJson.At(json, ref i, (byte)'"'))
            {
                return false;
            }

            int nameStart = i;
            while (i < json.Length && json[i] is not ((byte)'"' or (byte)'\\') && json[i] >= 0x20)
            {
                i++;
            }

            if (!WireJson.At(json, ref i, (byte)'"') || !IsOneValue(json[(nameStart - 1)..i]))
            {
                return false;
            }

            int nameLength = i - 1 - nameStart;
            i = WireJson.SkipSpace(json, i);
            if (!WireJson.At(json, ref i, (byte)':'))
            {
                return false;
            }

            i = WireJson.SkipSpace(json, i);
            int valueStart = i;
            if (!TryValue(json, ref i, out Kind kind))
            {
                return false;
            }

            fields[flat._count++] = new Field(nameStart, nameLength, valueStart, i - valueStart, kind);
            i = WireJson.SkipSpace(json, i);
            if (WireJson.At(json, ref i, (byte)'}'))
            {
                return WireJson.SkipSpace(json, i) == json.Length;
            }

            if (!WireJson.At(json, ref i, (byte)','))
            {
                return false;
            }

            i = WireJson.SkipSpace(json, i);
        }

        return false;
    }

    /// <summary>A text key: true with "" when it is missing or null, false when it is anything else but a text.</summary>
    public readonly bool TryGetString(ReadOnlySpan<byte> name, out string value)
    {
        value = "";
        if (!TryFind(name, out Field field) || IsNull(field))
        {
            return true;
        }

        if (field.Kind != Kind.Text)
        {
            return false;
        }

        var reader = new Utf8JsonReader(Value(field));
        reader.Read();
        try
        {
            value = reader.GetString() ?? "";
        }
        catch (InvalidOperationException)
        {
            // Half of a UTF-16 pair escaped on its own: the general reader names the fault.
            return false;
        }

        return true;
    }

    /// <summary>A number key: true with 0 when it is missing, false when it is not a whole number that fits.</summary>
    public readonly bool TryGetLong(ReadOnlySpan<byte> name, long min, long max, out long value)
    {
        value = 0;
        if (!TryFind(name, out Field field))
        {
            return true;
        }

        if (field.Kind != Kind.Number)
        {
            return false;
        }

        var reader = new Utf8JsonReader(Value(field));
        reader.Read();
        return reader.TryGetInt64(out value) && value >= min && value <= max;
    }

    /// <summary>A true/false key: true with false when it is missing, false when it is anything else.</summary>
    public readonly bool TryGetBool(ReadOnlySpan<byte> name, out bool value)
    {
        value = false;
        if (!TryFind(name, out Field field))
        {
            return true;
        }

        ReadOnlySpan<byte> text = Value(field);
        value = text.SequenceEqual("true"u8);
        return field.Kind == Kind.Literal && (value || text.SequenceEqual("false"u8));
    }

    /// <summary>A byte array key: true with [] when it is missing or null, false when it is anything else.</summary>
    public readonly bool TryGetBytes(ReadOnlySpan<byte> name, out byte[] value)
    {
        value = [];
        if (!TryFind(name, out Field field) || IsNull(field))
        {
            return true;
        }

        if (field.Kind != Kind.Bytes)
        {
            return false;
        }

        ReadOnlySpan<byte> text = Value(field)[1..^1];
        if (text.Length == 0)
        {
            return true;
        }

        value = new byte[text.Count((byte)',') + 1];
        int count = 0;
        int number = 0;
        foreach (byte c in text)
        {
            if (c == ',')
            {
                value[count++] = (byte)number;
                number = 0;
            }
            else
            {
                number = (number * 10) + (c - '0');
            }
        }

        value[count] = (byte)number;
        return true;
    }

    private static bool TryValue(ReadOnlySpan<byte> json, ref int i, out Kind kind)
    {
        int start = i;
        if (i >= json.Length)
        {
            kind = Kind.Text;
            return false;
        }

        switch (json[i])
        {
            case (byte)'"':
                kind = Kind.Text;
                i++;
                while (i < json.Length && json[i] != '"')
                {
                    i += json[i] == '\\' ? 2 : 1;
                }

                if (i >= json.Length)
                {
                    return false;
                }

                i++;
                return IsOneValue(json[start..i]);
            case (byte)'[':
                kind = Kind.Bytes;
                i++;
                return TryByteArray(json, ref i);
            case (byte)'t' or (byte)'f' or (byte)'n':
                kind = Kind.Literal;
                while (i < json.Length && json[i] is >= (byte)'a' and <= (byte)'z')
                {
                    i++;
                }

                return IsOneValue(json[start..i]);
            default:
                kind = Kind.Number;
                while (i < json.Length && json[i] is (>= (byte)'0' and <= (byte)'9') or (byte)'-' or (byte)'+' or (byte)'.' or (byte)'e' or (byte)'E')
                {
                    i++;
                }

                return i > start && IsOneValue(json[start..i]);
        }
    }

    /// <summary>Numbers 0-255 without spaces, signs, leading zeros or fractions, up to the closing bracket.</summary>
    private static bool TryByteArray(ReadOnlySpan<byte> json, ref int i)
    {
        if (WireJson.At(json, ref i, (byte)']'))
        {
            return true;
        }

        while (i < json.Length)
        {
            int first = i;
            int value = 0;
            uint digit;
            while (i < json.Length && (digit = (uint)(json[i] - '0')) <= 9 && i - first < 3)
            {
                value = (value * 10) + (int)digit;
                i++;
            }

            int digits = i - first;
            if (digits == 0 || value > 255 || (digits > 1 && json[first] == '0') || i >= json.Length)
            {
                return false;
            }

            byte next = json[i++];
            if (next == ']')
            {
                return true;
            }

            if (next != ',')
            {
                return false;
            }
        }

        return false;
    }

    /// <summary>The JSON reader's own check of one text, number or literal, and that nothing follows it.</summary>
    private static bool IsOneValue(ReadOnlySpan<byte> value)
    {
        var reader = new Utf8JsonReader(value);
        try
        {
            return reader.Read() && !reader.Read();
        }
        catch (JsonException)
        {
            return false;
        }
    }

    private readonly bool IsNull(Field field) => field.Kind == Kind.Literal && Value(field).SequenceEqual("null"u8);

    private readonly ReadOnlySpan<byte> Value(Field field) => _json.Slice(field.ValueStart, field.ValueLength);

    /// <summary>The last of the key's fields, as the general reader finds it.</summary>
    private readonly bool TryFind(ReadOnlySpan<byte> name, out Field field)
    {
        for (int i = _count - 1; i >= 0; i--)
        {
            field = _fields[i];
            if (_json.Slice(field.NameStart, field.NameLength).SequenceEqual(name))
            {
                return true;
            }
        }

        field = default;
        return false;
    }

    internal readonly record struct Field(int NameStart, int NameLength, int ValueStart, int ValueLength, Kind Kind);
}
