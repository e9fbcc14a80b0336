using System;
using System.IO;
using Engine.Serialization;

namespace Game.Backend;

/// <summary>
/// The platform's web address the game links to (its supporter page, say), read as the backend's address is: the
/// KESTREL_PLATFORM_URL environment variable, else the <c>platformUrl</c> key of the same <c>settings.json</c>
/// (e.g. <c>{"platformUrl":"https://quillmoor.com/"}</c>). It must be https, or plain http to this computer (a local
/// stand-in of the platform's pages), as the backend's must: a payment page is never opened in the clear over a
/// network. A value that cannot be used is reported and the game keeps its default address; a missing link is
/// no reason to refuse to start. With neither set, a game pointed at a backend links to that backend's pages: the
/// local stand-in serves them, and a real deployment sets the platform's own address.
/// </summary>
public static class PlatformWebSettings
{
    public const string ENVIRONMENT_VARIABLE = "KESTREL_PLATFORM_URL";

    /// <summary>Reads the program's sources: the environment, then the settings file <see cref="BackendSettings.SettingsPath"/> picks.</summary>
    /// <returns>The address, ending in "/"; null to keep the default.</returns>
    public static string? Load(string dataFolder, Action<string> warn)
    {
        ArgumentNullException.ThrowIfNull(dataFolder);
        return Load(Environment.GetEnvironmentVariable(ENVIRONMENT_VARIABLE), BackendSettings.SettingsPath(dataFolder, AppContext.BaseDirectory), warn);
    }

    /// <param name="environmentUrl">The environment variable's value; null or blank when unset.</param>
    /// <param name="settingsFilePath">The settings file; a missing one is fine.</param>
    /// <param name="warn">Told, for the player, which source is wrong and why.</param>
    /// <returns>The address, ending in "/"; null to keep the default.</returns>
    public static string? Load(string? environmentUrl, string? settingsFilePath, Action<string> warn)
    {
        ArgumentNullException.ThrowIfNull(warn);
        string text;
        string source;
        if (!string.IsNullOrWhiteSpace(environmentUrl))
        {
            (text, source) = (environmentUrl, ENVIRONMENT_VARIABLE);
        }
        else
        {
            string? fromFile = ReadFile(settingsFilePath, warn);
            if (string.IsNullOrWhiteSpace(fromFile))
            {
                return null;
            }

            (text, source) = (fromFile, $"platformUrl in {settingsFilePath}");
        }

        if (!BackendSettings.TryNormalise(text, source, out string? url, out string? error))
        {
            warn(error);
            return null;
        }

        return url;
    }

    /// <summary>The address the game links to: the configured one, else the backend's, else null for the built-in default.</summary>
    /// <param name="configured">What <see cref="Load(string, Action{string})"/> gave.</param>
    /// <param name="serverUrl">The backend's address, already checked as <see cref="BackendSettings"/> checks it; null when offline.</param>
    public static string? Choose(string? configured, string? serverUrl) => configured ?? serverUrl;

    private static string? ReadFile(string? path, Action<string> warn)
    {
        if (path is null || !File.Exists(path))
        {
            return null;
        }

        try
        {
            return JsonUtility.FromJson<SettingsFile>(File.ReadAllText(path)).platformUrl;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            warn($"the settings file {path} cannot be read ({e.Message}), so its platform address is not used");
        }
        catch (JsonFormatException e)
        {
            warn($"the settings file {path} is not valid ({e.Message}), so its platform address is not used");
        }

        return null;
    }

    private sealed class SettingsFile
    {
        public string platformUrl = "";
    }
}
