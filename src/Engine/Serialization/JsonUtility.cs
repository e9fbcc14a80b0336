using System;
using System.Buffers;
using System.Text;

namespace Engine.Serialization;

/// <summary>
/// Turns records into compact JSON and back. Written are public fields that are not read-only or marked
/// [NonSerialized], and non-public fields marked [SerializeField]; properties never. The text is exact and
/// stable because the save file and the network wire depend on it.
/// </summary>
public static class JsonUtility
{
    /// <summary>Writes a class or struct instance as one JSON object with no whitespace.</summary>
    /// <exception cref="ArgumentException">The value is not a record, or holds a NaN or infinite number.</exception>
    public static string ToJson(object obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        using JsonWriter writer = JsonWriter.Rent();
        CodecFor(obj.GetType()).Write(writer, obj);
        return writer.ToString();
    }

    /// <summary>
    /// Writes the same text as <see cref="ToJson"/> as UTF-8 into <paramref name="buffer"/>, made larger when it
    /// is too small, and returns its length: a caller that saves often keeps one buffer and makes no string.
    /// </summary>
    /// <exception cref="ArgumentException">The value is not a record, or holds a NaN or infinite number.</exception>
    public static int WriteJson(object obj, ref byte[] buffer)
    {
        ArgumentNullException.ThrowIfNull(obj);
        ArgumentNullException.ThrowIfNull(buffer);
        using JsonWriter writer = JsonWriter.Rent();
        CodecFor(obj.GetType()).Write(writer, obj);
        ReadOnlySpan<byte> utf8 = writer.WrittenUtf8();
        if (buffer.Length < utf8.Length)
        {
            buffer = new byte[Math.Max(utf8.Length, buffer.Length * 2)];
        }

        utf8.CopyTo(buffer);
        return utf8.Length;
    }

    /// <exception cref="JsonFormatException">The text is malformed or a value does not fit its field.</exception>
    public static T FromJson<T>(string json) => (T)FromJson(json, typeof(T));

    /// <summary>Reads a new instance; fields whose keys are missing keep the values their initialisers gave.</summary>
    /// <exception cref="JsonFormatException">The text is malformed or a value does not fit its field.</exception>
    public static object FromJson(string json, Type type)
    {
        ArgumentNullException.ThrowIfNull(json);
        ArgumentNullException.ThrowIfNull(type);
        ObjectCodec codec = CodecFor(type);
        object target = codec.CreateInstance();
        Read(json, codec, target);
        return target;
    }

    /// <summary>
    /// Reads into an existing instance; fields whose keys are missing are left as they are. When the text
    /// turns out malformed, the fields read before the fault have already been set.
    /// </summary>
    /// <exception cref="JsonFormatException">The text is malformed or a value does not fit its field.</exception>
    public static void FromJsonOverwrite(string json, object target)
    {
        ArgumentNullException.ThrowIfNull(json);
        ArgumentNullException.ThrowIfNull(target);
        if (target.GetType().IsValueType)
        {
            throw new ArgumentException("Only a class instance can be overwritten; a struct would be filled in a copy.", nameof(target));
        }

        Read(json, CodecFor(target.GetType()), target);
    }

    private static void Read(string json, ObjectCodec codec, object target)
    {
        byte[] utf8 = ArrayPool<byte>.Shared.Rent(Encoding.UTF8.GetMaxByteCount(json.Length));
        try
        {
            var reader = new JsonReader(utf8.AsSpan(0, Encoding.UTF8.GetBytes(json, utf8)));
            if (reader.Peek() != JsonToken.StartObject)
            {
                throw reader.Unexpected("an object");
            }

            codec.Fill(ref reader, target);
            reader.ReadEnd();
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(utf8);
        }
    }

    private static ObjectCodec CodecFor(Type type)
    {
        if (ValueCodec.For(type) is ObjectCodec known)
        {
            return known;
        }

        if (type.IsPrimitive || type.IsEnum || type.IsArray || type.IsAbstract || type.IsInterface || type.IsPointer
            || type.ContainsGenericParameters || type == typeof(string) || typeof(Delegate).IsAssignableFrom(type)
            || ValueCodec.For(type) is not null)
        {
            throw new ArgumentException($"{type} is not a record; only class and struct instances are written as JSON objects.", nameof(type));
        }

        return ObjectCodec.ForRecord(type);
    }
}
