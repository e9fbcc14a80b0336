using System;
using System.Buffers;
using System.Runtime.InteropServices;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Unicode;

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

        value = TextOf(element, name);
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

        return TextOf(element, name);
    }

    /// <summary>
    /// A string element's text. JSON may escape half of a UTF-16 pair on its own, which has no string form: the
    /// reader throws on it, and that is the sender's fault, not this server's.
    /// </summary>
    private static string TextOf(JsonElement element, string name)
    {
        try
        {
            return element.GetString() ?? "";
        }
        catch (InvalidOperationException)
        {
            throw new WireFormatException($"\"{name}\" is not a valid Unicode text");
        }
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
    /// Appends the byte array under <paramref name="name"/> of the object in <paramref name="json"/> to
    /// <paramref name="bytes"/>. Every request body is an object holding nothing but that array, which is read
    /// without building a document; any other shape goes through one, which also names a fault.
    /// </summary>
    /// <exception cref="WireFormatException">The text is not an object, or the key is not an array of bytes.</exception>
    internal static ReadPath ReadByteArray(ReadOnlyMemory<byte> json, string name, string what, PooledBuffer bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (TryReadLoneByteArray(json.Span, name, bytes))
        {
            return ReadPath.Quick;
        }

        using JsonDocument document = ParseObject(json, what);
        byte[] read = ReadBytes(document.RootElement, name);
        read.CopyTo(bytes.FreeSpan(read.Length));
        bytes.Advance(read.Length);
        return ReadPath.General;
    }

    /// <summary>The quick reader: false, with nothing appended, when the text is not the lone array in the game's form.</summary>
    private static bool TryReadLoneByteArray(ReadOnlySpan<byte> json, string name, PooledBuffer bytes)
    {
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

        if (At(json, ref i, (byte)']'))
        {
            return Close(json, i);
        }

        // The text must end in "]}": then every number ends in ',' or ']' inside it, and the loop below
        // reads at most one byte past a digit without checking where the text ends.
        int last = json.Length - 1;
        while (last >= i && json[last] is (byte)' ' or (byte)'\t' or (byte)'\r' or (byte)'\n')
        {
            last--;
        }

        if (last < i || json[last] != '}')
        {
            return false;
        }

        last--;
        while (last >= i && json[last] is (byte)' ' or (byte)'\t' or (byte)'\r' or (byte)'\n')
        {
            last--;
        }

        if (last < i || json[last] != ']')
        {
            return false;
        }

        ReadOnlySpan<byte> items = json[i..(last + 1)];

        // Every number takes at least one digit and a separator, so half the items is room enough.
        Span<byte> buffer = bytes.FreeSpan((items.Length / 2) + 1);
        int count = 0;
        int p = 0;

        // The game writes no spaces inside the array; anything unusual goes to the general reader instead,
        // which also names a fault: no digits, a leading zero, or past 255.
        while (true)
        {
            uint first = (uint)(items[p] - '0');
            if (first > 9)
            {
                return false;
            }

            uint value;
            uint second = (uint)(items[p + 1] - '0');
            if (second > 9)
            {
                value = first;
                p += 1;
            }
            else
            {
                uint third = (uint)(items[p + 2] - '0');
                if (first == 0)
                {
                    return false;
                }

                if (third > 9)
                {
                    value = (first * 10) + second;
                    p += 2;
                }
                else
                {
                    value = (first * 100) + (second * 10) + third;
                    if (value > 255 || (uint)(items[p + 3] - '0') <= 9)
                    {
                        return false;
                    }

                    p += 3;
                }
            }

            buffer[count++] = (byte)value;
            byte next = items[p++];
            if (next == ']')
            {
                if (p != items.Length)
                {
                    return false;
                }

                bytes.Advance(count);
                return true;
            }

            if (next != ',')
            {
                return false;
            }
        }
    }

    private static bool Close(ReadOnlySpan<byte> json, int i)
    {
        i = SkipSpace(json, i);
        return At(json, ref i, (byte)'}') && SkipSpace(json, i) == json.Length;
    }

    internal static int SkipSpace(ReadOnlySpan<byte> json, int i)
    {
        while (i < json.Length && json[i] is (byte)' ' or (byte)'\t' or (byte)'\r' or (byte)'\n')
        {
            i++;
        }

        return i;
    }

    internal static bool At(ReadOnlySpan<byte> json, ref int i, byte expected)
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

    /// <summary>Checks that the text is one JSON object, as <see cref="ParseObject"/> would, without building a document.</summary>
    /// <exception cref="WireFormatException">It is not JSON, or not an object.</exception>
    public static void CheckObject(ReadOnlySpan<byte> utf8, string what)
    {
        if (!Utf8.IsValid(utf8))
        {
            throw new WireFormatException(what + " is not JSON");
        }

        var reader = new Utf8JsonReader(utf8, new JsonReaderOptions { MaxDepth = 32 });
        try
        {
            if (!reader.Read())
            {
                throw new WireFormatException(what + " is not JSON");
            }

            bool isObject = reader.TokenType == JsonTokenType.StartObject;
            reader.Skip();

            // Reading past the one value fails on anything but trailing space.
            _ = reader.Read();

            if (!isObject)
            {
                throw new WireFormatException(what + " is not a JSON object");
            }
        }
        catch (JsonException)
        {
            throw new WireFormatException(what + " is not JSON");
        }
    }

    /// <summary>Parses an object; anything else, or text that is not JSON, is a <see cref="WireFormatException"/>.</summary>
    public static JsonDocument ParseObject(ReadOnlyMemory<byte> utf8, string what)
    {
        // The reader would accept broken UTF-8 inside a text and fail only when the text is taken out.
        if (!Utf8.IsValid(utf8.Span))
        {
            throw new WireFormatException(what + " is not JSON");
        }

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
