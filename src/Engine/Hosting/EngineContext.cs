using System;
using System.Collections.Generic;
using System.IO;
using Engine.Diagnostics;
using Engine.Objects;
using Engine.SceneManagement;
using Engine.Storage;
using Engine.Timing;

namespace Engine.Hosting;

/// <summary>
/// One running engine: its clock, scenes, objects, routines, preference store and log. It is current on the
/// thread that created it, which is where the game runs; the static facades (Time, SceneManager, PlayerPrefs,
/// Debug) read the current one, so several engines can run side by side on different threads in tests.
/// </summary>
public sealed class EngineContext : IDisposable
{
    private const string LOG_FILE_NAME = "log.txt";
    private const string PREFERENCES_FILE_NAME = "preferences.json";
    private const double PREFERENCE_FLUSH_INTERVAL = 1.0;

    [ThreadStatic]
    private static EngineContext? _current;

    private static volatile EngineContext? _lastCreated;

    private readonly List<IEngineSystem> _systems = new();
    private readonly EngineOptions _options;
    private object?[] _locals = new object?[32];
    private double _lastPreferenceFlush;
    private readonly IClock _writeClock;
    private readonly double _writeClockOrigin;
    private bool _disposed;

    public EngineContext(EngineOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (_current is not null)
        {
            throw new InvalidOperationException("An engine is already running on this thread.");
        }

        _options = options;
        _current = this;
        _lastCreated = this;
        Clock = options.Clock;
        TimeState = new TimeState(options.Clock);
        _writeClock = options.WriteClock ?? options.Clock;
        _writeClockOrigin = _writeClock.Now;
        NetworkClock = options.NetworkClock ?? new SystemClock();
        DataPath = options.DataPath;
        if (DataPath is not null)
        {
            Directory.CreateDirectory(DataPath);
        }

        Log = new Logger(DataPath is null ? null : Path.Combine(DataPath, LOG_FILE_NAME), options.Console, () => TimeState.RealtimeSinceStartup);
        Preferences = new PreferenceStore(DataPath is null ? null : Path.Combine(DataPath, PREFERENCES_FILE_NAME), Log);
        Random = options.Seed is int seed ? new System.Random(seed) : new System.Random();
        Objects = new ObjectLifecycle(this);
        Coroutines = new CoroutineScheduler(this);
        Scenes = new SceneRegistry(this, options.Scenes) { AsyncPreparationSeconds = options.AsyncLoadPreparationSeconds };
        MainThread = new MainThreadQueue();
        Loop = new GameLoop(this);
    }

    /// <summary>The engine of the calling thread.</summary>
    public static EngineContext Current => _current ?? throw new InvalidOperationException("No engine is running on this thread.");

    public static EngineContext? CurrentOrNull => _current;

    /// <summary>Where log lines from any thread go: the thread's own engine, else the one made last.</summary>
    internal static Logger? LogTarget => (_current ?? _lastCreated)?.Log;

    public IClock Clock { get; }

    /// <summary>The folder of the preference store and the game's files; null when nothing is kept on disk.</summary>
    public string? DataPath { get; }

    public string Version => _options.Version;

    public Logger Log { get; }

    public PreferenceStore Preferences { get; }

    public MainThreadQueue MainThread { get; }

    public GameLoop Loop { get; }

    public int? Seed => _options.Seed;

    public bool IsDevelopmentBuild => _options.DevelopmentBuild;

    internal System.Random Random { get; }

    internal TimeState TimeState { get; }

    /// <summary>Seconds since start on the clock that paces writes to disk (<see cref="EngineOptions.WriteClock"/>).</summary>
    internal double WriteTimeSinceStartup => _writeClock.Now - _writeClockOrigin;

    /// <summary>The clock of web requests' time-outs (<see cref="EngineOptions.NetworkClock"/>).</summary>
    internal IClock NetworkClock { get; }

    internal ObjectLifecycle Objects { get; }

    internal CoroutineScheduler Coroutines { get; }

    internal SceneRegistry Scenes { get; }

    /// <summary>Bumped by every transform change in this engine, so physics can skip a resync when nothing moved.</summary>
    internal TransformChangeCounter TransformChanges { get; } = new();

    internal IReadOnlyList<IEngineSystem> Systems => _systems;

    internal bool QuitRequested { get; set; }

