using System;
using System.Text;
using System.Text.Json;

namespace Server.Wire;

/// <summary>
/// One opened request: the inner record of the envelope (the request record, or the analytics record that
/// carries <see cref="EventId"/>), and the mac that names the exact body it came in.
/// </summary>
public sealed class SealedRequest
{
    private SealedRequest(string eventName, long eventTime, string gameSessionId, int eventId, byte[] data, string mac)
    {
        EventName = eventName;
        EventTime = eventTime;
        GameSessionId = gameSessionId;
        EventId = eventId;
        Data = data;
        Mac = mac;
    }

    public string EventName { get; }

    /// <summary>Milliseconds since 1970-01-01 UTC by the sender's server-anchored clock.</summary>
    public long EventTime { get; }

    public string GameSessionId { get; }

    /// <summary>The analytics event number; 0 for other operations.</summary>
    public int EventId { get; }

    /// <summary>The operation's own JSON as UTF-8, or empty.</summary>
    public byte[] Data { get; }

    public string Mac { get; }

    /// <summary>Opens an HTTP body of the form {"Data":[ascii of the Base64 envelope]}.</summary>
    /// <exception cref="WireFormatException">The body is not that form, the mac does not match, or the inner record is not JSON.</exception>
    public static SealedRequest Open(ReadOnlyMemory<byte> body, EnvelopeCipher cipher) => Open(body, cipher, out _, out _);

    /// <param name="bodyPath">Which reader took the body.</param>
    /// <param name="recordPath">Which reader took the inner record.</param>
    internal static SealedRequest Open(ReadOnlyMemory<byte> body, EnvelopeCipher cipher, out ReadPath bodyPath, out ReadPath recordPath)
    {
        ArgumentNullException.ThrowIfNull(cipher);
        using var ascii = new PooledBuffer(body.Length / 2);
        bodyPath = WireJson.ReadByteArray(body, "Data", "the body", ascii);

        if (ascii.Length == 0)
        {
            throw new WireFormatException("the body carries no envelope");
        }

        if (!Ascii.IsValid(ascii.Span))
        {
            throw new WireFormatException("the envelope is not ASCII");
        }

        using var plain = new PooledBuffer(ascii.Length);
        if (!cipher.TryOpen(ascii.Span, plain, out string mac, out string error))
        {
            throw new WireFormatException(error);
        }

        Span<FlatObject.Field> fields = stackalloc FlatObject.Field[FlatObject.MAX_FIELDS];
        if (FlatObject.TryParse(plain.Span, fields, out FlatObject flat)
            && flat.TryGetString("EventName"u8, out string eventName)
            && flat.TryGetLong("EventTime"u8, long.MinValue, long.MaxValue, out long eventTime)
            && flat.TryGetString("GameSessionId"u8, out string gameSessionId)
            && flat.TryGetLong("EventID"u8, int.MinValue, int.MaxValue, out long eventId)
            && flat.TryGetBytes("Data"u8, out byte[] data))
        {
            recordPath = ReadPath.Quick;
            return new SealedRequest(eventName, eventTime, gameSessionId, (int)eventId, data, mac);
        }

        recordPath = ReadPath.General;
        using JsonDocument inner = WireJson.ParseObject(plain.Memory, "the request record");
        JsonElement root = inner.RootElement;
        return new SealedRequest(
            WireJson.ReadString(root, "EventName"),
            WireJson.ReadLong(root, "EventTime"),
            WireJson.ReadString(root, "GameSessionId"),
            WireJson.ReadInt(root, "EventID"),
            WireJson.ReadBytes(root, "Data"),
            mac);
    }
}
