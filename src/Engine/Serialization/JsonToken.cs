namespace Engine.Serialization;

/// <summary>What the next value in a JSON text is, judged by its first character.</summary>
internal enum JsonToken
{
    End,
    Invalid,
    StartObject,
    StartArray,
    String,
    Number,
    True,
    False,
    Null,
}
