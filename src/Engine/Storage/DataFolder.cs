using System;
using System.IO;

namespace Engine.Storage;

/// <summary>Where the game keeps its preferences, saves and log for the current user.</summary>
public static class DataFolder
{
    internal enum Platform
    {
        Linux,
        Windows,
        MacOS,
    }

    /// <summary>
    /// The full path of <paramref name="explicitDir"/> when given, otherwise the user's data folder for the game:
    /// $XDG_DATA_HOME or ~/.local/share on Linux, the roaming application data folder on Windows,
    /// ~/Library/Application Support on macOS. The folder is not created here.
    /// </summary>
    public static string Resolve(string? explicitDir, string appFolderName)
    {
        Platform platform = OperatingSystem.IsWindows() ? Platform.Windows
            : OperatingSystem.IsMacOS() ? Platform.MacOS
            : Platform.Linux;
        return Resolve(explicitDir, appFolderName, Environment.GetEnvironmentVariable, platform, Environment.GetFolderPath);
    }

    internal static string Resolve(
        string? explicitDir,
        string appFolderName,
        Func<string, string?> getEnvironmentVariable,
        Platform platform,
        Func<Environment.SpecialFolder, string> getFolderPath)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(appFolderName);
        ArgumentNullException.ThrowIfNull(getEnvironmentVariable);
        ArgumentNullException.ThrowIfNull(getFolderPath);
        if (appFolderName.IndexOfAny(new[] { '/', '\\' }) >= 0 || appFolderName is "." or "..")
        {
            throw new ArgumentException($"'{appFolderName}' is not a single folder name.", nameof(appFolderName));
        }

        if (explicitDir is not null)
        {
            ArgumentException.ThrowIfNullOrWhiteSpace(explicitDir);
            return Path.GetFullPath(explicitDir);
        }

        string root = platform switch
        {
            Platform.Windows => getFolderPath(Environment.SpecialFolder.ApplicationData),
            Platform.MacOS => Path.Combine(Home(getEnvironmentVariable, getFolderPath), "Library", "Application Support"),
            _ => LinuxDataHome(getEnvironmentVariable, getFolderPath),
        };
        if (string.IsNullOrEmpty(root))
        {
            throw new InvalidOperationException("The user's application data folder is unknown; give the data folder explicitly.");
        }

        return Path.Combine(root, appFolderName);
    }

    // The XDG rules say a relative XDG_DATA_HOME is invalid and must be ignored.
    private static string LinuxDataHome(Func<string, string?> getEnvironmentVariable, Func<Environment.SpecialFolder, string> getFolderPath)
    {
        string? xdg = getEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg))
        {
            return xdg;
        }

        return Path.Combine(Home(getEnvironmentVariable, getFolderPath), ".local", "share");
    }

    private static string Home(Func<string, string?> getEnvironmentVariable, Func<Environment.SpecialFolder, string> getFolderPath)
    {
        string? home = getEnvironmentVariable("HOME");
        if (!string.IsNullOrEmpty(home))
        {
            return home;
        }

        home = getFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrEmpty(home))
        {
            throw new InvalidOperationException("The user's home folder is unknown (HOME is not set); give the data folder explicitly.");
        }

        return home;
    }
}
