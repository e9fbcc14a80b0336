/*
 * Writes and reads floating-point types through one shared instance per type. Reading parses the
 * number's raw bytes straight into T, then rejects a result the type cannot hold.
 */
using System;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text;

namespace Engine.Serialization;

/// <summary>Floating-point numbers; a whole number in the text is a valid value, one too large for the type is not.</summary>
internal sealed class FloatCodec<T> : ValueCodec
    where T : struct, IBinaryFloatingPointIeee754<T>
{
    public static readonly FloatCodec<T> INSTANCE = new();

    private FloatCodec()
    {
    }

    /// <summary>
    /// The value must be a boxed T; null or another numeric type fails the cast.
    /// </summary>
    public override void Write(JsonWriter writer, object? value) => writer.WriteFloat((T)value!);

    /// <summary>
    /// WriteFloat is generic, so it has to be closed over T before a field writer can be compiled
    /// from it.
    /// </summary>
    public override Action<JsonWriter, object>? FieldWriter(FieldInfo field)
        => CompileFieldWriter(field, typeof(JsonWriter).GetMethod(nameof(JsonWriter.WriteFloat))!.MakeGenericMethod(typeof(T)));

    public override object? Read(ref JsonReader reader, object? existing, string field)
    {
        if (reader.Peek() != JsonToken.Number)
        {
            throw reader.Unexpected($"a number for '{field}'");
        }

        ReadOnlySpan<byte> token = reader.ReadNumberBytes(out int start);
        T number = T.Parse(token, NumberStyles.Float, CultureInfo.InvariantCulture);
        // Parse turns an overflow into infinity instead of throwing: 1e39 is refused for a float
        // but valid for a double. A number too small for the type rounds to zero and passes.
        if (!T.IsFinite(number))
        {
            int at = reader.TextPosition(start);
            throw new JsonFormatException($"{Encoding.UTF8.GetString(token)} at position {at} is out of range for '{field}'.", at);
        }

        return number;
    }
}
