using System;

namespace Desktop;

/// <summary>What the command line asked for. Null limits mean "no limit".</summary>
public sealed record LaunchOptions
{
    public bool Headless { get; init; }

    /// <summary>Multisampled edges in the window.</summary>
    public bool Msaa { get; init; }

    /// <summary>The window smooths the edges of the 3D scene with a pass after drawing it.</summary>
    public bool SmoothEdges { get; init; }

    /// <summary>The window's game clock steps 1/60 s a frame, as the headless one does.</summary>
    public bool FixedStep { get; init; }

    /// <summary>Let the built-in player play.</summary>
    public bool Autoplay { get; init; }

    /// <summary>The built-in player plays competition sessions while tickets last.</summary>
    public bool AutoplayCompetition { get; init; }

    /// <summary>Print the frame figures at the end of the run.</summary>
    public bool Statistics { get; init; }

    /// <summary>The window draws as fast as it can instead of at 60 frames a second.</summary>
    public bool Uncapped { get; init; }

    /// <summary>List the scheduled reminders of the data folder instead of playing.</summary>
    public bool ListReminders { get; init; }

    /// <summary>Where to write what the last frame drew, for the reference renderer; null for no file.</summary>
    public string? CaptureFramePath { get; init; }

    /// <summary>The play script to run against the game; null for none.</summary>
    public string? DriveScript { get; init; }

    /// <summary>Where a guest's game clock starts, in UTC; null for the device's clock.</summary>
    public DateTime? StartTime { get; init; }

    /// <summary>Where to write the run as a replay when the program ends; null for no file.</summary>
    public string? RecordPath { get; init; }

    /// <summary>The replay to play instead of a fresh run; null for none.</summary>
    public string? ReplayPath { get; init; }

    /// <summary>Window replays only: save every Nth frame as a PNG in the folder.</summary>
    public (int Every, string Folder)? ScreenshotEvery { get; init; }

    public int? Frames { get; init; }

    public double? Seconds { get; init; }

    public string? ScreenshotPath { get; init; }

    /// <summary>The data folder given on the command line; null for the user's default one.</summary>
    public string? DataDir { get; init; }

    public int? Seed { get; init; }

    /// <summary>The backend URL given on the command line, not yet checked; null when the option was not given.</summary>
    public string? ServerUrl { get; init; }

    /// <summary>The window's size in pixels; null for the default.</summary>
    public (int Width, int Height)? WindowSize { get; init; }

    /// <summary>The safe-area insets in pixels; null for the whole screen.</summary>
    public (float Left, float Top, float Right, float Bottom)? SafeAreaInsets { get; init; }
}
