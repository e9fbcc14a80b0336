using System;
using System.Diagnostics.CodeAnalysis;
using System.IO;
using System.Reflection;
using Engine.Devices;
using Engine.Driving;
using Engine.Hosting;
using Engine.Objects;
using Engine.Rendering;
using Engine.Replays;
using Engine.RaylibHost;
using Engine.Serialization;
using Engine.Storage;
using Engine.Timing;
using Engine.UI;
using Game.Ads;
using Game.Art;
using Game.Backend;
using Game.Composition;
using Game.Core.Records;
using Game.Run;
using Platform;

namespace Desktop;

internal static class Program
{
    private const int EXIT_FAILURE = 1;
    private const int EXIT_USAGE = 2;
    private const int EXIT_SCRIPT_FAILED = 3;
    private const int EXIT_BAD_REPLAY = 4;
    private const string APP_FOLDER = "KestrelRun";
    private const double FIXED_STEP = 1.0 / 60.0;

    /// <summary>
    /// Where a seeded headless run's guest clock starts when no start time is given: a spent heart saves when the
    /// next one is due, so a clock read from the computer would make two runs of the same seed leave different saves.
    /// </summary>
    private static readonly DateTime _repeatableStart = new(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    public static int Main(string[] args) => Run(args, TimeProvider.System, Console.Out, Console.Error);

    /// <summary>
    /// Runs the program as <see cref="Main"/> does, on a device whose calendar clock is <paramref name="deviceTime"/>,
    /// writing its reports to <paramref name="output"/> and its complaints and log to <paramref name="errors"/>.
    /// </summary>
    internal static int Run(string[] args, TimeProvider deviceTime, TextWriter output, TextWriter errors)
    {
        // The settings files, the login and the save are read before the title screen, the first of them before the
        // engine is made; their JSON plans, and the interface's pictures the first scene registers, are worked out
        // while the command line is read.
        JsonUtility.PrepareInBackground(typeof(PlayerSavePack), typeof(LoginData));
        Sprites.PaintInBackground();
        var parser = new CommandLineParser();
        ParseResult parsed = parser.Parse(args);
        if (parsed.HelpRequested)
        {
            output.Write(parser.Usage);
            return 0;
        }

        if (parsed.Error is not null)
        {
            errors.WriteLine($"KestrelRun: {parsed.Error}. Run with --help to see the options.");
            return EXIT_USAGE;
        }

        LaunchOptions launch = parsed.Options!;
        SoundBank.PrepareInBackground();
        Replay? replay = null;
        if (launch.ReplayPath is string replayPath)
        {
            try
            {
                replay = ReplayFile.Read(replayPath);
            }
            catch (ReplayFileException e)
            {
                errors.WriteLine($"KestrelRun: cannot play the replay: {e.Message}.");
                return EXIT_BAD_REPLAY;
            }
        }

        string dataPath = replay is not null && launch.DataDir is null ? ReplayLaunch.TemporaryFolder() : DataFolder.Resolve(launch.DataDir, APP_FOLDER);
        if (replay is not null && launch.DataDir is null)
        {
            errors.WriteLine($"KestrelRun: playing the replay in {dataPath}");
        }
        if (FileInTheWay(dataPath) is string file)
        {
            // Given on the command line it is a bad option; found by default it is this computer's set-up.
            string where = launch.DataDir is null ? "the data folder" : "--data-dir";
            errors.WriteLine($"KestrelRun: {where} {dataPath} cannot be used: {file} is a file, not a folder.");
            return launch.DataDir is null ? EXIT_FAILURE : EXIT_USAGE;
        }

        if (launch.ListReminders)
        {
            foreach (string line in ReminderFile.Describe(ReminderFile.PathIn(dataPath), TimeZoneInfo.Local))
            {
                output.WriteLine(line);
            }

            return 0;
        }

        if (!BackendSettings.TryLoad(launch.ServerUrl, dataPath, out BackendSettings backend, out string? backendError))
        {
            errors.WriteLine($"KestrelRun: {backendError}.");
            return EXIT_USAGE;
        }

        // An ad setting that cannot be used is the player's to mend; the game plays on with the ads' defaults.
        AdsSettings ads = AdsSettings.Load(dataPath, warning => errors.WriteLine($"KestrelRun: {warning}."));

        DriveScript? script = null;
        if (launch.DriveScript is string scriptPath && !TryReadScript(scriptPath, out script, out string? scriptError))
        {
            errors.WriteLine(scriptError);
            return EXIT_USAGE;
        }

        try
        {
            return Launch(launch, backend, ads, script, replay, dataPath, deviceTime, output, errors);
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or UnauthorizedAccessException)
        {
            // Written for the player: no display, fonts missing, a data folder that cannot be written.
            errors.WriteLine($"KestrelRun failed: {e.Message}");
            return EXIT_FAILURE;
        }
        catch (Exception e)
        {
            errors.WriteLine($"KestrelRun failed: {e}");
            return EXIT_FAILURE;
        }
    }

    /// <summary>The ad network's configuration and the desktop stand-in's behaviour, for the engine just made.</summary>
    private static void ApplyAds(AdsSettings ads)
    {
        AdsSettings.Current = ads;
        AdNetwork.Current.Settings = ads.Network;
    }

    /// <summary>Where the game's links lead; a setting that cannot be used is reported and the next source taken.</summary>
    private static void ApplyWebAddresses(string dataPath, TextWriter errors)
        => Game.Boot.WebAddresses.Apply(dataPath, warning => errors.WriteLine($"KestrelRun: {warning}."));

    /// <summary>The file standing where the data folder or one of the folders above it should be; null when there is none.</summary>
    private static string? FileInTheWay(string dataPath)
    {
        for (string? path = Path.GetFullPath(dataPath); !string.IsNullOrEmpty(path); path = Path.GetDirectoryName(path))
        {
            if (File.Exists(path))
            {
                return path;
            }

            if (Directory.Exists(path))
            {
                return null;
            }
        }

        return null;
    }

    private static bool TryReadScript(string path, [NotNullWhen(true)] out DriveScript? script, [NotNullWhen(false)] out string? error)
    {
        script = null;
        try
        {
            script = DriveScript.Parse(File.ReadAllText(path));
            error = null;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = $"drive: cannot read {path}: {e.Message}";
        }
        catch (DriveScriptException e)
        {
            error = $"drive: {e.Message}";
        }

        return false;
    }

    /// <summary>Runs the game and gives the exit code: 0, or what it could not do.</summary>
    private static int Launch(LaunchOptions launch, BackendSettings backend, AdsSettings ads, DriveScript? script, Replay? replay, string dataPath, TimeProvider deviceTime, TextWriter output, TextWriter errors)
    {
        // A replay, and a window run recorded to be one, need the headless run's fixed step: real frame times would
        // make a different run of the same input. A window on the fixed step records itself for the end screen's
        // "Save replay".
        bool fixedStep = launch.FixedStep || (!launch.Headless && (replay is not null || launch.RecordPath is not null));
        bool recording = replay is null && (launch.RecordPath is not null || (!launch.Headless && fixedStep));
        if (replay is not null)
        {
            ReplayLaunch.Restore(dataPath, replay);
        }

        // A recorded run pins what it would otherwise take from the system: its seed and where its calendar starts.
        int? seed = replay?.Seed ?? launch.Seed ?? (recording ? Random.Shared.Next() : null);
        DateTime? startTime = replay?.StartTime
            ?? launch.StartTime
            ?? (launch.Headless && launch.Seed is not null ? _repeatableStart : (DateTime?)null)
            ?? (recording ? deviceTime.GetUtcNow().UtcDateTime : (DateTime?)null);
        byte[]? startSave = recording ? ReplayLaunch.ReadSave(dataPath) : null;
        byte[]? startPreferences = recording ? ReplayLaunch.ReadPreferences(dataPath) : null;
        var frameClock = new ManualClock();
        var options = new EngineOptions
        {
            Clock = launch.Headless || fixedStep ? frameClock : new SystemClock(),

            // Saves and preferences are written about once a second of the player's time, even when a simulated
            // run goes far faster than that.
            WriteClock = new SystemClock(),
            DataPath = dataPath,
            Scenes = GameScenes.Definitions,
            Seed = seed,
            DeviceTime = deviceTime,
            DeviceClockStart = startTime,
            Console = errors,
            Version = VersionText(),

            // Headless runs are checks and benchmarks: they keep the debug log the shipped game switches off.
            DevelopmentBuild = launch.Headless,
        };

        if (launch.Headless)
        {
            using var host = new HeadlessHost(options);
            if (replay is not null)
            {
                host.Context.ScreenWidth = replay.ScreenWidth;
                host.Context.ScreenHeight = replay.ScreenHeight;
            }

            ApplySafeArea(launch);
            BackendSettings.Current = backend;
            ApplyAds(ads);
            ApplyWebAddresses(dataPath, errors);
            if (recording)
            {
                ReplayRecorder.Start(seed!.Value, startTime!.Value, startSave, startPreferences);
            }

            host.Context.LoadInitialScene(0);
            StartAutoplay(launch);
            RunReport? report = launch.Autoplay || replay is not null ? RunReport.Attach() : null;
            ScriptDriver? driver = script is null ? null : new ScriptDriver(host.Context, script);
            ReplayPlayer? player = replay is null ? null : new ReplayPlayer(host.Context, replay);
            HeadlessRunner.Run(host, player?.Frames ?? launch.Frames, launch.Seconds, output, launch.Statistics ? new RunStatistics() : null, report, driver, player);
            WriteRecording(launch, output);
            return ScriptOutcome(driver, errors) ?? 0;
        }

        using var context = CreateWindowEngine(options);
        if (fixedStep)
        {
            // Stepped between a frame's simulation and its drawing, and once before the first frame, as the headless
            // host steps its clock before each frame: frame n of either runs at n/60 s.
            frameClock.Advance(FIXED_STEP);
            context.Loop.BeforeRender += () => frameClock.Advance(FIXED_STEP);
        }

        (int Width, int Height)? size = launch.WindowSize ?? (replay is null ? null : (replay.ScreenWidth, replay.ScreenHeight));
        var windowOptions = size is (int width, int height)
            ? new WindowHostOptions { Width = width, Height = height, Antialiasing = launch.Msaa, SmoothEdges = launch.SmoothEdges, Uncapped = launch.Uncapped, ReadsDevices = replay is null }
            : new WindowHostOptions { Antialiasing = launch.Msaa, SmoothEdges = launch.SmoothEdges, Uncapped = launch.Uncapped, ReadsDevices = replay is null };
        using var window = new WindowHost(context, windowOptions);
        WindowStatistics? statistics = launch.Statistics ? new WindowStatistics(() => context.Clock.Now) : null;
        if (statistics is not null)
        {
            window.FrameFinished += statistics.Record;
        }

        ApplySafeArea(launch);
        BackendSettings.Current = backend;
        ApplyAds(ads);
        ApplyWebAddresses(dataPath, errors);
        if (recording)
        {
            ReplayRecorder.Start(seed!.Value, startTime!.Value, startSave, startPreferences);
        }

        context.LoadInitialScene(0);
        StartAutoplay(launch);
        RunReport? windowReport = launch.Autoplay || replay is not null ? RunReport.Attach() : null;
        if (replay is not null)
        {
            var player = new ReplayPlayer(context, replay);
            window.BeforeFrame += player.FeedNextFrame;
            if (launch.ScreenshotEvery is (int every, string folder))
            {
                window.BeforeFrame += () => CaptureEvery(window, every, folder);
            }
        }

        ScriptDriver? windowDriver = script is null ? null : new ScriptDriver(context, script, window);
        if (windowDriver is not null)
        {
            window.BeforeFrame += windowDriver.Advance;
        }

        window.Run(replay?.Frames ?? launch.Frames, launch.Seconds, launch.ScreenshotPath);
        if (windowDriver is not null && !Application.IsQuitRequested)
        {
            // A line that the last frame let finish still counts.
            windowDriver.Advance();
        }

        windowReport?.Write(output);
        statistics?.Report(output);
        if (launch.CaptureFramePath is string capturePath)
        {
            // The frame and draw list still hold the last frame drawn: nothing builds them again after the loop.
            FrameCaptureFile.Write(capturePath, FrameCapture.Take(RenderSystem.Of(context).Frame, UiSystem.Of(context).DrawList));
            output.WriteLine($"Captured the last frame to {Path.GetFullPath(capturePath)}");
        }

        WriteRecording(launch, output);
        if (ScriptOutcome(windowDriver, errors) is int failed)
        {
            return failed;
        }

        if (launch.ScreenshotPath is null)
        {
            return 0;
        }

        if (window.SavedScreenshot is null)
        {
            errors.WriteLine("KestrelRun: the game quit at the end of a frame that was already shown, so no screenshot was saved.");
            return EXIT_FAILURE;
        }

        output.WriteLine($"Saved the last frame to {window.SavedScreenshot}");
        return 0;
    }

    /// <summary>Writes the recorded run where --record asked for it.</summary>
    private static void WriteRecording(LaunchOptions launch, TextWriter output)
    {
        if (launch.RecordPath is string path)
        {
            ReplayFile.Write(path, ReplayRecorder.Snapshot());
            output.WriteLine($"Recorded the run to {Path.GetFullPath(path)}");
        }
    }

    /// <summary>Asks for the frame about to run to be saved when it is every <paramref name="every"/>th.</summary>
    private static void CaptureEvery(WindowHost window, int every, string folder)
    {
        int frame = window.FramesRun + 1;
        if (frame % every == 0)
        {
            window.Capture(new ScreenshotRequest(Path.Combine(folder, $"frame-{frame:D6}.png")));
        }
    }

    /// <summary>
    /// The window's engine, its debug log switched as the boot switches it: a shipped game's is off before the first
    /// scene loads, apart from errors, rather than from the boot's start, which comes after that scene's first line.
    /// </summary>
    internal static EngineContext CreateWindowEngine(EngineOptions options)
    {
        var context = new EngineContext(options);
        context.Log.Enabled = options.DevelopmentBuild;
        return context;
    }

    /// <summary>The exit code of a script that failed or did not get to its end, after saying so; null when it finished.</summary>
    private static int? ScriptOutcome(ScriptDriver? driver, TextWriter errors)
    {
        if (driver is null || (driver.Finished && driver.Failure is null))
        {
            return null;
        }

        errors.WriteLine(driver.Failure ?? $"drive: script not finished at line {driver.CurrentLine}");
        return EXIT_SCRIPT_FAILED;
    }

    private static void StartAutoplay(LaunchOptions launch)
    {
        if (launch.Autoplay)
        {
            new GameObject("AutoPilot").AddComponent<AutoPilot>().PlayCompetition = launch.AutoplayCompetition;
        }
    }

    private static void ApplySafeArea(LaunchOptions launch)
    {
        if (launch.SafeAreaInsets is (float left, float top, float right, float bottom))
        {
            Screen.SetSafeAreaInsets(left, top, right, bottom);
        }
    }

    private static string VersionText()
    {
        Version? version = Assembly.GetExecutingAssembly().GetName().Version;
        return version is null ? "0.0.0" : version.ToString(3);
    }
}
