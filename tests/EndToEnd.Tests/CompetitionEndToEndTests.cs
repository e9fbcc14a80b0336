using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Linq;
using System.Text.RegularExpressions;
using EndToEnd.Tests.Support;
using Xunit;

namespace EndToEnd.Tests;

/// <summary>
/// The competition in the real program, headless, driven by scripts: a guest's mode pop-up, and a logged-in
/// player's session, opened by the server's admin command, played over two runs and found on the leaderboard
/// with its score, under three players ranked by the admin command.
/// </summary>
public sealed class CompetitionEndToEndTests : IDisposable
{
    private const string EMAIL = "robin@example.com";
    private const string PASSWORD = "correct horse battery";
    private const string COMPETITION = "week-52";

    private static readonly (string Email, string Name, int Score)[] _seeded =
    {
        ("ann@example.com", "Ann", 900000),
        ("bea@example.com", "Bea", 700000),
        ("cyd@example.com", "Cyd", 500000),
    };

    private readonly string _root = Path.Combine(Path.GetTempPath(), "kestrel-e2e-competition", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        ScratchFolder.Delete(_root);
    }

    /// <summary>
    /// A guest's PLAY asks which run; NORMAL spends one heart and leads to the start prompt, and the waiting
    /// overlay it raises takes a second tap; the competition shows the guest's day's tickets.
    /// </summary>
    [Fact]
    public void A_guests_play_asks_which_run_and_normal_costs_one_heart()
    {
        Directory.CreateDirectory(_root);
        string script = Path.Combine(_root, "mode.txt");
        File.WriteAllText(script, """
            wait-for "PLAY" 10
            tap "PLAY"
            wait-for "NORMAL" 5
            expect "COMPETITION"
            expect "Tickets: 300"
            wait 0.5
            tap "NORMAL"
            expect "NORMAL"
            wait-for "Tap to Start" 10
            wait 2
            quit
            """);
        string data = Path.Combine(_root, "game");
        (int exitCode, string output, string errors) = GameProcess.Run("--headless", "--drive", script, "--seconds", "60", "--seed", "1", "--data-dir", data);

        Assert.True(exitCode == 0, $"exit code {exitCode}: {errors}{output}");
        string preferences = File.ReadAllText(Path.Combine(data, "preferences.json"));
        Assert.Contains("{\"key\":\"Player's Heart\",\"type\":\"int\",\"value\":2}", preferences, StringComparison.Ordinal);
        Assert.Single(Regex.Matches(File.ReadAllText(Path.Combine(data, "log.txt")), "Scene 2 'Game' loaded"));
    }

    /// <summary>
    /// A guest's session over two runs, left to run out on the title screen: the result comes up with the session's
    /// score, and once it is left the game's clock runs again, so a toast raised there goes on time.
    /// </summary>
    [Fact]
    public void A_guests_session_carries_its_score_into_the_next_run_and_its_end_gives_the_title_screen_its_clock_back()
    {
        Directory.CreateDirectory(_root);
        string second = Path.Combine(_root, "second.json");
        string script = Path.Combine(_root, "session.txt");
        File.WriteAllText(script, $"""
            wait-for "PLAY" 10
            {PlayScripts.OPEN_COMPETITION}
            {PlayScripts.START_SESSION}
            wait-for "Tap to Restart" 120
            tap "Tap to Restart"
            wait-for "PLAY" 10
            tap "PLAY"
            wait-for "Time end: 1" 5
            wait 0.5
            tap "COMPETITION"
            wait-for "Tap to Start" 10
            wait 0.5
            key Space
            wait-for "Tap to Restart" 120
            dump "{second}"
            tap "Tap to Restart"
            wait-for "YOU SCORED" 1000
            expect "Timeout!"
            wait 0.5
            tap "OK"
            wait 0.5
            expect-not "YOU SCORED"
            tap "+"
            wait-for "MORE HEARTS" 5
            wait 0.5
            tap "INVITE"
            wait-for "INVITE FRIENDS" 2
            wait 0.5
            tap "SHARE LINK"
            wait-for "Shared!" 4
            wait 2.5
            expect-not "Shared!"
            quit
            """);
        string data = Path.Combine(_root, "game");
        (int exitCode, string output, string errors) = GameProcess.Run("--headless", "--drive", script, "--seconds", "1200", "--seed", "1", "--data-dir", data);

        Assert.True(exitCode == 0, $"exit code {exitCode}: {errors}{output}");
        int session = EndScore(second, "Score");
        int secondRun = EndScore(second, "RunScore");
        Assert.True(secondRun > 0 && session > secondRun, $"the second run's {secondRun} points came on top of the first's: {session}");
        string preferences = File.ReadAllText(Path.Combine(data, "preferences.json"));

        // The guest's best session is the session's highest score, which its end kept.
        Match best = Regex.Match(preferences, "\\{\"key\":\"LastSessionScore\",\"type\":\"int\",\"value\":(\\d+)\\}");
        Assert.True(best.Success, preferences);
        Assert.True(int.Parse(best.Groups[1].Value, CultureInfo.InvariantCulture) >= session, $"the best {best.Groups[1].Value} holds the session's {session}");
    }

