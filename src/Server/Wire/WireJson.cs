using System;
using System.Buffers;
using System.Runtime.InteropServices;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Server.Wire;

/// <summary>
/// The JSON form the game's serialiser binds: compact, keys in a fixed order, byte arrays as arrays of numbers
/// 0-255. Reading is lenient the same way the game is: unknown keys are ignored and missing keys keep defaults,
/// but a key of the wrong kind is an error, never a silent zero.
/// </summary>
public static class WireJson
{
    public static readonly JsonWriterOptions WriterOptions = new()
    {
        Indented = false,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        SkipValidation = false,
    };

    /// <summary>Writes one JSON value with <paramref name="write"/> and returns its text.</summary>
    public static string Write(Action<Utf8JsonWriter> write)
    {
        ArgumentNullException.ThrowIfNull(write);
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var writer = new Utf8JsonWriter(buffer, WriterOptions))
        {
            write(writer);
        }

        return System.Text.Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>Writes a byte array as [n,n,...]. Bodies carry thousands of them, so the text is built directly.</summary>
    public static void WriteBytes(Utf8JsonWriter writer, string name, ReadOnlySpan<byte> bytes)
    {
        byte[] rented = ArrayPool<byte>.Shared.Rent(2 + (bytes.Length * 4));
        try
        {
            int length = 0;
            rented[length++] = (byte)'[';
            for (int i = 0; i < bytes.Length; i++)
            {
                if (i > 0)
                {
                    rented[length++] = (byte)',';
                }

                int value = bytes[i];
                if (value >= 100)
                {
                    rented[length++] = (byte)('0' + (value / 100));
                    value %= 100;
                    rented[length++] = (byte)('0' + (value / 10));
                    rented[length++] = (byte)('0' + (value % 10));
                }
                else if (value >= 10)
                {
                    rented[length++] = (byte)('0' + (value / 10));
                    rented[length++] = (byte)('0' + (value % 10));
                }
                else
                {
                    rented[length++] = (byte)('0' + value);
                }
            }

            rented[length++] = (byte)']';
            writer.WritePropertyName(name);
            writer.WriteRawValue(rented.AsSpan(0, length), skipInputValidation: true);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(rented);
        }
    }

    public static bool TryGetString(JsonElement obj, string name, out string value)
    {
        value = "";
        if (!obj.TryGetProperty(name, out JsonElement element) || element.ValueKind != JsonValueKind.String)
        {
            return false;
        }

        value = element.GetString() ?? "";
        return true;
    }

    /// <summary>A text key; missing or null reads as "", anything but a string is an error.</summary>
    public static string ReadString(JsonElement obj, string name)
    {
        if (!obj.TryGetProperty(name, out JsonElement element) || element.ValueKind == JsonValueKind.Null)
        {
            return "";
        }

        if (element.ValueKind != JsonValueKind.String)
        {
            throw new WireFormatException($"\"{name}\" must be a text");
        }

        return element.GetString() ?? "";
    }

    public static int ReadInt(JsonElement obj, string name)
    {
        if (!obj.TryGetProperty(name, out JsonElement element))
        {
            return 0;
        }

        if (element.ValueKind != JsonValueKind.Number || !element.TryGetInt32(out int value))
        {
            throw new WireFormatException($"\"{name}\" must be a 32-bit integer");
        }

        return value;
    }

    public static long ReadLong(JsonElement obj, string name)
    {
        if (!obj.TryGetProperty(name, out JsonElement element))
        {
            return 0;
        }

        if (element.ValueKind != JsonValueKind.Number || !element.TryGetInt64(out long value))
        {
            throw new WireFormatException($"\"{name}\" must be a 64-bit integer");
        }

        return value;
    }

