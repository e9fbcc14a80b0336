using System;
using System.Buffers;
using System.Collections.Generic;
using System.Text;
using System.Threading;

namespace Engine.Serialization;

/// <summary>
/// Turns records into compact JSON and back. Written are public fields that are not read-only or marked
/// [NonSerialized], and non-public fields marked [SerializeField]; properties never. The text is exact and
/// stable because the save file and the network wire depend on it.
/// </summary>
public static class JsonUtility
{
    /// <summary>
    /// Starts working out, on the thread pool, the field plans of <paramref name="records"/> and of the records they
    /// hold. The first record read or written in a process also pays for the reflection, the reader and the
    /// escaping's first use, tens of milliseconds at start-up; begun early, that happens beside other start-up work
    /// instead of before it. Plans are pure functions of their types, so which thread makes one changes nothing. A
    /// record that JSON cannot hold is left for its first reader or writer, which is told why as it would be anyway.
    /// </summary>
    public static void PrepareInBackground(params Type[] records)
    {
        ArgumentNullException.ThrowIfNull(records);
        ThreadPool.UnsafeQueueUserWorkItem(static types => PrepareAll(types), records, preferLocal: false);
    }

    /// <summary>Works out the field plans of <paramref name="records"/> and of the records they hold, on this thread.</summary>
    /// <exception cref="ArgumentException">A type is not a record.</exception>
    /// <exception cref="InvalidOperationException">A record has two fields of the same name.</exception>
    public static void Prepare(params Type[] records)
    {
        ArgumentNullException.ThrowIfNull(records);
        var prepared = new HashSet<ValueCodec>();
        foreach (Type record in records)
        {
            CodecFor(record).Prepare(prepared);
        }
    }

    private static void PrepareAll(Type[] records)
    {
        foreach (Type record in records)
        {
            try
            {
                Prepare(record);
            }
            catch (InvalidOperationException)
            {
                // The plan keeps the failure and throws it to the record's first reader or writer.
            }
        }
    }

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
