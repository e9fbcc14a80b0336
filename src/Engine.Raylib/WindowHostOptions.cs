using System;
using System.IO;

namespace Engine.RaylibHost;

/// <summary>How the desktop window is opened.</summary>
public sealed class WindowHostOptions
{
    public string Title { get; init; } = "Kestrel Run";

    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 720;

    /// <summary>
    /// Smooth edges with 4x multisampling. Off by default: on software OpenGL it costs the frame rate (about 50
    /// instead of 60 frames a second at 1280x720), and a graphics card can take it with --msaa.
    /// </summary>
    public bool Antialiasing { get; init; }

    /// <summary>
    /// Whether the keyboard, mouse and screen reach the game; a replay plays its recorded input alone, so that a hand
    /// on the mouse cannot change the run being watched.
    /// </summary>
    public bool ReadsDevices { get; init; } = true;

    /// <summary>Draw each frame as soon as the last is shown, without holding the frame rate to the target.</summary>
    public bool Uncapped { get; init; }

    /// <summary>Where DejaVuSans.ttf and DejaVuSans-Bold.ttf are; by default the assets folder copied next to the program.</summary>
    public string FontDirectory { get; init; } = Path.Combine(AppContext.BaseDirectory, "assets", "fonts");
}
