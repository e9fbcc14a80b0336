using System;
using System.Diagnostics;
using System.IO;
using System.Threading;
using Engine.Devices;
using Engine.Driving;
using Engine.Hosting;
using Engine.Rendering;
using Engine.UI;
using Raylib_cs;

namespace Engine.RaylibHost;

/// <summary>
/// Runs the engine in a desktop window: each frame it reads the window size, runs the simulation, draws the world and
/// then the interface over it, and finishes the frame. The engine is driven by whatever clock it was made with; the
/// desktop program gives it a <see cref="Engine.Timing.SystemClock"/>.
/// </summary>
public sealed class WindowHost : IDisposable, IScreenCapture
{
    private const int DEFAULT_FRAME_RATE = 60;

    /// <summary>
    /// The smallest window, either way up: the interface scales with the square root of the window's area, and below
    /// this its smallest texts drop under 12 pixels. Square, so that an upright window as narrow as a phone's fits too.
    /// </summary>
    private const int MIN_WINDOW_SIDE = 480;
    private const string NO_DISPLAY_HINT = "On a machine without one, run under xvfb-run, or use --headless.";

    private readonly EngineContext _context;
    private readonly UiSystem _ui;
    private readonly FontSet _fonts;
    private readonly UiPainter _painter;
    private readonly RaylibInput _input;
    private readonly SceneRenderer _scene;
    private readonly RenderSystem _world;
    private readonly RaylibAudio _audio;
    private readonly ApplicationPauseTracker _pause;
    private readonly DrawCounter _counter = new();
    private readonly EdgeSmoothing? _smoothing;
    private readonly bool _uncapped;
    private readonly bool _readsDevices;
    private long _nextSwap;
    private ScreenshotRequest? _requestedShot;
    private bool _disposed;

    /// <summary>Opens the window and installs its font as the interface's text measurer; build scenes after this, so they measure with it.</summary>
    public WindowHost(EngineContext context, WindowHostOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(context);
        options ??= new WindowHostOptions();
        _context = context;
        _uncapped = options.Uncapped;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        ConfigFlags flags = ConfigFlags.ResizableWindow;
        if (options.Antialiasing)
        {
            flags |= ConfigFlags.Msaa4xHint;
        }

        Raylib.SetConfigFlags(flags);
        RequireDisplay();

        // The fonts' glyphs are rasterised while the window and its GL context are made.
        FontRasters fontRasters = FontSet.BeginLoad(options.FontDirectory);
        Raylib.InitWindow(Math.Max(options.Width, MIN_WINDOW_SIDE), Math.Max(options.Height, MIN_WINDOW_SIDE), options.Title);
        if (!Raylib.IsWindowReady())
        {
            throw new InvalidOperationException($"The window could not be opened. {NO_DISPLAY_HINT}");
        }

        Raylib.SetWindowMinSize(MIN_WINDOW_SIDE, MIN_WINDOW_SIDE);

        // Escape belongs to the game (back, pause); only closing the window ends the program.
        Raylib.SetExitKey(KeyboardKey.Null);

        // The host holds the frame rate itself, after the frame is shown, so that a frame's work can be timed apart
        // from the wait.
        Raylib.SetTargetFPS(0);

        try
        {
            _fonts = FontSet.Finish(fontRasters);
            _scene = new SceneRenderer(_counter);
            _smoothing = options.SmoothEdges && !options.Antialiasing ? new EdgeSmoothing() : null;
        }
        catch
        {
            Raylib.CloseWindow();
            throw;
        }

        _painter = new UiPainter(_fonts, _counter);
        _ui = UiSystem.Of(context);
        _ui.TextMeasurer = _fonts;
        _input = new RaylibInput(context) { Listening = options.ReadsDevices };
        _world = RenderSystem.Of(context);
        _audio = new RaylibAudio(context);
        _pause = new ApplicationPauseTracker(context, InputFeed.Of(context).SendApplicationPause);
        _readsDevices = options.ReadsDevices;
        Clipboard.Use(context, new RaylibClipboard());
        ReadScreen();
    }

    public int FramesRun { get; private set; }

