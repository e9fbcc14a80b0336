using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Linq;
using System.Text.RegularExpressions;
using EndToEnd.Tests.Support;
using Engine.Objects;
using Engine.SceneManagement;
using Engine.Serialization;
using Engine.Timing;
using Game.Accounts;
using Game.Backend;
using Game.Core;
using Game.Core.Records;
using Game.Run;
using Xunit;

namespace EndToEnd.Tests;

/// <summary>The game against the real server process, through a proxy that records what travels and when.</summary>
public sealed class EndToEndTests : IDisposable
{
    private const string EMAIL = "robin@example.com";
    private const string PASSWORD = "correct horse battery";
    private const string NAME = "Robin";

    /// <summary>The upload throttle, plus the frames the answer takes to be taken in.</summary>
    private const double UPLOAD_WITHIN_SECONDS = 2.0 + 3.0 / 60.0;

    private readonly string _root = Path.Combine(Path.GetTempPath(), "kestrel-e2e", Guid.NewGuid().ToString("N"));
    private readonly ServerProcess _server;
    private readonly RecordingProxy _proxy;

    public EndToEndTests()
    {
        _server = new ServerProcess(Path.Combine(_root, "server"));
        _server.Admin("create-account", "--email", EMAIL, "--password", PASSWORD, "--name", NAME);
        _proxy = new RecordingProxy(_server);
    }

    private string GameData => Path.Combine(_root, "game");

    public void Dispose()
    {
        _proxy.Dispose();
        _server.Dispose();
        ScratchFolder.Delete(_root);
    }

    [Fact]
    public void A_stored_login_boots_to_the_menu_against_the_server()
    {
        GameSession.StoreLogin(_server, _proxy, GameData, EMAIL, PASSWORD);

        using GameSession game = GameSession.StartLoggedIn(_proxy, GameData);

        Assert.False(LoginService.IsGuestUser());
        Assert.Equal(NAME, game.Hub.GameD.NickName);
        Assert.NotEqual(Game.Persistence.SaveGameManager.GUEST_USER_ID, game.Hub.SaveGameMgr.User!.UserID);
        Assert.Contains(_proxy.Exchanges, e => e.EventName == "GetUserMobile" && e.Status == 200);
        Assert.Contains(_proxy.Exchanges, e => e.EventName == "" && e.Status == 200);
    }

    [Fact]
    public void A_runs_score_and_yellow_points_reach_the_server_within_two_seconds_of_each_change()
    {
        GameSession.StoreLogin(_server, _proxy, GameData, EMAIL, PASSWORD);
        using GameSession game = GameSession.StartLoggedIn(_proxy, GameData);
        StartRun(game);
        var frames = new List<Frame>();

        game.StepSeconds(12, () => frames.Add(Frame.Of(game)), holdWhileSending: true);
        game.SettleUploads(stopRunClock: true);

        Upload[] uploads = ConfirmedUploads();
        Assert.NotEmpty(uploads);
        for (int i = 1; i < frames.Count; i++)
        {
            if (frames[i].Yellow == frames[i - 1].Yellow && frames[i].Score == frames[i - 1].Score)
            {
                continue;
            }

            Frame change = frames[i];
            Upload? carrier = uploads.FirstOrDefault(u => u.SentAt >= change.Time - 1.0 / 60.0 && u.Yellow >= change.Yellow && u.Score >= change.Score);
            Assert.True(carrier is not null, $"The change at {change.Time:0.000} s to yellow {change.Yellow}, score {change.Score} never reached the server.");
            Assert.True(carrier!.SentAt - change.Time <= UPLOAD_WITHIN_SECONDS, $"The change at {change.Time:0.000} s reached the server at {carrier.SentAt:0.000} s.");
        }

        Assert.Equal(game.Hub.GameD.YellowToken, ServerYellow());
        Assert.True(game.Hub.GameD.YellowToken > 0, "The run gained no yellow points, so nothing was checked.");
    }

    [Fact]
    public void A_server_that_goes_away_freezes_the_run_and_its_return_unfreezes_it_with_every_upload_applied_once()
    {
        GameSession.StoreLogin(_server, _proxy, GameData, EMAIL, PASSWORD);
        using GameSession game = GameSession.StartLoggedIn(_proxy, GameData);
        StartRun(game);
        game.StepSeconds(5);

        _server.Kill();
        game.StepUntil(() => Time.TimeScale == 0f, "the freeze");
        Assert.Equal(ConnectionFreeze.DISCONNECTED_MESSAGE, game.Hub.loadingPanel!.message!.Content);
        Assert.True(game.Hub.IsForcePause);
        Assert.Contains("\n", ConnectionFreeze.DISCONNECTED_MESSAGE, StringComparison.Ordinal);

        // Each resend lifts the freeze until its answer, as the queue is empty while it is in flight; with the
        // server gone the refusal comes within a frame or two, so the run stays all but still.
        int frozenFrames = 0;
        int allFrames = 0;
        game.StepSeconds(6, () =>
        {
            allFrames++;
            frozenFrames += Time.TimeScale == 0f ? 1 : 0;
        });
        Assert.True(frozenFrames >= allFrames * 0.9, $"Frozen in only {frozenFrames} of {allFrames} frames while the server was gone.");
        Assert.DoesNotContain(_proxy.Exchanges, e => e.Status != 0 && e.ArrivedAt > game.Now - 6);

        _server.Start();
        game.StepUntil(() => Time.TimeScale == 1f, "the unfreeze");
        Assert.False(game.Hub.IsForcePause);
        game.StepSeconds(3);
        game.SettleUploads(stopRunClock: true);

        Assert.Equal(game.Hub.GameD.YellowToken, ServerYellow());
        Exchange lost = _proxy.Exchanges.First(e => e.EventName == "UpdateUser" && e.Status == 0);
        Assert.Contains(_proxy.Exchanges, e => e.Status == 201 && e.Body.AsSpan().SequenceEqual(lost.Body));
    }

