using System;
using System.IO;
using Engine.Hosting;
using Engine.Timing;
using Game.Composition;

namespace Game.Tests.Support;

/// <summary>A headless engine with the game's scenes and a fresh data folder that is removed afterwards.</summary>
internal sealed class GameHost : IDisposable
{
    private GameHost(HeadlessHost host, string dataPath)
    {
        Host = host;
        DataPath = dataPath;
    }

    public HeadlessHost Host { get; }

    public string DataPath { get; }

    public EngineContext Context => Host.Context;

    public const int DEFAULT_SEED = 7;

    /// <summary>
    /// Starts an engine on the calling thread; <paramref name="dataPath"/> reuses a folder, as a second start of the game
    /// would, and <paramref name="deviceClockStart"/> fixes where the device's calendar clock starts; else
    /// <paramref name="deviceTime"/> is that clock (the computer's when not given).
    /// </summary>
    public static GameHost Start(string? dataPath = null, bool loadFirstScene = false, int seed = DEFAULT_SEED, DateTime? deviceClockStart = null, TimeProvider? deviceTime = null)
    {
        string path = dataPath ?? Path.Combine(Path.GetTempPath(), "kestrel-tests", Guid.NewGuid().ToString("N"));
        var clock = new ManualClock();
        var host = new HeadlessHost(new EngineOptions
        {
            Clock = clock,

            // Requests time out on the simulated clock too, so that the tests decide when time passes for them.
            NetworkClock = clock,
            RethrowComponentExceptions = true,
            DataPath = path,
            Scenes = GameScenes.Definitions,
            Seed = seed,
            DevelopmentBuild = true,
            DeviceClockStart = deviceClockStart,
            DeviceTime = deviceTime ?? TimeProvider.System,
        });
        var game = new GameHost(host, path);
        if (loadFirstScene)
        {
            host.Context.LoadInitialScene(0);
        }

        return game;
    }

    public void Step(int frames = 1) => Host.StepFrames(frames);

    /// <summary>Play on the title screen, then NORMAL in the mode pop-up it opens, as a player starts a normal run.</summary>
    public void ChooseNormalRun()
    {
        Engine.Objects.EngineObject.FindObjectOfType<Game.UI.MainMenuScreen>()!.OnPlayTap();
        Engine.Objects.EngineObject.FindObjectOfType<Game.Competition.PopupGameMode>()!.OnNormalModePlay();
    }

    public void StepSeconds(double seconds) => Host.StepSeconds(seconds);

    /// <summary>Ends the engine but keeps the data folder, for a restart on the same files.</summary>
    public void Stop() => Host.Dispose();

    public void Dispose()
    {
        Host.Dispose();
        try
        {
            Directory.Delete(DataPath, recursive: true);
        }
        catch (IOException)
        {
            // A file still held open by a failed test is no reason to fail the next one.
        }
    }
}
