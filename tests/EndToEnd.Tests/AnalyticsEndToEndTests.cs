/*
 * Plays the headless game against a real server process, with a recording proxy between them, and
 * checks that what a session made or tracked ends up in the account on the server. Each test
 * stores a login, starts a session through the proxy, hooks the hub's events and only then lets an
 * AutoPilot play. The events give the expected figures, the proxy's exchanges show when requests
 * came and how they were answered, and the text of the server's admin commands gives the stored
 * result to compare.
 */
using System;
using System.Globalization;
using System.IO;
using System.Linq;
using System.Text.RegularExpressions;
using EndToEnd.Tests.Support;
using Engine.Objects;
using Engine.SceneManagement;
using Engine.Serialization;
using Game.Accounts;
using Game.Backend;
using Game.Core;
using Game.Core.Records;
using Game.Persistence;
using Game.Run;
using Xunit;
using Xunit.Abstractions;

namespace EndToEnd.Tests;

/// <summary>Tracked events and an ended game session, with the game against the real server process.</summary>
public sealed class AnalyticsEndToEndTests : IDisposable
{
    private const string EMAIL = "robin@example.com";
    private const string PASSWORD = "correct horse battery";
    private const string NAME = "Robin";

    /// <summary>The backend's message stays up this long before the log-out.</summary>
    private const double LOGOUT_WITHIN_SECONDS = 6.0;

    /// <summary>
    /// xUnit builds a new instance of the class for each test, so the fresh Guid gives every test
    /// its own server data and game data.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "kestrel-e2e", Guid.NewGuid().ToString("N"));
    private readonly ServerProcess _server;
    private readonly RecordingProxy _proxy;
    private readonly ITestOutputHelper _output;

    /// <summary>
    /// The order matters: the account is created through the server's admin command, and the proxy
    /// needs the server's base address.
    /// </summary>
    public AnalyticsEndToEndTests(ITestOutputHelper output)
    {
        _output = output;
        _server = new ServerProcess(Path.Combine(_root, "server"));
        _server.Admin("create-account", "--email", EMAIL, "--password", PASSWORD, "--name", NAME);
        _proxy = new RecordingProxy(_server.BaseUrl);
    }

    private string GameData => Path.Combine(_root, "game");

    /// <summary>
    /// Taken down in the reverse order of the constructor; the folder goes last because the
    /// server's data lies inside it.
    /// </summary>
    public void Dispose()
    {
        _proxy.Dispose();
        _server.Dispose();
        ScratchFolder.Delete(_root);
    }

