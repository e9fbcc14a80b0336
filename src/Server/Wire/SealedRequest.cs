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
    public static SealedRequest Open(ReadOnlyMemory<byte> body, EnvelopeCipher cipher)
    {
        ArgumentNullException.ThrowIfNull(cipher);
        if (!WireJson.TryReadLoneByteArray(body.Span, "Data", out byte[] ascii))
        {
            using JsonDocument outer = WireJson.ParseObject(body, "the body");
            ascii = WireJson.ReadBytes(outer.RootElement, "Data");
        }

        if (ascii.Length == 0)
        {
            throw new WireFormatException("the body carries no envelope");
        }

        foreach (byte b in ascii)
        {
            if (b > 127)
            {
                throw new WireFormatException("the envelope is not ASCII");
            }
        }

        if (!cipher.TryOpen(Encoding.ASCII.GetString(ascii), out string plain, out string mac, out string error))
        {
            throw new WireFormatException(error);
        }

        using JsonDocument inner = WireJson.ParseObject(Encoding.UTF8.GetBytes(plain), "the request record");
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