    [Fact]
    public void A_logged_in_session_over_two_runs_ranks_with_its_score_under_the_seeded_medals()
    {
        using var server = new ServerProcess(Path.Combine(_root, "server"));
        DateTimeOffset now = DateTimeOffset.UtcNow;
        server.Admin("open-competition", "--id", COMPETITION, "--starts", Iso(now.AddHours(-1)), "--ends", Iso(now.AddDays(3)), "--minutes", "15", "--tickets", "3", "--max-tickets", "5");
        server.Admin("create-account", "--email", EMAIL, "--password", PASSWORD, "--name", "Robin");
        foreach ((string email, string name, int score) in _seeded)
        {
            server.Admin("create-account", "--email", email, "--password", PASSWORD, "--name", name);
            server.Admin("set-best-score", "--competition", COMPETITION, "--email", email, "--score", score.ToString(CultureInfo.InvariantCulture));
        }

        string first = Path.Combine(_root, "first.json");
        string second = Path.Combine(_root, "second.json");
        string board = Path.Combine(_root, "board.json");
        string script = Path.Combine(_root, "session.txt");
        File.WriteAllText(script, $"""
            {PlayScripts.LogInFromPanel(EMAIL, PASSWORD)}
            {PlayScripts.OPEN_COMPETITION}
            expect "Tickets remaining: 3"
            {PlayScripts.START_SESSION}
            wait-for "Tap to Restart" 120
            dump "{first}"
            tap "Tap to Restart"
            wait-for "PLAY" 10
            tap "PLAY"
            wait-for "Time end: 1" 5
            wait 0.5
            tap "COMPETITION"
            wait-for "Tap to Start" 10
            wait 0.5
            key Space
            wait-for "Tap to Restart" 120
            dump "{second}"
            wait 5
            tap "RANKING"
            wait-for "Robin" 10
            wait 1
            dump "{board}"
            key Space
            wait 1
            expect "Robin"
            quit
            """);

        string data = Path.Combine(_root, "game");
        (int exitCode, string output, string errors) = GameProcess.Run("--headless", "--server", server.BaseUrl, "--drive", script, "--seconds", "400", "--seed", "1", "--data-dir", data);
        Assert.True(exitCode == 0, $"exit code {exitCode}: {errors}{output}");

        // The board opened from the end screen took its keys: the title screen came after the boot, the login and the
        // first run, never after the second.
        Assert.Equal(3, Regex.Matches(File.ReadAllText(Path.Combine(data, "log.txt")), "Scene 1 'MainMenu' loaded").Count);

        // The session's score at the end of a run is every run of it so far; the second run started from the first's.
        int afterFirst = EndScore(first, "Score");
        int afterSecond = EndScore(second, "Score");
        int secondRun = EndScore(second, "RunScore");
        Assert.True(afterFirst > 0, "the first run scored");
        Assert.True(secondRun > 0, "the second run scored");
        Assert.Equal(afterFirst + secondRun, afterSecond);

        List<UiDumpElement> elements = UiDump.Flatten(board);
        int depth = elements.Single(e => e.Path.EndsWith("/Content", StringComparison.Ordinal)).Path.Split('/').Length + 1;
        List<string> rows = elements.Where(e => e.Visible && e.Path.Contains("/Content/Row", StringComparison.Ordinal) && e.Path.Split('/').Length == depth).Select(e => e.Path).ToList();
        Assert.Equal(4, rows.Count);
        for (int place = 1; place <= 3; place++)
        {
            Assert.Equal(_seeded[place - 1].Name, UiDump.Text(elements, rows[place - 1] + "/Name"));
            Assert.True(UiDump.IsVisible(elements, rows[place - 1] + "/Medal" + place.ToString(CultureInfo.InvariantCulture)));
        }

        Assert.Equal("Robin", UiDump.Text(elements, rows[3] + "/Name"));
        string own = elements.Single(e => e.Path.EndsWith("/MyRankingRow", StringComparison.Ordinal)).Path;
        Assert.Equal("4", UiDump.Text(elements, own + "/Rank"));
        Assert.Equal("Robin", UiDump.Text(elements, own + "/Name"));

        // The board ranks the session's best, which its uploads carried while it ran; a spike pit late in the second
        // run can leave the session's end a little under that best, but never under the score both runs made.
        long best = LeaderboardSeed.Score(server.DataDir, COMPETITION, EMAIL) ?? 0;
        Assert.True(best >= afterSecond, $"the ranked best {best} holds the session's two runs, {afterSecond}");
        Assert.Equal(best.ToString("n0", CultureInfo.InvariantCulture), UiDump.Text(elements, own + "/Score"));
    }

    /// <summary>The number an end screen's line shows, "Score : 123" or "This run : 45".</summary>
    private static int EndScore(string dump, string line)
    {
        List<UiDumpElement> elements = UiDump.Flatten(dump);
        UiDumpElement shown = elements.Single(e => e.Path.EndsWith("/FailPanel/SafeArea/" + line, StringComparison.Ordinal));
        Match number = Regex.Match(shown.Text, "(-?\\d+)$");
        Assert.True(number.Success, $"the end screen's {line} shows a number: '{shown.Text}'");
        return int.Parse(number.Groups[1].Value, CultureInfo.InvariantCulture);
    }

    private static string Iso(DateTimeOffset at) => at.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture);
}
