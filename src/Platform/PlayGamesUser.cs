namespace Platform;

/// <summary>The Play games player of this device; both texts are empty while nobody is signed in.</summary>
public sealed record PlayGamesUser(string Id, string UserName)
{
    public static PlayGamesUser Nobody { get; } = new("", "");
}
