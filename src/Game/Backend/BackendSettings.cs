using System;
using System.Diagnostics.CodeAnalysis;
using System.IO;
using System.Net;
using Engine;
using Engine.Serialization;

namespace Game.Backend;

/// <summary>
/// Where the platform backend lives, per engine. The program sets it at start from, in this order: the
/// <c>--server URL</c> option, the KESTREL_SERVER_URL environment variable, the <c>serverUrl</c> key of
/// <c>settings.json</c> next to the program (e.g. <c>{"serverUrl":"https://backend.example.com/"}</c>).
/// The development server comes only from that file's <c>localHostUrl</c>. Without a server the game plays as a guest.
/// </summary>
public sealed class BackendSettings
{
    public const string ENVIRONMENT_VARIABLE = "KESTREL_SERVER_URL";
    public const string SETTINGS_FILE_NAME = "settings.json";

    /// <summary>No backend at all.</summary>
    public static readonly BackendSettings None = new(null, null);

    private static readonly ContextLocal<BackendSettings> _current = new(None);

    private BackendSettings(string? serverUrl, string? localHostUrl)
    {
        ServerUrl = serverUrl;
        LocalHostUrl = localHostUrl;
    }

    /// <summary>The backend's base URL, ending in "/"; null when none is configured.</summary>
    public string? ServerUrl { get; }

    /// <summary>The development server's base URL, ending in "/"; null when none is configured.</summary>
    public string? LocalHostUrl { get; }

    /// <summary>The settings of the current engine; <see cref="None"/> until the program sets them.</summary>
    public static BackendSettings Current
    {
        get => _current.Value;
        set => _current.Value = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static bool HasServer => Current.ServerUrl is not null;

    /// <summary>Reads the sources the program uses: the option's value, the environment, the settings file next to the program.</summary>
    public static bool TryLoad(string? commandLineUrl, out BackendSettings settings, [NotNullWhen(false)] out string? error)
    {
        return TryLoad(
            commandLineUrl,
            Environment.GetEnvironmentVariable(ENVIRONMENT_VARIABLE),
            Path.Combine(AppContext.BaseDirectory, SETTINGS_FILE_NAME),
            out settings,
            out error);
    }

    /// <param name="commandLineUrl">The value of <c>--server</c>; null when the option was not given.</param>
    /// <param name="environmentUrl">The environment variable's value; null or empty when unset.</param>
    /// <param name="settingsFilePath">The settings file; a missing file is fine, an unreadable one is an error.</param>
    /// <param name="settings">The settings read; <see cref="None"/> when reading failed.</param>
    /// <param name="error">Which source is wrong and why, for the player.</param>
    public static bool TryLoad(string? commandLineUrl, string? environmentUrl, string? settingsFilePath, out BackendSettings settings, [NotNullWhen(false)] out string? error)
    {
        settings = None;
        SettingsFile file = new();
        if (settingsFilePath is not null && !TryReadFile(settingsFilePath, out file, out error))
        {
            return false;
        }

        string? serverText;
        string serverSource;
        if (commandLineUrl is not null)
        {
            (serverText, serverSource) = (commandLineUrl, "--server");
        }
        else if (!string.IsNullOrEmpty(environmentUrl))
        {
            (serverText, serverSource) = (environmentUrl, ENVIRONMENT_VARIABLE);
        }
        else
        {
            (serverText, serverSource) = (NullIfEmpty(file.serverUrl), $"serverUrl in {settingsFilePath}");
        }

        string? serverUrl = null;
        if (serverText is not null && !TryNormalise(serverText, serverSource, out serverUrl, out error))
        {
            return false;
        }

        string? localHostUrl = null;
        string? localText = NullIfEmpty(file.localHostUrl);
        if (localText is not null && !TryNormalise(localText, $"localHostUrl in {settingsFilePath}", out localHostUrl, out error))
        {
            return false;
        }

        settings = serverUrl is null && localHostUrl is null ? None : new BackendSettings(serverUrl, localHostUrl);
        error = null;
        return true;
    }

    /// <summary>
    /// Checks a base URL and brings it to the form request paths are appended to: absolute http or https, no
    /// query, fragment or credentials, ending in "/". Plain http is allowed only for this computer, where
    /// nothing travels over a network.
    /// </summary>
    /// <param name="source">Where the text came from, named in the error.</param>
    public static bool TryNormalise(string text, string source, [NotNullWhen(true)] out string? url, [NotNullWhen(false)] out string? error)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(source);
        url = null;
        if (!Uri.TryCreate(text.Trim(), UriKind.Absolute, out Uri? uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
        {
            error = $"{source} '{text}' is not an absolute http or https URL";
            return false;
        }

        if (uri.Query.Length > 0 || uri.Fragment.Length > 0)
        {
            error = $"{source} '{text}' cannot have a query or a fragment, because request paths are appended to it";
            return false;
        }

        if (uri.UserInfo.Length > 0)
        {
            error = $"{source} '{text}' cannot carry a user name or password";
            return false;
        }

        if (uri.Scheme == Uri.UriSchemeHttp && !IsLoopback(uri))
        {
            error = $"{source} '{text}' uses plain http, which is allowed only for this computer (localhost, 127.x.x.x, ::1); use https";
            return false;
        }

        string path = uri.GetLeftPart(UriPartial.Path);
        url = path.EndsWith('/') ? path : path + "/";
        error = null;
        return true;
    }

    private static bool IsLoopback(Uri uri)
    {
        if (uri.HostNameType == UriHostNameType.Dns)
        {
            return string.Equals(uri.Host, "localhost", StringComparison.OrdinalIgnoreCase);
        }

        return IPAddress.TryParse(uri.DnsSafeHost, out IPAddress? address) && IPAddress.IsLoopback(address);
    }

    private static bool TryReadFile(string path, out SettingsFile file, [NotNullWhen(false)] out string? error)
    {
        file = new SettingsFile();
        error = null;
        if (!File.Exists(path))
        {
            return true;
        }

        try
        {
            file = JsonUtility.FromJson<SettingsFile>(File.ReadAllText(path));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = $"the settings file {path} cannot be read: {e.Message}";
        }
        catch (JsonFormatException e)
        {
            error = $"the settings file {path} is not valid: {e.Message}";
        }

        return false;
    }

    private static string? NullIfEmpty(string? text) => string.IsNullOrWhiteSpace(text) ? null : text;

    private sealed class SettingsFile
    {
        public string serverUrl = "";
        public string localHostUrl = "";
    }
}
