using System;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Server.Accounts;

/// <summary>
/// The one field of a player's saved pack that the admin tools read and write: when the next heart is due. The
/// pack is the game's own JSON, which the server otherwise only stores; the due time sits in "QuillmoorData" as
/// "_nextLifeTime", a count of 100-nanosecond ticks since 0001-01-01 UTC held shifted left by one bit, 0 when no
/// countdown is saved. Every other key keeps its text and its place.
/// </summary>
public static class SavePackHearts
{
    public const string SECTION = "QuillmoorData";
    public const string FIELD = "_nextLifeTime";

    private static readonly JsonSerializerOptions _compact = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping, WriteIndented = false };

    /// <summary>The saved due time; null when the pack holds none (no pack yet, or 0).</summary>
    /// <exception cref="FormatException">The pack is not a JSON object the game could have written.</exception>
    public static DateTimeOffset? ReadNextHeart(byte[] pack)
    {
        ArgumentNullException.ThrowIfNull(pack);
        if (pack.Length == 0)
        {
            return null;
        }

        JsonNode? field = Parse(pack)[SECTION]?[FIELD];
        if (field is null)
        {
            return null;
        }

        long shifted = field is JsonValue value && value.TryGetValue(out long number)
            ? number
            : throw new FormatException($"\"{FIELD}\" of the saved pack is not a whole number.");
        long ticks = shifted >> 1;
        if (ticks == 0)
        {
            return null;
        }

        return ticks > 0 && ticks <= DateTime.MaxValue.Ticks
            ? new DateTimeOffset(ticks, TimeSpan.Zero)
            : throw new FormatException($"\"{FIELD}\" of the saved pack ({shifted}) is no moment in time.");
    }

    /// <summary>The pack with its due time replaced (null: no countdown saved); an empty pack becomes one holding only that.</summary>
    /// <exception cref="FormatException">The pack is not a JSON object the game could have written.</exception>
    public static byte[] WithNextHeart(byte[] pack, DateTimeOffset? due)
    {
        ArgumentNullException.ThrowIfNull(pack);
        JsonObject root = pack.Length == 0 ? new JsonObject() : Parse(pack);
        if (root[SECTION] is not JsonObject section)
        {
            if (root[SECTION] is not null)
            {
                throw new FormatException($"\"{SECTION}\" of the saved pack is not an object.");
            }

            section = new JsonObject();
            root[SECTION] = section;
        }

        section[FIELD] = due is DateTimeOffset at ? at.UtcTicks << 1 : 0L;
        return Encoding.UTF8.GetBytes(root.ToJsonString(_compact));
    }

    private static JsonObject Parse(byte[] pack)
    {
        try
        {
            return JsonNode.Parse(pack) as JsonObject ?? throw new FormatException("The saved pack is not a JSON object.");
        }
        catch (JsonException e)
        {
            throw new FormatException("The saved pack is not JSON: " + e.Message, e);
        }
    }
}
