/*
 * Writes and reads booleans strictly as the JSON literals true and false, through one shared
 * stateless instance.
 */
using System;
using System.Reflection;

namespace Engine.Serialization;

internal sealed class BoolCodec : ValueCodec
{
    public static readonly BoolCodec INSTANCE = new();

    private BoolCodec()
    {
    }

    /// <summary>
    /// Null, or anything that is not a bool, is written as false.
    /// </summary>
    public override void Write(JsonWriter writer, object? value) => writer.WriteBool(value is true);

    public override Action<JsonWriter, object>? FieldWriter(FieldInfo field)
        => CompileFieldWriter(field, typeof(JsonWriter).GetMethod(nameof(JsonWriter.WriteBool))!);

    public override object? Read(ref JsonReader reader, object? existing, string field)
    {
        // Checked before reading, so a 0, a 1 or a quoted "true" fails with an error naming the
        // field.
        if (reader.Peek() is not (JsonToken.True or JsonToken.False))
        {
            throw reader.Unexpected($"true or false for '{field}'");
        }

        return reader.ReadBool();
    }
}
