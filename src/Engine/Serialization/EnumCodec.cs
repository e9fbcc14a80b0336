using System;
using System.Globalization;

namespace Engine.Serialization;

/// <summary>Enums travel as their integer values, so renaming a member does not break old saves.</summary>
internal sealed class EnumCodec : ValueCodec
{
    private readonly Type _enumType;
    private readonly Type _underlyingType;
    private readonly ValueCodec _underlying;

    public EnumCodec(Type enumType, ValueCodec underlying)
    {
        _enumType = enumType;
        _underlyingType = Enum.GetUnderlyingType(enumType);
        _underlying = underlying;
    }

    public override void Write(JsonWriter writer, object? value)
        => _underlying.Write(writer, Convert.ChangeType(value!, _underlyingType, CultureInfo.InvariantCulture));

    public override object? Read(ref JsonReader reader, object? existing, string field)
        => Enum.ToObject(_enumType, _underlying.Read(ref reader, null, field)!);
}
