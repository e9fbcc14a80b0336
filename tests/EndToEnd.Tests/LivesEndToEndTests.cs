using System;
using System.Globalization;
using System.IO;
using System.Text.RegularExpressions;
using EndToEnd.Tests.Support;
using Xunit;

namespace EndToEnd.Tests;

/// <summary>
/// Hearts spent in one start of the game refill by the server's clock at the next: the program is closed, the
/// server's clock moves on while the computer's stays, and the game started again hands out what came due.
/// </summary>
public sealed class LivesEndToEndTests : IDisposable
{
    private const string EMAIL = "hale@example.com";
    private const string PASSWORD = "correct horse battery";
    private const double PERIOD = 600;

    /// <summary>What one frame, and a millisecond of wall time per frame, may add to a countdown read.</summary>
    private const double FRAME = 1.0 / 60.0;

    private readonly string _root = Path.Combine(Path.GetTempPath(), "kestrel-e2e", Guid.NewGuid().ToString("N"));
    private readonly ServerProcess _server;
    private readonly RecordingProxy _proxy;

    public LivesEndToEndTests()
    {
        _server = new ServerProcess(Path.Combine(_root, "server"));
        _server.Admin("create-account", "--email", EMAIL, "--password", PASSWORD, "--name", "Hale");
        _proxy = new RecordingProxy(_server);
    }

    private string GameData => Path.Combine(_root, "game");

    public void Dispose()
    {
        _proxy.Dispose();
        _server.Dispose();
        ScratchFolder.Delete(_root);
    }

    [Theory]
    [InlineData(25, 3, null)] // both hearts came due while the game was closed
    [InlineData(15, 2, 300.0)] // the first came due five minutes ago; the next is five minutes off
    public void Hearts_spent_before_the_game_closed_refill_by_the_servers_clock_at_the_next_start(int minutesLater, int expectedHearts, double? expectedCountdown)
    {
        GameSession.StoreLogin(_server, _proxy, GameData, EMAIL, PASSWORD);
        DateTime spentAt;
        DateTime firstDue;
        using (GameSession first = GameSession.StartLoggedIn(_proxy, GameData))
        {
            Assert.Equal(3, first.Hub.GameD.Heart);
            Assert.False(first.Hub.LivesSys.RunningCountdown);

            // No screen spends a heart yet (the game-mode choice will); the test takes them as it will, from the lives system.
            first.Hub.LivesSys.RemoveLife();
            first.Step();
            first.Hub.LivesSys.RemoveLife();

            spentAt = first.Hub.GameD.UTCNow;
            firstDue = first.Hub.LivesSys.NextLifeTime;
            Assert.Equal(1, first.Hub.GameD.Heart);
            Assert.InRange((firstDue - spentAt).TotalSeconds, PERIOD - (2 * FRAME), PERIOD);
            first.SettleUploads();
        }

        Assert.Equal((1, ToMilliseconds(firstDue)), ServerHearts());

        // The server comes back with its clock the chosen minutes after the spend, plus half a second, and runs on
        // from there while it and the game start. However long that takes on a busy machine, the due times below
        // follow from the stored one, and the next heart is minutes away, so the check does not hang on it.
        DateTime restartAt = spentAt + TimeSpan.FromMinutes(minutesLater) + TimeSpan.FromSeconds(0.5);
        _server.Kill();
        _server.ClockOffset = restartAt - DateTime.UtcNow;
        _server.Start();

        using GameSession second = GameSession.StartLoggedIn(_proxy, GameData);

        Assert.Equal(expectedHearts, second.Hub.GameD.Heart);
        if (expectedCountdown is double countdown)
        {
            Assert.True(second.Hub.LivesSys.RunningCountdown);
            DateTime nextDue = second.Hub.LivesSys.NextLifeTime;
            Assert.InRange((nextDue - restartAt).TotalSeconds, countdown - 1, countdown + 1);
            Assert.InRange((nextDue - firstDue).TotalSeconds, PERIOD - 1, PERIOD + 1);
        }
        else
        {
            Assert.False(second.Hub.LivesSys.RunningCountdown);
        }

        second.SettleUploads();
        (int serverHearts, DateTime? serverDue) = ServerHearts();
        Assert.Equal(expectedHearts, serverHearts);
        if (expectedCountdown is not null)
        {
            Assert.Equal(ToMilliseconds(second.Hub.LivesSys.NextLifeTime), serverDue);
        }
    }

    /// <summary>A moment as the server's admin tools print it.</summary>
    private static DateTime? ToMilliseconds(DateTime at) => new DateTime(at.Ticks - (at.Ticks % TimeSpan.TicksPerMillisecond), DateTimeKind.Utc);

    /// <summary>The hearts the server holds and the next heart's due time in the pack it keeps.</summary>
    private (int Hearts, DateTime? Due) ServerHearts()
    {
        string shown = _server.Admin("show-account", "--email", EMAIL);
        Match hearts = Regex.Match(shown, "hearts (\\d+)");
        Assert.True(hearts.Success, shown);
        Match due = Regex.Match(shown, "next heart due (\\S+)");
        DateTime? at = due.Success
            ? DateTime.Parse(due.Groups[1].Value, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal)
            : null;
        return (int.Parse(hearts.Groups[1].Value, CultureInfo.InvariantCulture), at);
    }
}
