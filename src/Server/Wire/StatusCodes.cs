namespace Server.Wire;

/// <summary>The status codes the game tells apart.</summary>
public static class StatusCodes
{
    public const int SUCCESS = 200;
    public const int CREATED = 201;

    /// <summary>Every refused request: the body says why, and its error type tells the game what to do.</summary>
    public const int BAD_REQUEST = 202;

    /// <summary>A fault of this server; the game counts it as a failed request and, for uploads, sends again.</summary>
    public const int SERVER_ERROR = 500;
}
