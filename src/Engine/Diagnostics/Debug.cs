using System;
using Engine.Hosting;

namespace Engine.Diagnostics;

/// <summary>The game's debug log. Safe to call from any thread; without a running engine it writes to standard error.</summary>
public static class Debug
{
    private static readonly Logger _fallback = new(null, Console.Error);

    private static Logger Current => EngineContext.LogTarget ?? _fallback;

    /// <summary>Switches informational lines and warnings on or off; errors are always written.</summary>
    public static bool Enabled
    {
        get => Current.Enabled;
        set => Current.Enabled = value;
    }

    public static void Log(object? message) => Current.Write(LogLevel.Info, message?.ToString() ?? "Null");

    public static void LogWarning(object? message) => Current.Write(LogLevel.Warning, message?.ToString() ?? "Null");

    public static void LogError(object? message) => Current.Write(LogLevel.Error, message?.ToString() ?? "Null");

    public static void LogException(Exception exception)
    {
        ArgumentNullException.ThrowIfNull(exception);
        Current.Write(LogLevel.Error, exception.ToString());
    }
}
