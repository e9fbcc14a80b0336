using System;
using System.Globalization;
using System.Numerics;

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

    public override object? Read(JsonReader reader, object? existing, string field)
    {
        if (reader.Peek() != JsonToken.Number)
        {
            throw reader.Unexpected($"a whole number for '{field}'");
        }

        string token = reader.ReadNumber(out int start);
        if (token.AsSpan().IndexOfAny('.', 'e', 'E') >= 0)
        {
            throw new JsonFormatException($"'{field}' takes a whole number but found {token} at position {start}.", start);
        }

        if (!Int128.TryParse(token, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out Int128 number)
            || number < _min || number > _max)
        {
            throw new JsonFormatException($"{token} at position {start} is out of range for '{field}' ({_min} to {_max}).", start);
        }

        return T.CreateTruncating(number);
    }
}
