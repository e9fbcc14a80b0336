using System;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text;

namespace Engine.Serialization;

/// <summary>Whole numbers of one integer type; a fraction or a number outside the type's range is refused, never rounded or wrapped.</summary>
internal sealed class IntegerCodec<T> : ValueCodec
    where T : struct, IBinaryInteger<T>, IMinMaxValue<T>
{
    public static readonly IntegerCodec<T> INSTANCE = new();

    private static readonly Int128 _min = Int128.CreateChecked(T.MinValue);
    private static readonly Int128 _max = Int128.CreateChecked(T.MaxValue);

    private IntegerCodec()
    {
    }

    public override void Write(JsonWriter writer, object? value) => writer.WriteInteger((T)value!);

    /// <summary>An enum field of this underlying type comes here too: its value is read as this integer.</summary>
    public override Action<JsonWriter, object>? FieldWriter(FieldInfo field)
        => CompileFieldWriter(field, typeof(JsonWriter).GetMethod(nameof(JsonWriter.WriteInteger))!.MakeGenericMethod(typeof(T)));

    public override object? Read(ref JsonReader reader, object? existing, string field)
    {
        if (reader.Peek() != JsonToken.Number)
        {
            throw reader.Unexpected($"a whole number for '{field}'");
        }

        ReadOnlySpan<byte> token = reader.ReadNumberBytes(out int start);
        if (token.IndexOfAny((byte)'.', (byte)'e', (byte)'E') >= 0)
        {
            int at = reader.TextPosition(start);
            throw new JsonFormatException($"'{field}' takes a whole number but found {Encoding.UTF8.GetString(token)} at position {at}.", at);
        }

        if (!Int128.TryParse(token, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out Int128 number)
            || number < _min || number > _max)
        {
            int at = reader.TextPosition(start);
            throw new JsonFormatException($"{Encoding.UTF8.GetString(token)} at position {at} is out of range for '{field}' ({_min} to {_max}).", at);
        }

        return T.CreateTruncating(number);
    }
}
