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
    /// Smooth edges with 4x multisampling. Off by default: on software OpenGL it halves the frame rate, and a graphics
    /// card can take it with --msaa.
    /// </summary>
    public bool Antialiasing { get; init; }

    /// <summary>
    /// Smooth the 3D scene's edges with a pass over the drawn world, before the interface is drawn over it; ignored
    /// with <see cref="Antialiasing"/>, which smooths them already. Off by default: on software OpenGL it costs about
    /// a third of what multisampling does, still more than a tenth of the frame.
    /// </summary>
    public bool SmoothEdges { get; init; }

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
