using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.IO;
using System.Threading;
using Engine.Objects;
using Game.Accounts;
using Game.Backend;
using Game.Core;
using Game.Core.Records;
using Game.Persistence;
using Game.Tests.Support;
using Xunit;

namespace Game.Tests.Backend;

/// <summary>A headless engine with the backend client alone, talking to a local server, and a record of every event it raised.</summary>
internal sealed class BackendRig : IDisposable
{
    public const string TOKEN = "token-abc";

    // Only a guard against a hung test; the tests assert timings on the simulated clock, never on this one.
    private static readonly TimeSpan _wallLimit = TimeSpan.FromSeconds(20);

    private readonly bool _keepData;

    /// <param name="canSeal">False: the server has no envelope key, so no request can be sealed.</param>
    public BackendRig(Func<LocalHttpServer.Request, LocalHttpServer.Reply> handler, string? dataPath = null, bool keepData = false, bool canSeal = true)
    {
        _keepData = keepData;
        Server = new LocalHttpServer(handler);
        Game = GameHost.Start(dataPath);
        string developmentKey = Path.Combine(AppContext.BaseDirectory, BackendSettings.DEVELOPMENT_KEY_FILE);
        BackendSettings settings;
        string? error;
        Assert.True(
            canSeal
                ? BackendSettings.TryLoad(Server.BaseUrl, null, null, null, developmentKey, out settings, out error)
                : BackendSettings.TryLoad(Server.BaseUrl, null, null, out settings, out error),
            error);
        BackendSettings.Current = settings;
        Events = new GameEvents();
        Data = new GameData(new SaveGameManager(useThreadSave: false), Events);
        Data.SetStartTime(new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc));
        Api = new APIManager(new GameObject("backend host").AddComponent<HostBehaviour>(), Events, Data) { OpenPage = Pages.Add };
        Record();
    }

    public LocalHttpServer Server { get; }

    public GameHost Game { get; }

    public GameEvents Events { get; }

    public GameData Data { get; }

    public APIManager Api { get; }

    /// <summary>Registration pages the client opened.</summary>
    public List<string> Pages { get; } = new();

    /// <summary>Every outcome event, as "Name" or "Name:argument", in the order raised.</summary>
    public List<string> Raised { get; } = new();

    public static void LogIn(LoginServiceType type = LoginServiceType.EMAIL) => LoginService.CurLoginServiceType = type;

    /// <summary>
    /// Steps frames until the condition holds, giving the answers wall time to travel. While a request is on its
    /// way the simulated clock stands still, in frames of no time, so however long an answer takes in real time,
    /// no routine, timer or time-out of the game sees time pass for it.
    /// </summary>
    public void StepUntil(Func<bool> condition)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed > _wallLimit)
            {
                throw new TimeoutException($"The condition did not hold within {_wallLimit.TotalSeconds} s of wall time.");
            }

            if (Api.RequestsInFlight > 0)
            {
                Game.Context.Loop.RunFrame();
            }
            else
            {
                Game.Host.Step();
            }

            Thread.Sleep(1);
        }
    }

    public void StepUntilRaised(string prefix) => StepUntil(() => Raised.Exists(r => r.StartsWith(prefix, StringComparison.Ordinal)));

    public void StepUntilRequests(int count) => StepUntil(() => Server.Requests.Count >= count);

    public void Dispose()
    {
        Api.Dispose();
        Server.Dispose();
        if (_keepData)
        {
            Game.Stop();
        }
        else
        {
            Game.Dispose();
        }
    }

    private void Record()
    {
        Events.OnRequestUserInforSuccess.Add(r => Raised.Add("OnRequestUserInforSuccess:" + r.UserID));
        Events.OnRequestUserInforFailed.Add(m => Raised.Add("OnRequestUserInforFailed:" + m));
        Events.OnUpdateUserInforSuccess.Add(r => Raised.Add("OnUpdateUserInforSuccess:" + r.UserID));
        Events.OnUpdateUserInforFailed.Add(m => Raised.Add("OnUpdateUserInforFailed:" + m));
        Events.OnUpdateChallengeDataSuccess.Add(r => Raised.Add($"OnUpdateChallengeDataSuccess:{r.Type}={r.Data}"));
        Events.OnUpdateChallengeDataFailed.Add(m => Raised.Add("OnUpdateChallengeDataFailed:" + m));
        Events.OnRequestTokenConfigSuccess.Add(r => Raised.Add($"OnRequestTokenConfigSuccess:{r.percent_appear_yellow_token}/{r.percent_appear_purple_token}"));
        Events.OnRequestTokenConfigFailed.Add(m => Raised.Add("OnRequestTokenConfigFailed:" + m));
        Events.OnRequestActionSessionSuccess.Add((end, minutes) => Raised.Add($"OnRequestActionSessionSuccess:{end}/{minutes}"));
        Events.OnRequestActionSessionFailed.Add(m => Raised.Add("OnRequestActionSessionFailed:" + m));
        Events.OnRequestLeaderboardDataSuccess.Add(m => Raised.Add("OnRequestLeaderboardDataSuccess:" + m));
        Events.OnRequestLeaderboardDataFailed.Add(m => Raised.Add("OnRequestLeaderboardDataFailed:" + m));
        Events.OnRequestRewardByInvitationSuccess.Add(h => Raised.Add("OnRequestRewardByInvitationSuccess:" + h));
        Events.OnRequestRewardByInvitationFailed.Add(m => Raised.Add("OnRequestRewardByInvitationFailed:" + m));
        Events.OnRequestAccessTokenSuccess.Add(m => Raised.Add("OnRequestAccessTokenSuccess:" + m));
        Events.OnRequestAccessTokenFailed.Add(m => Raised.Add("OnRequestAccessTokenFailed:" + m));
        Events.OnSendTrackingSuccess.Add(m => Raised.Add("OnSendTrackingSuccess:" + m));
        Events.OnSendTrackingFailed.Add(m => Raised.Add("OnSendTrackingFailed:" + m));
        Events.ActiveLoading.Add(on => Raised.Add("ActiveLoading:" + on));
        Events.ActiveLoadingWithMessage.Add((on, text) => Raised.Add($"ActiveLoadingWithMessage:{on}:{text}"));
        Events.OpenPanel.Add(type => Raised.Add("OpenPanel:" + type));
        Events.OnLogout.Add(() => Raised.Add("OnLogout"));
    }

    private sealed class HostBehaviour : Behaviour
    {
    }
}
