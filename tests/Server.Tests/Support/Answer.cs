using System.Net;
using System.Text.Json;

namespace Server.Tests.Support;

/// <summary>One HTTP answer as the game reads it.</summary>
public sealed record Answer(HttpStatusCode Status, string Body, string? ContentType)
{
    public int Code => (int)Status;

    /// <summary>The error type of a 202 answer's <c>data</c>.</summary>
    public int ErrorType
    {
        get
        {
            using JsonDocument document = JsonDocument.Parse(Body);
            return document.RootElement.GetProperty("data").GetProperty("error_type").GetInt32();
        }
    }

    public string Message
    {
        get
        {
            using JsonDocument document = JsonDocument.Parse(Body);
            return document.RootElement.GetProperty("message").GetString()!;
        }
    }
}
