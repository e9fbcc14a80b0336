using System;
using System.Diagnostics;
using System.IO;
using System.Threading;
using Engine.Hosting;
using Engine.Networking;
using Engine.Timing;
using Game.Backend;
using Game.Composition;
using Game.Core;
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
        host.Context.LoadInitialScene(Constants.LOADING_SCENE_NAME);
        return new GameSession(host, proxy);
    }

    public void Step()
    {
        if (_proxy is not null)
        {
            _proxy.SimulatedNow = Host.Clock.Now;
        }

        Host.Step();
    }

    /// <summary>Steps frames until the condition holds, pausing a millisecond between them so that answers can travel.</summary>
    public void StepUntil(Func<bool> condition, string what)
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

    private void HoldWhileSending()
    {
        var watch = Stopwatch.StartNew();
        while (Hub.ApiMgr.GetNumberRequestInQueue() > 0)
        {
            if (watch.Elapsed > _wallLimit)
            {
                throw new TimeoutException($"A request got no answer (simulated time {Now:0.00} s).");
            }

            Thread.Sleep(1);
            Host.Context.Loop.RunFrame();
        }
    }

    public void Dispose() => Host.Dispose();
}
