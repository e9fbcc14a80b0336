namespace EndToEnd.Tests.Support;

/// <summary>Steps of play scripts that several end-to-end tests take the same way, a line each, without indentation.</summary>
internal static class PlayScripts
{
    /// <summary>From the guest's title screen, through the login pop-up, to the logged-in title screen.</summary>
    public static string LogInFromPanel(string email, string password) => $"""
        wait-for "LOGIN" 10
        tap "LOGIN"
        wait-for "Sign in" 2
        tap "Email"
        type "{email}"
        tap "Password"
        type "{password}"
        tap "Sign in"
        wait-for "LOGOUT" 20
        """;

    /// <summary>From the title screen, Play and the competition, to its panel's START SESSION.</summary>
    public const string OPEN_COMPETITION = """
        tap "PLAY"
        wait-for "COMPETITION" 5
        wait 0.5
        tap "COMPETITION"
        wait-for "START SESSION" 10
        """;

    /// <summary>From the competition panel, a session started with a ticket: its run's start prompt.</summary>
    public const string START_SESSION = """
        wait 0.5
        tap "START SESSION"
        wait-for "USE TICKET" 5
        wait 0.5
        tap "USE TICKET"
        """;
}
