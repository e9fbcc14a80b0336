using System;
using System.IO;
using Engine.Hosting;
using Engine.Serialization;

namespace Game.Boot;

/// <summary>
/// The web page where a player downloads the game's newest build, which the update-required pop-up opens. It comes
/// from the KESTREL_DOWNLOAD_PAGE environment variable, else the <c>downloadPageUrl</c> key of the settings file
/// (<c>{"downloadPageUrl":"https://example.com/kestrel-run"}</c>). Only https is taken: the page hands out a program.
/// </summary>
public static class DownloadPage
{
    public const string ENVIRONMENT_VARIABLE = "KESTREL_DOWNLOAD_PAGE";

    private static readonly ContextLocal<string?> _current = new(() => null);

    /// <summary>The page of the current engine; null when none is configured.</summary>
    public static string? Current
    {
        get => _current.Value;
        set => _current.Value = value is null || IsSafePage(value) ? value : throw new ArgumentException($"'{value}' is not an https address.", nameof(value));
    }

    /// <summary>An absolute https address.</summary>
    public static bool IsSafePage(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        return Uri.TryCreate(text.Trim(), UriKind.Absolute, out Uri? uri) && uri.Scheme == Uri.UriSchemeHttps && uri.UserInfo.Length == 0;
    }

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
            warn($"{source} '{text}' is not an https address; the update pop-up will say where to get the update instead");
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
