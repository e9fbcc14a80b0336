using System;
using System.Diagnostics;
using System.IO;
using System.Threading;
using Engine.Hosting;
using Engine.Networking;
using Engine.SceneManagement;
using Engine.Serialization;
using Engine.Timing;
using Game.Accounts;
using Game.Backend;
using Game.Composition;
using Game.Core;
using Game.Core.Records;
using Xunit;

namespace EndToEnd.Tests.Support;

/// <summary>One start of the game, headless on simulated time, against a backend URL, on a data folder that may outlive it.</summary>
internal sealed class GameSession : IDisposable
{
    // Only a guard against a hung test; the tests assert on the simulated clock.
    private static readonly TimeSpan _wallLimit = TimeSpan.FromSeconds(90);

    private readonly RecordingProxy? _proxy;

    private GameSession(HeadlessHost host, RecordingProxy? proxy)
    {
        Host = host;
        _proxy = proxy;
    }

    public HeadlessHost Host { get; }

    public ServiceHub Hub => Global.Instance as ServiceHub ?? throw new InvalidOperationException("The loading scene has not built the hub yet.");

    public double Now => Host.Clock.Now;

    /// <summary>Starts the engine on the calling thread and loads the loading scene, as the program does.</summary>
    public static GameSession Start(string serverUrl, string dataPath, RecordingProxy? proxy = null)
    {
        var clock = new ManualClock();
        var host = new HeadlessHost(new EngineOptions
        {
            Clock = clock,

            // Requests time out on the simulated clock too, so that a withheld answer times out when the test says.
            NetworkClock = clock,
            DataPath = dataPath,
            Scenes = GameScenes.Definitions,
            Seed = 1,
            DevelopmentBuild = true,
        });

        // A sandbox without a network interface would otherwise report no reachability even for loopback.
        Network.SimulatedReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        string developmentKey = Path.Combine(AppContext.BaseDirectory, BackendSettings.DEVELOPMENT_KEY_FILE);
        Assert.True(BackendSettings.TryLoad(serverUrl, null, null, null, developmentKey, out BackendSettings settings, out string? error), error);
        BackendSettings.Current = settings;
        Game.Boot.WebAddresses.Apply(dataPath, warning => Assert.Fail(warning));
        host.Context.LoadInitialScene(Constants.LOADING_SCENE_NAME);
        return new GameSession(host, proxy);
    }

    /// <summary>
    /// Logs in through the game as the login panel would, and keeps the login for the next start. The answer is
    /// waited for with the clocks standing still: a server slowed by a busy machine (the password hash is slow on
    /// purpose) must not let the login time out on simulated seconds that no one waited.
    /// </summary>
    public static void StoreLogin(ServerProcess server, RecordingProxy proxy, string dataPath, string email, string password)
    {
        using GameSession game = Start(proxy.BaseUrl, dataPath, proxy);
        game.StepUntil(() => SceneManager.ActiveScene.BuildIndex == Constants.MAINMENU_SCENE_NAME, "the guest's menu");
        string? answer = null;
        string? refusal = null;
        game.Hub.GameE.OnRequestAccessTokenSuccess.Add(text => answer = text);
        game.Hub.GameE.OnRequestAccessTokenFailed.Add(text => refusal = text);
        game.Hub.GameE.RequestAccessToken.Invoke(new ProfileData { ProfileType = LoginServiceType.EMAIL, Email = email, Password = password });
        game.HoldUntil(() => answer is not null || refusal is not null, "the login answer");
        Assert.True(refusal is null, $"The login failed: '{refusal}'. {server.Output}");

        RequestTokenData token = JsonUtility.FromJson<RequestTokenData>(answer!);
        Assert.False(string.IsNullOrEmpty(token.data.access_token), "The login answer carries no access token: " + answer);
        game.Hub.LoginSvc.SetCacheLoginEmailType();
        game.Hub.LoginSvc.SaveLoginData(token.data.first_name.Length > 0 ? token.data.first_name : email, token.data.access_token);
        game.Step();
    }

    /// <summary>Starts the game with the login <see cref="StoreLogin"/> kept, and steps it to the logged-in title screen.</summary>
    public static GameSession StartLoggedIn(RecordingProxy proxy, string dataPath)
    {
        GameSession game = Start(proxy.BaseUrl, dataPath, proxy);
        // The boot's requests (the user's data, the prices, the competition) time out on the simulated clock too.
        game.StepUntil(() => SceneManager.ActiveScene.BuildIndex == Constants.MAINMENU_SCENE_NAME && Global.HasInstance && game.Hub.SaveGameMgr.IsLoaded, "the logged-in menu", holdWhileSending: true);
        Assert.False(LoginService.IsGuestUser(), "The stored login booted as a guest.");
        return game;
    }

    /// <summary>
    /// Sends what is left at once and waits until the server has confirmed everything; with
    /// <paramref name="stopRunClock"/> the game's time scale is set to 0 first, so that a run makes nothing more.
    /// </summary>
    public void SettleUploads(bool stopRunClock = false)
    {
        if (stopRunClock)
        {
            Time.TimeScale = 0f;
        }

        Hub.SaveGameMgr.ForceSave();
        StepUntil(() => Hub.ApiMgr.GetNumberRequestInQueue() == 0, "every upload confirmed");
    }

    public void Step()
    {
        if (_proxy is not null)
        {
            _proxy.SimulatedNow = Host.Clock.Now;
        }

        Host.Step();
    }

    /// <summary>
    /// Steps frames until the condition holds, pausing a millisecond between them so that answers can travel. With
    /// <paramref name="holdWhileSending"/> the simulated clock stands still while a request is on its way, as in
    /// <see cref="StepSeconds"/>.
    /// </summary>
    public void StepUntil(Func<bool> condition, string what, bool holdWhileSending = false)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed > _wallLimit)
            {
                throw new TimeoutException($"Waited in vain for {what} (simulated time {Now:0.00} s).");
            }

            Step();
            Thread.Sleep(1);
            if (holdWhileSending && Global.HasInstance)
            {
                HoldWhileSending();
            }
        }
    }

    /// <summary>
    /// Steps <paramref name="seconds"/> of simulated time, a millisecond of wall time per frame. With
    /// <paramref name="holdWhileSending"/> the simulated clock also stands still, in frames of no time, while a
    /// request is on its way, so that a slow machine cannot make a prompt upload look late.
    /// </summary>
    public void StepSeconds(double seconds, Action? eachFrame = null, bool holdWhileSending = false)
    {
        double end = Now + seconds;
        while (Now < end)
        {
            Step();
            eachFrame?.Invoke();
            Thread.Sleep(1);
            if (holdWhileSending)
            {
                HoldWhileSending();
            }
        }
    }

    private void HoldWhileSending() => HoldUntil(() => Hub.ApiMgr.GetNumberRequestInQueue() == 0, "the answers to the requests on their way");

    /// <summary>Runs frames of no simulated time, so that no request can time out, until the condition holds.</summary>
    private void HoldUntil(Func<bool> condition, string what)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed > _wallLimit)
            {
                throw new TimeoutException($"Waited in vain for {what} (simulated time {Now:0.00} s).");
            }

            Thread.Sleep(1);
            Host.Context.Loop.RunFrame();
        }
    }

    public void Dispose() => Host.Dispose();
}
