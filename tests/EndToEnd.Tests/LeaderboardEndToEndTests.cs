using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Linq;
using EndToEnd.Tests.Support;
using Xunit;

namespace EndToEnd.Tests;

/// <summary>
/// The ranking panel in the real program, headless, logged in against the real server process, over a ranking
/// seeded in the server's database: the medals of the first three, the player's own row, and the time left, which
/// is the same whatever time zones the server and the player's machine are set to.
/// </summary>
public sealed class LeaderboardEndToEndTests : IDisposable
{
    private const string EMAIL = "robin@example.com";
    private const string PASSWORD = "correct horse battery";
    private const string COMPETITION = "week-52";

    /// <summary>A name that, read as markup, would blow up to a giant red line across the board.</summary>
    private const string TAGGED_NAME = "<size=200><color=red>Eve</color></size>";

    private static readonly TimeSpan _timeLeft = new(3, 12, 30, 0);

    private static readonly (string Email, string Name, int Score)[] _ranking =
    {
        ("ann@example.com", "Ann", 9000),
        ("bea@example.com", "Bea", 7000),
        ("cyd@example.com", "Cyd", 5000),
        (EMAIL, "Robin", 3000),
        ("eve@example.com", TAGGED_NAME, 1000),
    };

    private readonly string _root = Path.Combine(Path.GetTempPath(), "kestrel-e2e-leaderboard", Guid.NewGuid().ToString("N"));
    private readonly ServerProcess _server;

    public LeaderboardEndToEndTests()
    {
        _server = new ServerProcess(Path.Combine(_root, "server"));
        DateTimeOffset now = DateTimeOffset.UtcNow;
        DateTimeOffset ends = now + _timeLeft;
        _server.Admin("open-competition", "--id", COMPETITION, "--starts", Iso(now.AddHours(-1)), "--ends", Iso(ends));
        for (int i = 0; i < _ranking.Length; i++)
        {
            (string email, string name, int score) = _ranking[i];
            _server.Admin("create-account", "--email", email, "--password", PASSWORD, "--name", name);
            LeaderboardSeed.SetScore(_server.DataDir, COMPETITION, email, score, now.AddMinutes(-10 + i));
        }
    }

    public void Dispose()
    {
        _server.Dispose();
        ScratchFolder.Delete(_root);
    }

    /// <summary>
    /// The same board with both processes in universal time, and with the server fourteen hours ahead of it and the
    /// machine ten behind: the end date travels as universal time, so the days and hours left must not move.
    /// The ranking is seeded straight into the server's database (<see cref="LeaderboardSeed"/>).
    /// </summary>
    [Theory]
    [InlineData("UTC", "UTC")]
    [InlineData("Pacific/Kiritimati", "Pacific/Honolulu")]
    public void A_logged_in_player_sees_the_medals_of_the_first_three_their_own_row_and_the_time_left(string serverZone, string gameZone)
    {
        _server.Kill();
        _server.Environment["TZ"] = serverZone;
        _server.Start();

        string board = Path.Combine(_root, "board.json");
        string script = Path.Combine(_root, "ranking.txt");
        File.WriteAllText(script, $"""
            {PlayScripts.LogInFromPanel(EMAIL, PASSWORD)}
            tap "RANKING"
            wait-for "3 days 12 hours remaining" 10
            expect "Robin"
            expect-not "Guests are not ranked."
            key Space
            wait 1
            dump "{board}"
            quit
            """);

        string gameData = Path.Combine(_root, "game");
        (int exitCode, string output, string errors) = GameProcess.RunWith(
            new Dictionary<string, string> { ["TZ"] = gameZone },
            "--headless", "--server", _server.BaseUrl, "--drive", script, "--seconds", "120", "--seed", "1", "--data-dir", gameData);

        Assert.True(exitCode == 0, $"exit code {exitCode}: {errors}{output}");

        // Space starts a run from the title screen, but not from behind the open board.
        Assert.DoesNotContain("Scene 2 'Game' loaded", File.ReadAllText(Path.Combine(gameData, "log.txt")), StringComparison.Ordinal);
        List<UiDumpElement> elements = UiDump.Flatten(board);

        List<string> rows = elements.Where(e => e.Visible && e.Path.Contains("/Content/Row", StringComparison.Ordinal) && e.Path.Split('/').Length == RowDepth(elements)).Select(e => e.Path).ToList();
        Assert.Equal(_ranking.Length, rows.Count);
        for (int place = 1; place <= rows.Count; place++)
        {
            string row = rows[place - 1];
            (_, string name, int score) = _ranking[place - 1];
            Assert.Equal(name, UiDump.Text(elements, row + "/Name"));
            Assert.Equal(score.ToString("n0", CultureInfo.InvariantCulture), UiDump.Text(elements, row + "/Score"));
            for (int medal = 1; medal <= 3; medal++)
            {
                Assert.Equal(medal == place, UiDump.IsVisible(elements, row + "/Medal" + medal));
            }

            Assert.Equal(place > 3, UiDump.IsVisible(elements, row + "/Rank"));
        }

        Assert.Equal("4", UiDump.Text(elements, rows[3] + "/Rank"));

        string own = elements.Single(e => e.Path.EndsWith("/MyRankingRow", StringComparison.Ordinal)).Path;
        Assert.Equal("4", UiDump.Text(elements, own + "/Rank"));
        Assert.Equal("Robin", UiDump.Text(elements, own + "/Name"));
        Assert.Equal("3,000", UiDump.Text(elements, own + "/Score"));
    }

    /// <summary>How deep the board's rows sit: one below its content.</summary>
    private static int RowDepth(List<UiDumpElement> elements) => elements.Single(e => e.Path.EndsWith("/Content", StringComparison.Ordinal)).Path.Split('/').Length + 1;

    private static string Iso(DateTimeOffset at) => at.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture);
}
