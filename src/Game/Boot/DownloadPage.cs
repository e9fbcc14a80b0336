using System;
using System.IO;
using Engine.Hosting;
using Engine.Serialization;

namespace Game.Boot;

/// <summary>
/// The web page where a player downloads the game's newest build, which the update-required pop-up opens. It comes
/// from the KESTREL_DOWNLOAD_PAGE environment variable, else the <c>downloadPageUrl</c> key of the settings file
/// (<c>{"downloadPageUrl":"https://example.com/kestrel-run"}</c>), else the backend's own download page. Only https
/// is taken, or plain http to this computer as for the backend: the page hands out a program.
/// </summary>
public static class DownloadPage
{
    public const string ENVIRONMENT_VARIABLE = "KESTREL_DOWNLOAD_PAGE";

    /// <summary>The page's path under a backend's address.</summary>
    public const string SERVER_PATH = "download";

    private static readonly ContextLocal<string?> _current = new(() => null);

    /// <summary>The page of the current engine; null when none is configured.</summary>
    public static string? Current
    {
        get => _current.Value;
        set => _current.Value = value is null || IsSafePage(value) ? value : throw new ArgumentException($"'{value}' is neither an https address nor a plain http one to this computer.", nameof(value));
    }

    /// <summary>An absolute https address, or a plain http one to this computer, without a user name.</summary>
    public static bool IsSafePage(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        return Uri.TryCreate(text.Trim(), UriKind.Absolute, out Uri? uri)
            && (uri.Scheme == Uri.UriSchemeHttps || (uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback))
            && uri.UserInfo.Length == 0;
    }

    /// <summary>The page the game uses: the configured one, else the backend's <see cref="SERVER_PATH"/>, else null.</summary>
    /// <param name="configured">What <see cref="Read"/> gave.</param>
    /// <param name="serverUrl">The backend's address, ending in "/" as <see cref="Game.Backend.BackendSettings"/> gives it; null when offline.</param>
    public static string? Choose(string? configured, string? serverUrl) => configured ?? (serverUrl is null ? null : serverUrl + SERVER_PATH);

    /// <summary>
    /// The page from <paramref name="environmentValue"/>, else from the settings file at <paramref name="settingsFilePath"/>;
    /// null when neither names one. A value that is not https, or a file that cannot be read, is reported through
    /// <paramref name="warn"/> and leaves the game without a page.
    /// </summary>
    public static string? Read(string? environmentValue, string settingsFilePath, Action<string> warn)
    {
        ArgumentNullException.ThrowIfNull(settingsFilePath);
        ArgumentNullException.ThrowIfNull(warn);
        string source = ENVIRONMENT_VARIABLE;
        string? text = environmentValue;
        if (string.IsNullOrWhiteSpace(text))
        {
            source = $"downloadPageUrl in {settingsFilePath}";
            text = ReadFile(settingsFilePath, warn);
        }

        if (string.IsNullOrWhiteSpace(text))
        {
            return null;
        }

        if (!IsSafePage(text))
        {
            warn($"{source} '{text}' is neither an https address nor a plain http one to this computer, so it is not used");
            return null;
        }

        return text.Trim();
    }

    private static string? ReadFile(string path, Action<string> warn)
    {
        if (!File.Exists(path))
        {
            return null;
        }

        try
        {
            return JsonUtility.FromJson<SettingsFile>(File.ReadAllText(path)).downloadPageUrl;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonFormatException)
        {
            warn($"the settings file {path} gives no download page: {e.Message}");
            return null;
        }
    }

    private sealed class SettingsFile
    {
        public string downloadPageUrl = "";
    }
}
