namespace Game.Backend;

/// <summary>An answer the backend gave: its status and its body as text. No answer at all is null instead.</summary>
internal sealed class BackendResponse
{
    public BackendResponse(long statusCode, string text, bool clientSuccess)
    {
        StatusCode = statusCode;
        Text = text;
        ClientSuccess = clientSuccess;
    }

    public long StatusCode { get; }

    public string Text { get; }

    /// <summary>The HTTP client took the exchange as a success: a status below 400 and a whole body.</summary>
    public bool ClientSuccess { get; }

    public bool Is(int expectedStatus) => ClientSuccess && StatusCode == expectedStatus;
}