    /// <summary>
    /// Both sessions share one GameData folder, so the second can deliver what the first could not.
    /// The totals counted from the first session's events are then compared with the server's
    /// account.
    /// </summary>
    [Fact]
    public void A_second_session_opened_mid_run_logs_the_game_out_to_a_guest_and_after_the_next_login_every_point_and_challenge_step_is_on_the_server_once()
    {
        GameSession.StoreLogin(_server, _proxy, GameData, EMAIL, PASSWORD);
        var made = new Made();
        double openedAt;
        double guestAt;
        using (GameSession game = GameSession.StartLoggedIn(_proxy, GameData))
        {
            // What the first session makes, whatever becomes of it on the way.
            game.Hub.GameE.UpdateUserInfor.Add((json, isResend) => made.Yellow += isResend ? 0 : JsonUtility.FromJson<UserInfor>(json).YellowToken);
            // A resend repeats a step that was counted when first raised, so it is handed on as
            // null, which Add ignores.
            game.Hub.GameE.RequestUpdateChallengeData.Add((json, isResend) => made.Add(isResend ? null : JsonUtility.FromJson<ChallengeData>(json)));
            // Starts at -1, which no total of points made can equal, so the later comparison also
            // fails if OnLogout is not raised.
            int yellowAtLogout = -1;
            game.Hub.GameE.OnLogout.Add(() => yellowAtLogout = game.Hub.GameD.YellowToken);
            StartRun(game);
            game.StepSeconds(4);

            // The game hears of the other session with its next request; the other device opens it shortly
            // before the next upload is due, so that the figure measured is the game's own reaction.
            int uploads = Uploads();
            game.StepUntil(() => Uploads() > uploads, "an upload");
            game.StepSeconds(1.5);
            SecondDevice.OpenSession(_server.BaseUrl, EMAIL, PASSWORD, game.Hub.ApiMgr is APIManager api ? api.GameVersion : "");
            openedAt = game.Now;

            game.StepUntil(LoginService.IsGuestUser, "the log-out", holdWhileSending: true);
            guestAt = game.Now;
            // Min throws on an empty sequence, so a run in which the server refused nothing fails
            // here too.
            double refusedAt = _proxy.Exchanges.Where(e => e.Status == APIConstant.REQUEST_CODE_BAD_REQUEST).Min(e => e.ArrivedAt);
            _output.WriteLine($"opened at {openedAt:0.000} s, first refusal sent at {refusedAt:0.000} s, guest at {guestAt:0.000} s");
            Assert.True(guestAt - openedAt <= LOGOUT_WITHIN_SECONDS, $"The game became a guest {guestAt - openedAt:0.000} s after the other session opened.");
            // The points refused by the server must still be in the game's own count at the moment
            // of the log-out.
            Assert.Equal(made.Yellow, yellowAtLogout);

            game.StepUntil(() => SceneManager.ActiveScene.BuildIndex == Constants.MAINMENU_SCENE_NAME && game.Hub.SaveGameMgr.User?.UserID == SaveGameManager.GUEST_USER_ID, "the guest's menu");
            game.StepSeconds(3);
            // Three further seconds have been played by now, and a guest must not have sent a
            // single request in them.
            Assert.DoesNotContain(_proxy.Exchanges, e => e.ArrivedAt > guestAt);
        }

        // Rooster and shoe steps may stay at 0 in a short run; only points and coins have to be
        // there for the comparison to mean something.
        Assert.True(made.Yellow > 0 && made.Coins > 0, $"The first session made {made.Yellow} points and {made.Coins} coin steps, so nothing was checked.");
        int beforeNextLogin = Account().Yellow;
        _output.WriteLine($"the first session made {made.Yellow} points, {made.Coins} coin, {made.Chicken} rooster and {made.Shoes} shoe steps; {beforeNextLogin} points were on the server before the next login");
        // With 40 points made and 31 on the server, for example, the next login has 9 to deliver:
        // a final 31 would mean they were lost, and 49 that they were counted twice.
        Assert.True(beforeNextLogin < made.Yellow, "The other session refused none of the first one's points, so nothing was checked.");

        GameSession.StoreLogin(_server, _proxy, GameData, EMAIL, PASSWORD);
        using (GameSession next = GameSession.StartLoggedIn(_proxy, GameData))
        {
            next.SettleUploads(stopRunClock: true);
        }

        ServerAccount account = Account();
        Assert.Equal(made.Yellow, account.Yellow);
        Assert.Equal((made.Chicken, made.Coins, made.Shoes), (account.Chicken, account.Coins, account.Shoes));
    }

