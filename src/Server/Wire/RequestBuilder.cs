using System;
using System.Text;

namespace Server.Wire;

/// <summary>
/// Builds request bodies the way the game does, for this program's own client (the benchmark) and the tests:
/// the inner record, sealed, its Base64 carried as ASCII numbers in {"Data":[...]}.
/// </summary>
public sealed class RequestBuilder
{
    private readonly EnvelopeCipher _cipher;

    public RequestBuilder(EnvelopeCipher cipher) => _cipher = cipher ?? throw new ArgumentNullException(nameof(cipher));

    /// <summary>The game's request record: the authentication keys (token always "", it travels in the header), then the operation.</summary>
    public static string RequestJson(string eventName, long eventTimeMs, string gameSessionId, string? payloadJson)
        => WireJson.Write(w =>
        {
            w.WriteStartObject();
            w.WriteString("AuthToken", "");
            w.WriteString("GameSessionId", gameSessionId);
            w.WriteNumber("IsGuestUser", 0);
            w.WriteString("EventName", eventName);
            w.WriteNumber("EventTime", eventTimeMs);
            WireJson.WriteBytes(w, "Data", payloadJson is null ? [] : Encoding.UTF8.GetBytes(payloadJson));
            w.WriteEndObject();
        });

    /// <summary>The analytics record, which replaces the request record for analytics posts.</summary>
    public static string TrackingJson(long eventTimeMs, string gameSessionId, int eventId, string payloadJson)
        => WireJson.Write(w =>
        {
            w.WriteStartObject();
            w.WriteString("EventName", "GameBattlePassAnalytics");
            w.WriteNumber("EventTime", eventTimeMs);
            w.WriteString("GameSessionId", gameSessionId);
            w.WriteNumber("EventID", eventId);
            WireJson.WriteBytes(w, "Data", Encoding.UTF8.GetBytes(payloadJson));
            w.WriteEndObject();
        });

    /// <summary>The HTTP body for an inner record: {"Data":[ASCII of the sealed Base64]}.</summary>
    public byte[] Body(string innerJson)
    {
        byte[] ascii = Encoding.ASCII.GetBytes(_cipher.Seal(innerJson));
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(16 + (ascii.Length * 4));
        using (var writer = new System.Text.Json.Utf8JsonWriter(buffer, WireJson.WriterOptions))
        {
            writer.WriteStartObject();
            WireJson.WriteBytes(writer, "Data", ascii);
            writer.WriteEndObject();
        }

        return buffer.WrittenSpan.ToArray();
    }

    public byte[] Request(string eventName, long eventTimeMs, string gameSessionId, string? payloadJson)
        => Body(RequestJson(eventName, eventTimeMs, gameSessionId, payloadJson));

    /// <summary>Opens a sealed answer body; throws <see cref="WireFormatException"/> when it does not open.</summary>
    public string OpenAnswer(string sealedText)
        => _cipher.TryOpen(sealedText, out string plain, out _, out string error) ? plain : throw new WireFormatException(error);
}