    /// <summary>The drawable size in pixels; the window host keeps it current, headless it stays at the default.</summary>
    public int ScreenWidth { get; set; } = 1280;

    public int ScreenHeight { get; set; } = 720;

    /// <summary>Pixels per inch of the display, for interface scaling; 96 on a desktop monitor.</summary>
    public float ScreenDpi { get; set; } = 96f;

    internal int TargetFrameRate { get; set; } = -1;

    /// <summary>The device's calendar clock in UTC (see <see cref="EngineOptions.DeviceClockStart"/>).</summary>
    internal DateTime DeviceUtcNow => _options.DeviceClockStart is DateTime start
        ? start + TimeSpan.FromSeconds(TimeState.RealtimeSinceStartup)
        : _options.DeviceTime.GetUtcNow().UtcDateTime;

    internal T GetLocal<T>(int slot, Func<T> initial)
    {
        if (slot >= _locals.Length)
        {
            Array.Resize(ref _locals, Math.Max(slot + 1, _locals.Length * 2));
        }

        if (_locals[slot] is not ContextLocal<T>.Box box)
        {
            box = new ContextLocal<T>.Box(initial());
            _locals[slot] = box;
        }

        return box.Value;
    }

    internal void SetLocal<T>(int slot, T value)
    {
        if (slot >= _locals.Length)
        {
            Array.Resize(ref _locals, Math.Max(slot + 1, _locals.Length * 2));
        }

        if (_locals[slot] is ContextLocal<T>.Box box)
        {
            box.Value = value;
        }
        else
        {
            _locals[slot] = new ContextLocal<T>.Box(value);
        }
    }

    internal void AddSystem(IEngineSystem system) => _systems.Add(system);

    /// <summary>Gets the engine system of type T, creating it on first use.</summary>
    internal T GetSystem<T>(Func<EngineContext, T> create)
        where T : class, IEngineSystem
    {
        foreach (IEngineSystem s in _systems)
        {
            if (s is T match)
            {
                return match;
            }
        }

        T made = create(this);
        _systems.Add(made);
        return made;
    }

    internal void ReportComponentException(Behaviour behaviour, string hook, Exception e)
    {
        string where = behaviour.IsDestroyed ? behaviour.GetType().Name : behaviour.ToString();
        Log.Write(LogLevel.Error, $"{where} failed in {hook}: {e}");
        if (_options.RethrowComponentExceptions)
        {
            throw new ComponentException($"{where} failed in {hook}: {e.Message}", e);
        }
    }

    internal void ReportException(string where, Exception e)
    {
        Log.Write(LogLevel.Error, $"{where} failed: {e}");
        if (_options.RethrowComponentExceptions)
        {
            throw new ComponentException($"{where} failed: {e.Message}", e);
        }
    }

    /// <summary>Writes the preference store when it changed, at most once a second of real time.</summary>
    internal void FlushPreferencesIfDue()
    {
        double now = WriteTimeSinceStartup;
        if (Preferences.IsDirty && now - _lastPreferenceFlush >= PREFERENCE_FLUSH_INTERVAL)
        {
            _lastPreferenceFlush = now;
            Preferences.Save();
        }
    }

    /// <summary>Builds the first scene at once, so that the first frame already runs it.</summary>
    public void LoadInitialScene(int buildIndex)
    {
        Scenes.RequestLoad(buildIndex);
        Scenes.ApplyPendingLoad();
    }

    /// <summary>Tells every running behaviour that the application went to the background or came back.</summary>
    public void SendApplicationPause(bool paused) => Objects.SendApplicationPause(paused);

    /// <summary>Destroys every object, kept-alive ones included, so that their OnDestroy hooks run at quit.</summary>
    private void ShutDown()
    {
        var roots = new List<GameObject>();
        Scenes.GetAllRoots(roots);
        foreach (GameObject root in roots)
        {
            try
            {
                Objects.DestroyNow(root);
            }
            catch (ComponentException e)
            {
                Log.Write(LogLevel.Error, $"Shutting down {root} failed: {e.Message}");
            }
        }
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        ShutDown();
        Preferences.Save();
        Log.Dispose();
        if (_current == this)
        {
            _current = null;
        }

        if (_lastCreated == this)
        {
            _lastCreated = null;
        }
    }
}
