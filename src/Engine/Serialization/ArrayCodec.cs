/*
 * Writes and reads arrays by handing each item to the codec of the element type. Reading gathers
 * the items in a list, since the length is unknown until the closing bracket, and then copies them
 * into an array of the exact element type.
 */
using System;
using System.Collections.Generic;

namespace Engine.Serialization;

/// <summary>Single-dimension arrays; a null array is written as an empty one and null reads back as empty.</summary>
internal sealed class ArrayCodec : ValueCodec
{
    private readonly Type _elementType;
    private readonly ValueCodec _element;

    public ArrayCodec(Type elementType, ValueCodec element)
    {
        _elementType = elementType;
        _element = element;
    }

    /// <summary>
    /// An array codec has nothing of its own to prepare; the shared set is passed on to the element
    /// codec.
    /// </summary>
    public override void Prepare(HashSet<ValueCodec> prepared) => _element.Prepare(prepared);

    public override void Write(JsonWriter writer, object? value)
    {
        writer.WriteStartArray();
        if (value is Array array)
        {
            foreach (object? item in array)
            {
                _element.Write(writer, item);
            }
        }

        writer.WriteEndArray();
    }

    /// <summary>
    /// Ignores the existing value and returns a new array, built from new elements.
    /// </summary>
    public override object? Read(ref JsonReader reader, object? existing, string field)
    {
        var items = new List<object?>();
        if (!reader.TryReadNull())
        {
            if (reader.Peek() != JsonToken.StartArray)
            {
                throw reader.Unexpected($"an array for '{field}'");
            }

            reader.ReadStartArray();
            // Catches "[]" first, because the loop below reads an item before it looks for a comma
            // or the end.
            if (!reader.TryReadEndArray())
            {
                do
                {
                    items.Add(_element.Read(ref reader, null, field));
                }
                while (reader.ReadCommaOrEndArray());
            }
        }

        var result = Array.CreateInstance(_elementType, items.Count);
        for (int i = 0; i < items.Count; i++)
        {
            // SetValue unboxes into the typed array; a null item becomes the default value where
            // the element type is a struct.
            result.SetValue(items[i], i);
        }

        return result;
    }
}
