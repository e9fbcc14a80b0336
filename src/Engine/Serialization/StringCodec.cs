namespace Engine.Serialization;

/// <summary>Strings never come back null: an absent text is written and read as an empty one.</summary>
internal sealed class StringCodec : ValueCodec
{
    public static readonly StringCodec INSTANCE = new();

    private StringCodec()
    {
    }

    public override void Write(JsonWriter writer, object? value) => writer.WriteString(value as string ?? "");

    public override object? Read(ref JsonReader reader, object? existing, string field)
    {
        if (reader.TryReadNull())
        {
            return "";
        }

        if (reader.Peek() != JsonToken.String)
        {
            throw reader.Unexpected($"a string for '{field}'");
        }

        return reader.ReadString();
    }
}