    /// <summary>Raised before each frame runs, after the device's input was read: where a play script feeds its own.</summary>
    public event Action? BeforeFrame;

    /// <summary>Raised after each frame is shown, before the wait for the next.</summary>
    public event Action<WindowFrame>? FrameFinished;

    /// <summary>Where the last run saved its final frame; null when it was not asked to, or the game quit after a frame was already shown.</summary>
    public string? SavedScreenshot { get; private set; }

    /// <summary>
    /// Runs frames until the window is closed, the game quits, <paramref name="maxFrames"/> frames have run or
    /// <paramref name="maxSeconds"/> seconds have passed on the engine's clock. With <paramref name="screenshotPath"/>,
    /// the last frame is also saved there as a PNG, exactly as it was drawn.
    /// </summary>
    public void Run(int? maxFrames = null, double? maxSeconds = null, string? screenshotPath = null)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        double start = _context.Clock.Now;
        int framesThisRun = 0;
        SavedScreenshot = null;
        while (!_context.QuitRequested)
        {
            long frameStart = Stopwatch.GetTimestamp();
            _counter.BeginFrame();
            ReadScreen();
            // A replay plays the pauses it recorded, not this window's.
            if (_readsDevices)
            {
                _pause.Observe(Raylib.IsWindowMinimized(), Raylib.IsWindowFocused());
            }
            _input.Feed();
            // A script's quit still lets this frame run and be drawn, as closing the window does, so the
            // screenshot asked for on the command line is the frame the player last saw.
            BeforeFrame?.Invoke();
            _context.Loop.Tick();
            _audio.Feed();

            Raylib.BeginDrawing();
            DrawWorld();

            // Drawing the world takes most of a frame in software; a poll after it halves the longest time without
            // one. The world is drawn out first, so that a resize taken here only moves the interface, which is drawn
            // for the new size.
            Rlgl.DrawRenderBatchActive();
            _input.Poll();
            _painter.Paint(_ui.BuildDrawList());
            framesThisRun++;
            FramesRun++;
            bool last = Raylib.WindowShouldClose()
                || _context.QuitRequested
                || (maxFrames is int frames && framesThisRun >= frames)
                || (maxSeconds is double seconds && _context.Clock.Now - start >= seconds);
            if (last && screenshotPath is not null)
            {
                SavedScreenshot = SaveScreenshot(screenshotPath);
            }

            if (_requestedShot is { } shot)
            {
                _requestedShot = null;
                SaveRequested(shot);
            }

            // The wait comes before the swap: Raylib reads the devices at the end of EndDrawing, so the next
            // frame starts on input read just now, not before a sleep. The frame is drawn out first, so that the
            // polls made while waiting can take a resize without a half-drawn frame seeing its new viewport.
            Rlgl.DrawRenderBatchActive();
            _input.Poll();
            long workEnd = Stopwatch.GetTimestamp();
            if (!_uncapped && !last)
            {
                WaitForSwap(workEnd);
            }

            long swapStart = Stopwatch.GetTimestamp();
            Raylib.EndDrawing();
            long work = workEnd - frameStart + (Stopwatch.GetTimestamp() - swapStart);
            _context.Loop.EndFrame();
            FrameFinished?.Invoke(new WindowFrame(work, _counter.DrawCalls, _counter.Triangles));
            if (last)
            {
                break;
            }
        }
    }

    /// <summary>
    /// Holds the frame rate to the game's target by spacing the swaps one frame apart: sleeps most of the time left and
    /// spins the last of it, as a sleep can overshoot by a millisecond. A frame that ran late is swapped at once, and
    /// the schedule starts again from it rather than hurrying the frames after it. The devices are polled every
    /// millisecond or so meanwhile, so that a click shorter than a frame still has a poll between its press and release.
    /// </summary>
    private void WaitForSwap(long now)
    {
        int rate = _context.TargetFrameRate > 0 ? _context.TargetFrameRate : DEFAULT_FRAME_RATE;
        long period = Stopwatch.Frequency / rate;
        _nextSwap = _nextSwap == 0 || now - _nextSwap > period ? now : _nextSwap + period;
        while (true)
        {
            long left = _nextSwap - Stopwatch.GetTimestamp();
            if (left <= 0)
            {
                return;
            }

            double milliseconds = left * 1000.0 / Stopwatch.Frequency;
            if (milliseconds > 2.0)
            {
                Thread.Sleep(1);
                _input.Poll();
            }
            else
            {
                Thread.Yield();
            }
        }
    }

    /// <summary>Saves the next frame drawn to the request's file, exactly as it is shown.</summary>
    public void Capture(ScreenshotRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (_requestedShot is not null)
        {
            throw new InvalidOperationException($"A screenshot to {_requestedShot.Path} is already waiting for the next frame.");
        }

        _requestedShot = request;
    }

    private static void SaveRequested(ScreenshotRequest request)
    {
        try
        {
            SaveScreenshot(request.Path);
            request.Complete();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            request.Fail(e.Message);
        }
    }

    /// <summary>
    /// Fails with a clear message where GLFW would fail to open the window: raylib goes on after that failure and
    /// the process dies in native code, with no message at all.
    /// </summary>
    private static void RequireDisplay()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return;
        }

        string? x11 = Environment.GetEnvironmentVariable("DISPLAY");
        string? wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        if (string.IsNullOrEmpty(x11) && string.IsNullOrEmpty(wayland))
        {
            throw new InvalidOperationException($"There is no display to open the window on (DISPLAY is not set). {NO_DISPLAY_HINT}");
        }

        // A local X display ":N" listens on a socket; when it is gone, say so instead of crashing.
        if (string.IsNullOrEmpty(wayland) && x11 is [':', ..])
        {
            string number = x11[1..].Split('.')[0];
            if (number.Length > 0 && !File.Exists($"/tmp/.X11-unix/X{number}"))
            {
                throw new InvalidOperationException($"The display {x11} is not running. {NO_DISPLAY_HINT}");
            }
        }
    }

    /// <summary>The sky and the 3D scene through the main camera, under the interface.</summary>
    private void DrawWorld()
    {
        _smoothing?.BeginWorld(_context.ScreenWidth, _context.ScreenHeight);
        _scene.Draw(_world.BuildFrame());
        _smoothing?.EndWorld();
    }

    private void ReadScreen()
    {
        KeepMinimumSize();
        _context.ScreenWidth = Raylib.GetRenderWidth();
        _context.ScreenHeight = Raylib.GetRenderHeight();
        _context.ScreenDpi = 96f * Raylib.GetWindowScaleDPI().X;
    }

    // The minimum size is only a hint to the window manager; with none (as under Xvfb) nothing holds it, so the window
    // is grown back. A minimised window may report no size at all and is left alone.
    private static void KeepMinimumSize()
    {
        int width = Raylib.GetScreenWidth();
        int height = Raylib.GetScreenHeight();
        if ((width < MIN_WINDOW_SIDE || height < MIN_WINDOW_SIDE) && !Raylib.IsWindowMinimized())
        {
            Raylib.SetWindowSize(Math.Max(width, MIN_WINDOW_SIDE), Math.Max(height, MIN_WINDOW_SIDE));
        }
    }

    /// <summary>Reads back the finished frame before it is shown; the batched draws are flushed first so that none is missing.</summary>
    private static string SaveScreenshot(string path)
    {
        string fullPath = Path.GetFullPath(path);
        if (!fullPath.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
        {
            throw new ArgumentException($"A screenshot is saved as PNG; '{path}' does not end in .png.", nameof(path));
        }

        string? folder = Path.GetDirectoryName(fullPath);
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }

        Rlgl.DrawRenderBatchActive();
        Raylib_cs.Image image = Raylib.LoadImageFromScreen();
        try
        {
            if (!Raylib.ExportImage(image, fullPath))
            {
                throw new IOException($"The screenshot could not be written to {fullPath}.");
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }

        return fullPath;
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        _ui.TextMeasurer = ApproximateTextMeasurer.Instance;
        _audio.Dispose();
        _input.Dispose();
        _painter.Dispose();
        _scene.Dispose();
        _smoothing?.Dispose();
        _fonts.Dispose();
        Raylib.CloseWindow();
    }
}
