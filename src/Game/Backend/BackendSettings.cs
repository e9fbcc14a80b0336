using System;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.IO;
using System.Net;
using Engine.Hosting;
using Engine.Serialization;

namespace Game.Backend;

/// <summary>
/// Where the platform backend lives, per engine. The program sets it at start from, in this order: the
/// <c>--server URL</c> option, the KESTREL_SERVER_URL environment variable, the <c>serverUrl</c> key of
/// <c>settings.json</c> in the data folder, else next to the program (e.g. <c>{"serverUrl":"https://backend.example.com/"}</c>).
/// The development server comes only from that file's <c>localHostUrl</c>. Without a server the game plays as a guest.
/// The envelope key comes, in this order, from the KESTREL_ENVELOPE_KEY_SHIFTED environment variable (32 comma-separated
/// numbers), the settings file's <c>envelopeKeyShifted</c> array, or, only for a server on this computer, the development
/// file shipped in assets/config. The development key is public, so it must never protect a server other players reach.
/// </summary>
public sealed class BackendSettings
{
    public const string ENVIRONMENT_VARIABLE = "KESTREL_SERVER_URL";
    public const string SETTINGS_FILE_NAME = "settings.json";
    public const string KEY_ENVIRONMENT_VARIABLE = "KESTREL_ENVELOPE_KEY_SHIFTED";

    /// <summary>The development key's file, relative to the program's folder.</summary>
    public const string DEVELOPMENT_KEY_FILE = "assets/config/backend.development.json";

    /// <summary>The key is a 32-character text, held only as its doubled character codes.</summary>
    public const int ENVELOPE_KEY_LENGTH = 32;

    /// <summary>No backend at all.</summary>
    public static readonly BackendSettings None = new(null, null, null);

    private static readonly ContextLocal<BackendSettings> _current = new(None);

    private readonly byte[]? _envelopeKeyShifted;

    private BackendSettings(string? serverUrl, string? localHostUrl, byte[]? envelopeKeyShifted)
    {
        ServerUrl = serverUrl;
        LocalHostUrl = localHostUrl;
        _envelopeKeyShifted = envelopeKeyShifted;
    }

    /// <summary>A copy of the envelope key in its shifted form; null when none is configured.</summary>
    public byte[]? EnvelopeKeyShifted => _envelopeKeyShifted is null ? null : (byte[])_envelopeKeyShifted.Clone();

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

    /// <summary>
    /// Reads the sources the program uses: the option's value, the environment, and the settings file of
    /// <see cref="SettingsPath"/>.
    /// </summary>
    public static bool TryLoad(string? commandLineUrl, string dataFolder, out BackendSettings settings, [NotNullWhen(false)] out string? error)
    {
        return TryLoad(
            commandLineUrl,
            Environment.GetEnvironmentVariable(ENVIRONMENT_VARIABLE),
            SettingsPath(dataFolder, AppContext.BaseDirectory),
            Environment.GetEnvironmentVariable(KEY_ENVIRONMENT_VARIABLE),
            Path.Combine(AppContext.BaseDirectory, DEVELOPMENT_KEY_FILE),
            out settings,
            out error);
    }

    /// <summary>
    /// The player's own settings live in the data folder, beside the save and the preferences; a settings file next to
    /// the program is a build's default and is read only when the data folder has none.
    /// </summary>
    public static string SettingsPath(string dataFolder, string programFolder)
    {
        string own = Path.Combine(dataFolder, SETTINGS_FILE_NAME);
        string shipped = Path.Combine(programFolder, SETTINGS_FILE_NAME);
        return File.Exists(own) || !File.Exists(shipped) ? own : shipped;
    }

    /// <summary>
    /// The URLs and the envelope key. A server without a key is an error; the development key file is read only
    /// when no other key is configured and the server is on this computer.
    /// </summary>
    /// <param name="environmentKey">The key environment variable's value; null or empty when unset.</param>
    /// <param name="developmentKeyFilePath">The shipped development key file; null to have none.</param>
    public static bool TryLoad(
        string? commandLineUrl,
        string? environmentUrl,
        string? settingsFilePath,
        string? environmentKey,
        string? developmentKeyFilePath,
        out BackendSettings settings,
        [NotNullWhen(false)] out string? error)
    {
        if (!TryLoad(commandLineUrl, environmentUrl, settingsFilePath, out BackendSettings urls, out error))
        {
            settings = None;
            return false;
        }

        settings = None;
        if (urls.ServerUrl is null)
        {
            settings = urls;
            return true;
        }

        byte[]? key;
        if (!string.IsNullOrWhiteSpace(environmentKey))
        {
            if (!TryParseKey(environmentKey, KEY_ENVIRONMENT_VARIABLE, out key, out error))
            {
                return false;
            }
        }
        else
        {
            if (!TryReadKeyFile(settingsFilePath, $"envelopeKeyShifted in {settingsFilePath}", out key, out error))
            {
                return false;
            }

            if (key is null && IsLoopback(new Uri(urls.ServerUrl)) && !TryReadKeyFile(developmentKeyFilePath, $"envelopeKeyShifted in {developmentKeyFilePath}", out key, out error))
            {
                return false;
            }
        }

        if (key is null)
        {
            error = $"the server {urls.ServerUrl} needs the envelope key: set {KEY_ENVIRONMENT_VARIABLE} to its {ENVELOPE_KEY_LENGTH} shifted bytes, comma-separated, or envelopeKeyShifted in {settingsFilePath}";
            return false;
        }

        settings = new BackendSettings(urls.ServerUrl, urls.LocalHostUrl, key);
        return true;
    }

    /// <summary>Reads "150,202,..." as the key's shifted bytes.</summary>
    public static bool TryParseKey(string text, string source, [NotNullWhen(true)] out byte[]? key, [NotNullWhen(false)] out string? error)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(source);
        string[] parts = text.Split(',');
        var bytes = new byte[parts.Length];
        for (int i = 0; i < parts.Length; i++)
        {
            if (!byte.TryParse(parts[i].Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out bytes[i]))
            {
                key = null;
                error = $"{source}: '{parts[i].Trim()}' is not a number from 0 to 255";
                return false;
            }
        }

        return CheckKey(bytes, source, out key, out error);
    }

    // Shifted bytes are doubled character codes, so an odd one or a zero cannot come from a key text.
    private static bool CheckKey(byte[] bytes, string source, [NotNullWhen(true)] out byte[]? key, [NotNullWhen(false)] out string? error)
    {
        key = null;
        if (bytes.Length != ENVELOPE_KEY_LENGTH)
        {
            error = $"{source} holds {bytes.Length} numbers; the envelope key has {ENVELOPE_KEY_LENGTH}";
            return false;
        }

        foreach (byte b in bytes)
        {
            if (b == 0 || b % 2 != 0)
            {
                error = $"{source} holds {b}, which no shifted key character gives";
                return false;
            }
        }

        key = bytes;
        error = null;
        return true;
    }

    private static bool TryReadKeyFile(string? path, string source, out byte[]? key, [NotNullWhen(false)] out string? error)
    {
        key = null;
        error = null;
        if (path is null || !TryReadFile(path, out SettingsFile file, out error))
        {
            return error is null;
        }

        if (file.envelopeKeyShifted.Length == 0)
        {
            return true;
        }

        if (!CheckKey(file.envelopeKeyShifted, source, out byte[]? checkedKey, out error))
        {
            return false;
        }

        key = checkedKey;
        return true;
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

        settings = serverUrl is null && localHostUrl is null ? None : new BackendSettings(serverUrl, localHostUrl, null);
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
        public byte[] envelopeKeyShifted = [];
    }
}