    public static bool ReadBool(JsonElement obj, string name)
    {
        if (!obj.TryGetProperty(name, out JsonElement element))
        {
            return false;
        }

        return element.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw new WireFormatException($"\"{name}\" must be true or false"),
        };
    }

    /// <summary>A byte array key: an array of whole numbers 0-255; missing reads as empty.</summary>
    public static byte[] ReadBytes(JsonElement obj, string name)
    {
        if (!obj.TryGetProperty(name, out JsonElement element) || element.ValueKind == JsonValueKind.Null)
        {
            return [];
        }

        if (element.ValueKind != JsonValueKind.Array)
        {
            throw new WireFormatException($"\"{name}\" must be an array of bytes");
        }

        // The document has already checked the syntax; what is left is to see that every item is a whole
        // number 0-255, read straight from the raw text because enumerating thousands of elements is slow.
        ReadOnlySpan<byte> raw = JsonMarshal.GetRawUtf8Value(element);
        byte[] bytes = new byte[element.GetArrayLength()];
        int count = 0;
        int value = -1;
        for (int i = 1; i < raw.Length - 1; i++)
        {
            byte c = raw[i];
            if (c is >= (byte)'0' and <= (byte)'9')
            {
                value = value < 0 ? c - '0' : (value * 10) + (c - '0');
                if (value > 255)
                {
                    throw new WireFormatException($"\"{name}\" must hold only numbers 0-255");
                }
            }
            else if (c == ',')
            {
                bytes[count++] = CheckedByte(value, name);
                value = -1;
            }
            else if (c is not ((byte)' ' or (byte)'\t' or (byte)'\r' or (byte)'\n'))
            {
                throw new WireFormatException($"\"{name}\" must hold only numbers 0-255");
            }
        }

        if (bytes.Length > 0)
        {
            bytes[count++] = CheckedByte(value, name);
        }

        return count == bytes.Length ? bytes : throw new WireFormatException($"\"{name}\" must hold only numbers 0-255");
    }

    /// <summary>
    /// Reads an object that holds nothing but one byte array under <paramref name="name"/>, as every request
    /// body does, without building a document: false when the text is any other shape, and the caller then
    /// reads it the general way.
    /// </summary>
    public static bool TryReadLoneByteArray(ReadOnlySpan<byte> json, string name, out byte[] bytes)
    {
        bytes = [];
        int i = SkipSpace(json, 0);
        if (!At(json, ref i, (byte)'{'))
        {
            return false;
        }

        i = SkipSpace(json, i);
        if (!At(json, ref i, (byte)'"'))
        {
            return false;
        }

        foreach (char c in name)
        {
            if (!At(json, ref i, (byte)c))
            {
                return false;
            }
        }

        if (!At(json, ref i, (byte)'"'))
        {
            return false;
        }

        i = SkipSpace(json, i);
        if (!At(json, ref i, (byte)':'))
        {
            return false;
        }

        i = SkipSpace(json, i);
        if (!At(json, ref i, (byte)'['))
        {
            return false;
        }

        // The game writes no spaces inside the array; anything unusual goes to the general reader instead.
        byte[] buffer = new byte[Math.Max(0, (json.Length - i) / 2) + 1];
        int count = 0;
        if (At(json, ref i, (byte)']'))
        {
            return Close(json, i, [], out bytes);
        }

        while (i < json.Length)
        {
            int first = i;
            int value = 0;
            uint digit;
            while (i < json.Length && (digit = (uint)(json[i] - '0')) <= 9)
            {
                value = (value * 10) + (int)digit;
                i++;
            }

            int digits = i - first;

            // No digits, a leading zero, or past 255: leave it to the general reader to name the fault.
            if (digits is 0 or > 3 || value > 255 || (digits > 1 && json[first] == '0') || i >= json.Length)
            {
                return false;
            }

            buffer[count++] = (byte)value;
            byte next = json[i++];
            if (next == ']')
            {
                return Close(json, i, buffer.AsSpan(0, count).ToArray(), out bytes);
            }

            if (next != ',')
            {
                return false;
            }
        }

        return false;
    }

    private static bool Close(ReadOnlySpan<byte> json, int i, byte[] read, out byte[] bytes)
    {
        bytes = [];
        i = SkipSpace(json, i);
        if (!At(json, ref i, (byte)'}') || SkipSpace(json, i) != json.Length)
        {
            return false;
        }

        bytes = read;
        return true;
    }

    private static int SkipSpace(ReadOnlySpan<byte> json, int i)
    {
        while (i < json.Length && json[i] is (byte)' ' or (byte)'\t' or (byte)'\r' or (byte)'\n')
        {
            i++;
        }

        return i;
    }

    private static bool At(ReadOnlySpan<byte> json, ref int i, byte expected)
    {
        if (i < json.Length && json[i] == expected)
        {
            i++;
            return true;
        }

        return false;
    }

    private static byte CheckedByte(int value, string name)
        => value >= 0 ? (byte)value : throw new WireFormatException($"\"{name}\" must hold only numbers 0-255");

    /// <summary>Parses an object; anything else, or text that is not JSON, is a <see cref="WireFormatException"/>.</summary>
    public static JsonDocument ParseObject(ReadOnlyMemory<byte> utf8, string what)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(utf8, new JsonDocumentOptions { MaxDepth = 32 });
        }
        catch (JsonException)
        {
            throw new WireFormatException(what + " is not JSON");
        }

        if (document.RootElement.ValueKind != JsonValueKind.Object)
        {
            document.Dispose();
            throw new WireFormatException(what + " is not a JSON object");
        }

        return document;
    }
}
