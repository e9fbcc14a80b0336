namespace Engine.Hosting;

/// <summary>Facts about the running program and requests to it.</summary>
public static class Application
{
    /// <summary>The folder where the game keeps its files; empty when nothing is kept on disk.</summary>
    public static string PersistentDataPath => EngineContext.Current.DataPath ?? "";

    public static string Version => EngineContext.Current.Version;

    /// <summary>Frames per second the host aims for; -1 for the host's default (60).</summary>
    public static int TargetFrameRate
    {
        get => EngineContext.Current.TargetFrameRate;
        set => EngineContext.Current.TargetFrameRate = value;
    }

    /// <summary>A development run keeps the debug log that the shipped game switches off.</summary>
    public static bool IsDevelopmentBuild => EngineContext.Current.IsDevelopmentBuild;

    public static bool IsQuitRequested => EngineContext.Current.QuitRequested;

    /// <summary>Asks the host to end the program after the current frame.</summary>
    public static void Quit() => EngineContext.Current.QuitRequested = true;
}