    [Fact]
    public void A_resend_whose_first_answer_was_lost_is_applied_once()
    {
        GameSession.StoreLogin(_server, _proxy, GameData, EMAIL, PASSWORD);
        using GameSession game = GameSession.StartLoggedIn(_proxy, GameData);
        StartRun(game);
        game.StepSeconds(3);

        _proxy.WithholdNextAnswer("UpdateUser");

        // An upload leaves now, whatever the pilot is doing (a run, a pop-up after a death, the title screen with no
        // heart left), so there is always an answer to lose.
        // What the game does meanwhile (a freeze in a run, nothing on the title screen where a busy machine may have
        // let the run end) is another test's; this one waits for the loss, then for every upload to be confirmed.
        game.Hub.SaveGameMgr.ForceSave();
        game.StepUntil(() => _proxy.Exchanges.Any(e => e.AnswerWithheld), "the lost answer");
        game.SettleUploads(stopRunClock: true);

        // The freeze's end gives the run its clock back; what it made since leaves with one more upload.
        game.StepSeconds(3);
        game.SettleUploads(stopRunClock: true);

        Exchange withheld = Assert.Single(_proxy.Exchanges, e => e.AnswerWithheld);
        Assert.Contains(_proxy.Exchanges, e => e.Status == 201 && e.Body.AsSpan().SequenceEqual(withheld.Body));
        Assert.Equal(game.Hub.GameD.YellowToken, ServerYellow());
    }

    [Fact]
    public void A_headless_autoplayed_program_with_a_stored_login_boots_plays_and_its_score_arrives_on_the_server()
    {
        GameSession.StoreLogin(_server, _proxy, GameData, EMAIL, PASSWORD);

        (int exitCode, string output, string errors) = GameProcess.Run(
            "--headless", "--autoplay", "--server", _server.BaseUrl, "--seconds", "60", "--seed", "1", "--data-dir", GameData);

        Assert.True(exitCode == 0, $"exit code {exitCode}: {errors}");
        Match summary = Regex.Match(output, "summary: (\\d+) runs in 60 s, .*session score (\\d+),");
        Assert.True(summary.Success, output + errors);
        Assert.True(int.Parse(summary.Groups[1].Value, CultureInfo.InvariantCulture) > 0, output);
        int sessionScore = int.Parse(summary.Groups[2].Value, CultureInfo.InvariantCulture);

        // The points of the last two seconds may still have been on their way when the program ended.
        Assert.InRange(ServerYellow(), 1, sessionScore);
        Assert.Matches("save pack [1-9][0-9]* bytes", _server.Admin("show-account", "--email", EMAIL));
        string log = File.ReadAllText(Path.Combine(GameData, "log.txt"));
        Assert.DoesNotContain("Request timeout", log, StringComparison.Ordinal);
        Assert.Contains("Scene 2 'Game' loaded", log, StringComparison.Ordinal);
    }

    private static void StartRun(GameSession game)
    {
        new GameObject("AutoPilot").AddComponent<AutoPilot>();
        game.StepUntil(() => SceneManager.ActiveScene.BuildIndex == Constants.GAME_SCENE_NAME && game.Hub.GameD.SessionScore > 0, "a run under way");
    }

    private Upload[] ConfirmedUploads()
    {
        int yellow = 0;
        var uploads = new List<Upload>();
        foreach (Exchange e in _proxy.Exchanges.Where(e => e.EventName == "UpdateUser" && e.Status == 201).OrderBy(e => e.ArrivedAt))
        {
            UserInfor infor = JsonUtility.FromJson<UserInfor>(e.Payload);
            yellow += infor.YellowToken;
            uploads.Add(new Upload(e.ArrivedAt, yellow, infor.SessionScore));
        }

        return uploads.ToArray();
    }

    private int ServerYellow()
    {
        string shown = _server.Admin("show-account", "--email", EMAIL);
        Match match = Regex.Match(shown, "yellow (-?\\d+)");
        Assert.True(match.Success, shown);
        return int.Parse(match.Groups[1].Value, CultureInfo.InvariantCulture);
    }

    private sealed record Frame(double Time, int Yellow, int Score)
    {
        public static Frame Of(GameSession game) => new(game.Now, game.Hub.GameD.YellowToken, game.Hub.GameD.SessionScore);
    }

    private sealed record Upload(double SentAt, int Yellow, int Score);
}
