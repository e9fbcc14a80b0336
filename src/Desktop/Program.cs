using System;
using System.IO;
using System.Reflection;
using Engine.Devices;
using Engine.Hosting;
using Engine.Objects;
using Engine.RaylibHost;
using Engine.Storage;
using Engine.Timing;
using Game.Backend;
using Game.Run;
using Game.Scenes;

namespace Desktop;

internal static class Program
{
    private const int EXIT_FAILURE = 1;
    private const int EXIT_USAGE = 2;
    private const string APP_FOLDER = "KestrelRun";
    private const double FIXED_STEP = 1.0 / 60.0;

    public static int Main(string[] args) => Run(args, TimeProvider.System, Console.Out, Console.Error);

    /// <summary>
    /// Runs the program as <see cref="Main"/> does, on a device whose calendar clock is <paramref name="deviceTime"/>,
    /// writing its reports to <paramref name="output"/> and its complaints and log to <paramref name="errors"/>.
    /// </summary>
    internal static int Run(string[] args, TimeProvider deviceTime, TextWriter output, TextWriter errors)
    {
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
        if (!BackendSettings.TryLoad(launch.ServerUrl, out BackendSettings backend, out string? backendError))
        {
            errors.WriteLine($"KestrelRun: {backendError}.");
            return EXIT_USAGE;
        }

        string dataPath = DataFolder.Resolve(launch.DataDir, APP_FOLDER);
        if (FileInTheWay(dataPath) is string file)
        {
            // Given on the command line it is a bad option; found by default it is this computer's set-up.
            string where = launch.DataDir is null ? "the data folder" : "--data-dir";
            errors.WriteLine($"KestrelRun: {where} {dataPath} cannot be used: {file} is a file, not a folder.");
            return launch.DataDir is null ? EXIT_FAILURE : EXIT_USAGE;
        }

        try
        {
            return Launch(launch, backend, dataPath, deviceTime, output, errors) ? 0 : EXIT_FAILURE;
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

    /// <summary>Runs the game; false when it ran but could not do all that was asked.</summary>
    private static bool Launch(LaunchOptions launch, BackendSettings backend, string dataPath, TimeProvider deviceTime, TextWriter output, TextWriter errors)
    {
        var frameClock = new ManualClock();
        var options = new EngineOptions
        {
            Clock = launch.Headless || launch.FixedStep ? frameClock : new SystemClock(),

            // Saves and preferences are written about once a second of the player's time, even when a simulated
            // run goes far faster than that.
            WriteClock = new SystemClock(),
            DataPath = dataPath,
            Scenes = GameScenes.Definitions,
            Seed = launch.Seed,
            DeviceTime = deviceTime,
            DeviceClockStart = launch.StartTime,
            Console = errors,
            Version = VersionText(),

            // Headless runs are checks and benchmarks: they keep the debug log the shipped game switches off.
            DevelopmentBuild = launch.Headless,
        };

        if (launch.Headless)
        {
            using var host = new HeadlessHost(options);
            ApplySafeArea(launch);
            BackendSettings.Current = backend;
            host.Context.LoadInitialScene(0);
            StartAutoplay(launch);
            RunReport? report = launch.Autoplay ? RunReport.Attach() : null;
            HeadlessRunner.Run(host, launch.Frames, launch.Seconds, output, launch.Statistics ? new RunStatistics() : null, report);
            return true;
        }

        using var context = new EngineContext(options);
        if (launch.FixedStep)
        {
            // Stepped between a frame's simulation and its drawing, and once before the first frame, as the headless
            // host steps its clock before each frame: frame n of either runs at n/60 s.
            frameClock.Advance(FIXED_STEP);
            context.Loop.BeforeRender += () => frameClock.Advance(FIXED_STEP);
        }

        var windowOptions = launch.WindowSize is (int width, int height)
            ? new WindowHostOptions { Width = width, Height = height, Antialiasing = launch.Msaa, Uncapped = launch.Uncapped }
            : new WindowHostOptions { Antialiasing = launch.Msaa, Uncapped = launch.Uncapped };
        using var window = new WindowHost(context, windowOptions);
        WindowStatistics? statistics = launch.Statistics ? new WindowStatistics(() => context.Clock.Now) : null;
        if (statistics is not null)
        {
            window.FrameFinished += statistics.Record;
        }

        ApplySafeArea(launch);
        BackendSettings.Current = backend;
        context.LoadInitialScene(0);
        StartAutoplay(launch);
        RunReport? windowReport = launch.Autoplay ? RunReport.Attach() : null;
        window.Run(launch.Frames, launch.Seconds, launch.ScreenshotPath);
        windowReport?.Write(output);
        statistics?.Report(output);
        if (launch.ScreenshotPath is null)
        {
            return true;
        }

        if (window.SavedScreenshot is null)
        {
            errors.WriteLine("KestrelRun: the game quit at the end of a frame that was already shown, so no screenshot was saved.");
            return false;
        }

        output.WriteLine($"Saved the last frame to {window.SavedScreenshot}");
        return true;
    }

    private static void StartAutoplay(LaunchOptions launch)
    {
        if (launch.Autoplay)
        {
            new GameObject("AutoPilot").AddComponent<AutoPilot>();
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