    [Fact]
    public void A_logged_in_players_death_is_tracked_on_the_server_and_the_admin_command_lists_it()
    {
        GameSession.StoreLogin(_server, _proxy, GameData, EMAIL, PASSWORD);
        using GameSession game = GameSession.StartLoggedIn(_proxy, GameData);
        string? tracked = null;
        string? continued = null;
        // The ??= keeps the first END_ROUND only; later events leave the stored text alone.
        game.Hub.GameE.SendTrackingEvent.Add((id, json, isResend) => tracked ??= id == (int)TrackingEventID.END_ROUND ? json : null);
        string? started = null;

        // The run's own heart is spent at 0 points, in the mode pop-up; the continue's comes with the run's score.
        game.Hub.GameE.SendTrackingEvent.Add((id, json, isResend) => started ??= id == (int)TrackingEventID.USE_HEART ? json : null);
        // Relies on running after the handler above: on the first USE_HEART that one has already
        // set started, so json equals it and is passed over. The next USE_HEART with a different
        // text, such as a level above 0, is the continue.
        game.Hub.GameE.SendTrackingEvent.Add((id, json, isResend) => continued ??= id == (int)TrackingEventID.USE_HEART && json != started ? json : null);
        StartRun(game);

        // The autopilot spends a heart on the run, and one on the first death's continue; the second death ends the run.
        game.StepUntil(() => tracked is not null, "a death");
        // The handlers only show that the game raised an event. The listing below needs the events
        // stored, hence the wait for four successful answers.
        game.StepUntil(() => _proxy.Exchanges.Count(e => e.EventName == APIConstant.EVENT_NAME_GAME_ANALYTICS && e.Status == APIConstant.REQUEST_CODE_GET_USER_SUCCESS) >= 4, "the tracked start, its heart, the continue and the death on the server");

        string listed = _server.Admin("list-events", "--email", EMAIL);

        // The leading [1-9] rejects a level or token count of 0, so the death must carry the run's
        // real figures.
        Assert.Matches("^\\{\"Level\":[1-9][0-9]*,\"Token\":[1-9][0-9]*\\}$", tracked);
        Assert.Matches("^\\{\"Level\":[1-9][0-9]*,\"Hearts\":1\\}$", continued);
        Assert.Equal("{\"Level\":0,\"Hearts\":1}", started);
        Assert.Contains("account 1: 4 events", listed, StringComparison.Ordinal);
        Assert.Contains("USE_HEART (2) " + started, listed, StringComparison.Ordinal);
        Assert.Contains("USE_HEART (2) " + continued, listed, StringComparison.Ordinal);
        Assert.Contains("END_ROUND (1) " + tracked, listed, StringComparison.Ordinal);
    }

    private static void StartRun(GameSession game)
    {
        new GameObject("AutoPilot").AddComponent<AutoPilot>();
        // A loaded scene is not enough; a positive score shows that the run is earning points.
        game.StepUntil(() => SceneManager.ActiveScene.BuildIndex == Constants.GAME_SCENE_NAME && game.Hub.GameD.SessionScore > 0, "a run under way");
    }

    private int Uploads() => _proxy.Exchanges.Count(e => e.EventName == APIConstant.EVENT_NAME_UPDATE_USER);

    /// <summary>
    /// Reads the figures out of the command's printed text. If either pattern is missing, the
    /// assertion fails with the whole text as its message.
    /// </summary>
    private ServerAccount Account()
    {
        string shown = _server.Admin("show-account", "--email", EMAIL);
        Match yellow = Regex.Match(shown, "yellow (-?\\d+)");
        Match challenges = Regex.Match(shown, "rooster jumps (\\d+), coins (\\d+), super shoes (\\d+)");
        Assert.True(yellow.Success && challenges.Success, shown);
        return new ServerAccount(Number(yellow, 1), Number(challenges, 1), Number(challenges, 2), Number(challenges, 3));
    }

    private static int Number(Match match, int group) => int.Parse(match.Groups[group].Value, CultureInfo.InvariantCulture);

    private sealed record ServerAccount(int Yellow, int Chicken, int Coins, int Shoes);

    /// <summary>The points and challenge steps a session made.</summary>
    private sealed class Made
    {
        public int Yellow { get; set; }

        public int Chicken { get; private set; }

        public int Coins { get; private set; }

        public int Shoes { get; private set; }

        /// <summary>
        /// Adds a step's Data to its own total: a COLLECT_COIN step of 2 takes Coins from 3 to 5.
        /// Null and other types match no case and change nothing.
        /// </summary>
        public void Add(ChallengeData? step)
        {
            switch (step?.Type)
            {
                case ChallengeType.JUMP_OVER_CHICKEN:
                    Chicken += step.Data;
                    break;
                case ChallengeType.COLLECT_COIN:
                    Coins += step.Data;
                    break;
                case ChallengeType.GET_SUPER_JUMP_SHOES:
                    Shoes += step.Data;
                    break;
            }
        }
    }
}
