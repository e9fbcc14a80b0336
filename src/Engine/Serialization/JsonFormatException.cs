using System;

namespace Engine.Serialization;

/// <summary>JSON text that is malformed or holds a value its field cannot take.</summary>
public sealed class JsonFormatException : FormatException
{
    public JsonFormatException(string message, int position)
        : base(message)
    {
        Position = position;
    }

    /// <summary>The index of the offending character in the text.</summary>
    public int Position { get; }
}
