namespace Platform;

/// <summary>What the Play games client asks for when it signs in.</summary>
public sealed class PlayGamesClientConfiguration
{
    public bool RequestServerAuthCode { get; init; }

    public bool RequestIdToken { get; init; }
}
