namespace Engine;

/// <summary>The drawable area of the running engine, as the host last reported it.</summary>
public static class Screen
{
    /// <summary>Width in pixels.</summary>
    public static int Width => EngineContext.Current.ScreenWidth;

    /// <summary>Height in pixels.</summary>
    public static int Height => EngineContext.Current.ScreenHeight;

    /// <summary>Pixels per inch; 96 on an ordinary desktop monitor.</summary>
    public static float Dpi => EngineContext.Current.ScreenDpi;
}
