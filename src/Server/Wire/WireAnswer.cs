using System;

namespace Server.Wire;

/// <summary>What one request is answered with: the status code and the body, plain JSON or a sealed text.</summary>
public sealed record WireAnswer(int Status, string Body, string ContentType)
{
    public const string JSON = "application/json; charset=utf-8";
    public const string TEXT = "text/plain; charset=utf-8";

    public static WireAnswer Json(int status, string body) => new(status, body ?? throw new ArgumentNullException(nameof(body)), JSON);

    public static WireAnswer Sealed(int status, string sealedText) => new(status, sealedText ?? throw new ArgumentNullException(nameof(sealedText)), TEXT);

    /// <summary>The 202 answer the game reads as a <c>RespondStatus</c>: {"status","message","data":{"error_type","message"}}.</summary>
    public static WireAnswer Error(int errorType, string message)
    {
        ArgumentNullException.ThrowIfNull(message);
        string body = WireJson.Write(w =>
        {
            w.WriteStartObject();
            w.WriteString("status", "error");
            w.WriteString("message", message);
            w.WriteStartObject("data");
            w.WriteNumber("error_type", errorType);
            w.WriteString("message", message);
            w.WriteEndObject();
            w.WriteEndObject();
        });
        return new WireAnswer(StatusCodes.BAD_REQUEST, body, JSON);
    }
}
