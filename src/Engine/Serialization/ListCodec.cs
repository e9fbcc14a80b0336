/*
 * Turns a list into a JSON array and back through IList, leaving each item to a single element
 * codec, so that codec must yield items the list type accepts.
 */
using System;
using System.Collections;
using System.Collections.Generic;

namespace Engine.Serialization;

/// <summary>Lists are written like arrays; reading always makes a new list, as null reads back as an empty one.</summary>
internal sealed class ListCodec : ValueCodec
{
    private readonly Type _listType;
    private readonly ValueCodec _element;

    public ListCodec(Type listType, ValueCodec element)
    {
        _listType = listType;
        _element = element;
    }

    public override void Prepare(HashSet<ValueCodec> prepared) => _element.Prepare(prepared);

    public override void Write(JsonWriter writer, object? value)
    {
        writer.WriteStartArray();
        // A null list skips the loop and comes out as [], the same text as an empty one.
        if (value is IList list)
        {
            foreach (object? item in list)
            {
                _element.Write(writer, item);
            }
        }

        writer.WriteEndArray();
    }

    public override object? Read(ref JsonReader reader, object? existing, string field)
    {
        var result = (IList)Activator.CreateInstance(_listType)!;
        if (reader.TryReadNull())
        {
            return result;
        }

        if (reader.Peek() != JsonToken.StartArray)
        {
            throw reader.Unexpected($"an array for '{field}'");
        }

        reader.ReadStartArray();
        // The loop reads an element before it looks for the end, so [] has to be caught here;
        // [4,7] goes round twice.
        if (!reader.TryReadEndArray())
        {
            do
            {
                // Each item is read with no existing value, under the list's own field name.
                result.Add(_element.Read(ref reader, null, field));
            }
            while (reader.ReadCommaOrEndArray());
        }

        return result;
    }
}
