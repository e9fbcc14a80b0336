using System;
using System.Globalization;
using System.IO;
using System.Text.Json;
using System.Text.RegularExpressions;
using EndToEnd.Tests.Support;
using Xunit;

namespace EndToEnd.Tests;

/// <summary>The login pop-up played through by a script in the real program, headless, against the real server process.</summary>
public sealed class LoginPanelEndToEndTests : IDisposable
{
    private const string EMAIL = "robin@example.com";
    private const string PASSWORD = "correct horse battery";

    /// <summary>
    /// A guest logs in through the form, plays one run (with seed 1 a train ends it within seconds), goes back to the
    /// title screen, logs out, and then tries a wrong password.
    /// </summary>
    private const string SCRIPT = """
        wait-for "LOGIN" 10
        tap "LOGIN"
        wait-for "Sign in" 2
        tap "Email"
        type "robin@example.com"
        tap "Password"
        type "correct horse battery"
        expect "*********************"
        expect-not "correct horse battery"
        tap "Sign in"
        wait-for "Login Success, Robin" 5
        wait-for "LOGOUT" 20
        expect-not "LOGIN"
        tap "PLAY"
        wait-for "NORMAL" 5
        wait 0.5
        tap "NORMAL"
        wait 2
        key Space
        wait-for "NO THANKS" 60
        tap "NO THANKS"
        wait-for "This run" 5
        wait 3
        tap "Tap to Restart"
        wait-for "LOGOUT" 10
        tap "LOGOUT"
        wait-for "LOGIN" 10
        expect-not "LOGOUT"
        tap "LOGIN"
        wait-for "Sign in" 2
        tap "Email"
        type "robin@example.com"
        tap "Password"
        type "not the password"
        tap "Sign in"
        wait-for "Login Failed: Wrong e-mail or password." 10
        wait 2
        expect "LOGIN"
        quit
        """;

    private readonly string _root = Path.Combine(Path.GetTempPath(), "kestrel-e2e-login", Guid.NewGuid().ToString("N"));
    private readonly ServerProcess _server;

    public LoginPanelEndToEndTests()
    {
        _server = new ServerProcess(Path.Combine(_root, "server"));
        _server.Admin("create-account", "--email", EMAIL, "--password", PASSWORD, "--name", "Robin");
    }

    private string GameData => Path.Combine(_root, "game");

    public void Dispose()
    {
        _server.Dispose();
        ScratchFolder.Delete(_root);
    }

    [Fact]
    public void A_guest_logs_in_through_the_panel_plays_a_run_that_reaches_the_server_logs_out_and_a_wrong_password_stores_nothing()
    {
        string script = Path.Combine(_root, "login.txt");
        Directory.CreateDirectory(_root);
        File.WriteAllText(script, SCRIPT);

        (int exitCode, string output, string errors) = GameProcess.Run(
            "--headless", "--server", _server.BaseUrl, "--drive", script, "--seconds", "200", "--seed", "1", "--data-dir", GameData);

        Assert.True(exitCode == 0, $"exit code {exitCode}: {errors}{output}");
        string log = File.ReadAllText(Path.Combine(GameData, "log.txt"));

        // Started, reloaded by the login, reloaded by the log-out; the wrong password reloads nothing.
        Assert.Equal(3, Regex.Matches(log, "Scene 0 'Loading' loaded").Count);
        Assert.Single(Regex.Matches(log, "Scene 2 'Game' loaded"));

        int score = (int)BestScore();
        Assert.True(score > 0, log);
        Assert.Equal(score, ServerYellow());

        string preferences = File.ReadAllText(Path.Combine(GameData, "preferences.json"));
        Assert.DoesNotContain("KEY_LOGIN_DATA", preferences, StringComparison.Ordinal);
    }

    /// <summary>
    /// A stored login without a token, and one whose token the server does not know (every request for its user data
    /// is refused as a dead session, and each refusal logs out five seconds later), both start as a guest on the title
    /// screen, with the loading scene reloaded once and the log-outs that come late ignored.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("a-token-the-server-never-issued")]
    public void A_stored_login_that_cannot_go_on_ends_as_a_guest_on_the_title_screen_after_one_reload(string token)
    {
        Directory.CreateDirectory(GameData);
        string login = JsonSerializer.Serialize(new { Username = "Robin", LoginType = 3, AccessToken = token });
        File.WriteAllText(Path.Combine(GameData, "preferences.json"), JsonSerializer.Serialize(new { version = 1, entries = new[] { new { key = "KEY_LOGIN_DATA", type = "string", value = login } } }));
        string script = Path.Combine(_root, "guest.txt");
        File.WriteAllText(script, "wait-for \"LOGIN\" 40\nwait 12\nexpect \"LOGIN\"\nexpect-not \"LOGOUT\"\nquit\n");

        (int exitCode, string output, string errors) = GameProcess.Run(
            "--headless", "--server", _server.BaseUrl, "--drive", script, "--seconds", "100", "--seed", "1", "--data-dir", GameData);

        Assert.True(exitCode == 0, $"exit code {exitCode}: {errors}{output}");
        string log = File.ReadAllText(Path.Combine(GameData, "log.txt"));
        Assert.Equal(2, Regex.Matches(log, "Scene 0 'Loading' loaded").Count);
        Assert.Single(Regex.Matches(log, "Scene 1 'MainMenu' loaded"));
        string preferences = File.ReadAllText(Path.Combine(GameData, "preferences.json"));
        Assert.Contains("{\\\"Username\\\":\\\"Guest\\\",\\\"LoginType\\\":4,\\\"AccessToken\\\":\\\"\\\"}", preferences, StringComparison.Ordinal);
    }

    private float BestScore()
    {
        using JsonDocument preferences = JsonDocument.Parse(File.ReadAllText(Path.Combine(GameData, "preferences.json")));
        foreach (JsonElement entry in preferences.RootElement.GetProperty("entries").EnumerateArray())
        {
            if (entry.GetProperty("key").GetString() == "_Highscore")
            {
                return entry.GetProperty("value").GetSingle();
            }
        }

        throw new InvalidOperationException("The run left no best score.");
    }

    private int ServerYellow()
    {
        string shown = _server.Admin("show-account", "--email", EMAIL);
        Match match = Regex.Match(shown, "yellow (-?\\d+)");
        Assert.True(match.Success, shown);
        return int.Parse(match.Groups[1].Value, CultureInfo.InvariantCulture);
    }
}
