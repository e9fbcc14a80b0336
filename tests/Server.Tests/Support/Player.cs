namespace Server.Tests.Support;

/// <summary>A logged-in player: the bearer token, and after the user information its session and id.</summary>
public sealed class Player
{
    public Player(string token) => Token = token;

    public string Token { get; }

    public string SessionId { get; set; } = "-1";

    public string UserId { get; set; } = "";
}
