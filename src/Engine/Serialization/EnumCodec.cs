using System;
using System.Globalization;
using System.Reflection;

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

    /// <summary>An enum field is read as its underlying integer and written as one.</summary>
    public override Action<JsonWriter, object>? FieldWriter(FieldInfo field) => _underlying.FieldWriter(field);

    public override object? Read(ref JsonReader reader, object? existing, string field)
        => Enum.ToObject(_enumType, _underlying.Read(ref reader, null, field)!);
}
