namespace Platform;

/// <summary>What a Google sign-in asks for.</summary>
public sealed class GoogleSignInConfiguration
{
    /// <summary>The OAuth web client id the ID token is issued for.</summary>
    public string WebClientId { get; set; } = "";

    public bool RequestIdToken { get; set; }

    public bool RequestEmail { get; set; }

    /// <summary>Signs in through the games service instead of a Google account.</summary>
    public bool UseGameSignIn { get; set; }
}
