using System;
using System.IO;

namespace Engine.RaylibHost;

/// <summary>How the desktop window is opened.</summary>
public sealed class WindowHostOptions
{
    public string Title { get; init; } = "Kestrel Run";

    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 720;

    /// <summary>Four-sample antialiasing of edges; cheap on any GPU of the last decade and on Mesa's software renderer.</summary>
    public bool Antialiasing { get; init; } = true;

    /// <summary>Where DejaVuSans.ttf and DejaVuSans-Bold.ttf are; by default the assets folder copied next to the program.</summary>
    public string FontDirectory { get; init; } = Path.Combine(AppContext.BaseDirectory, "assets", "fonts");
}
