using System;
using Game.Backend;
using Game.Core;

namespace Game.Boot;

/// <summary>
/// Where the game's links lead, for the engine just made: the platform's pages and the download page, each from
/// its own setting, else from the backend the game is pointed at, so that a game on the local stand-in server opens
/// that server's pages with no further set-up. Read after <see cref="BackendSettings.Current"/> is set.
/// </summary>
public static class WebAddresses
{
    /// <param name="dataFolder">The data folder, whose settings file is read as <see cref="BackendSettings"/> reads it.</param>
    /// <param name="warn">Told, for the player, which setting is not used and why.</param>
    public static void Apply(string dataFolder, Action<string> warn)
    {
        ArgumentNullException.ThrowIfNull(dataFolder);
        ArgumentNullException.ThrowIfNull(warn);
        string? serverUrl = BackendSettings.Current.ServerUrl;
        string fallback = serverUrl ?? Constants.PlatformWebHost;
        string? platform = PlatformWebSettings.Choose(PlatformWebSettings.Load(dataFolder, warning => warn($"{warning}; keeping {fallback}")), serverUrl);
        if (platform is not null)
        {
            Constants.PlatformWebHost = platform;
        }

        string settingsFile = BackendSettings.SettingsPath(dataFolder, AppContext.BaseDirectory);
        string? download = DownloadPage.Read(Environment.GetEnvironmentVariable(DownloadPage.ENVIRONMENT_VARIABLE), settingsFile, warn);
        DownloadPage.Current = DownloadPage.Choose(download, serverUrl);
    }
}
