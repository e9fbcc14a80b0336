using System;
using System.Globalization;
using System.IO;
using Engine.Hosting;
using Engine.Serialization;
using Platform;

namespace Game.Ads;

/// <summary>
/// The ad network's configuration: the SDK key and the four ad unit ids, which differ per build and never sit in
/// the code, and how the desktop's stand-in network behaves. Each value comes from, in this order: its
/// environment variable, the data folder's <c>settings.json</c> (or the one beside the program when the data
/// folder has none), the build's defaults in <c>assets/config/ads.json</c>. With no SDK key the ad network does
/// not start and every rewarded request fails at once.
/// </summary>
public sealed class AdsSettings
{
    public const string SDK_KEY_VARIABLE = "KESTREL_ADS_SDK_KEY";
    public const string BANNER_ID_VARIABLE = "KESTREL_ADS_BANNER_ID";
    public const string INTERSTITIAL_ID_VARIABLE = "KESTREL_ADS_INTERSTITIAL_ID";
    public const string REWARDED_ID_VARIABLE = "KESTREL_ADS_REWARDED_ID";
    public const string APP_OPEN_ID_VARIABLE = "KESTREL_ADS_APP_OPEN_ID";
    public const string SETTINGS_FILE_NAME = "settings.json";

    /// <summary>The build's defaults, relative to the program's folder.</summary>
    public const string BUILD_FILE = "assets/config/ads.json";

    /// <summary>No ad network configured: nothing loads.</summary>
    public static readonly AdsSettings None = new();

    private static readonly ContextLocal<AdsSettings> _current = new(None);

    /// <summary>The settings of this engine; <see cref="None"/> until the program sets them.</summary>
    public static AdsSettings Current
    {
        get => _current.Value;
        set => _current.Value = value ?? throw new ArgumentNullException(nameof(value));
    }

    public string SdkKey { get; init; } = "";

    public string BannerId { get; init; } = "";

    public string InterstitialId { get; init; } = "";

    public string RewardedId { get; init; } = "";

    public string AppOpenId { get; init; } = "";

    public AdNetworkSettings Network { get; init; } = AdNetworkSettings.Default;

    /// <summary>Reads the program's sources; a value that cannot be used is reported through <paramref name="warn"/> and left at its default.</summary>
    public static AdsSettings Load(string dataFolder, Action<string> warn)
    {
        ArgumentNullException.ThrowIfNull(dataFolder);
        string own = Path.Combine(dataFolder, SETTINGS_FILE_NAME);
        string shipped = Path.Combine(AppContext.BaseDirectory, SETTINGS_FILE_NAME);
        string settingsPath = File.Exists(own) || !File.Exists(shipped) ? own : shipped;
        return Load(Environment.GetEnvironmentVariable, settingsPath, Path.Combine(AppContext.BaseDirectory, BUILD_FILE), warn);
    }

    /// <param name="environment">Reads an environment variable; null when unset.</param>
    /// <param name="settingsFilePath">The player's settings file; a missing file is fine.</param>
    /// <param name="buildFilePath">The build's defaults; a missing file is fine.</param>
    /// <param name="warn">Told, for the player, which value is wrong and why.</param>
    public static AdsSettings Load(Func<string, string?> environment, string? settingsFilePath, string? buildFilePath, Action<string> warn)
    {
        ArgumentNullException.ThrowIfNull(environment);
        ArgumentNullException.ThrowIfNull(warn);
        SettingsFile own = Read(settingsFilePath, warn);
        SettingsFile build = Read(buildFilePath, warn);
        string Pick(string variable, string ownValue, string buildValue)
        {
            string? fromEnvironment = environment(variable)?.Trim();
            if (!string.IsNullOrEmpty(fromEnvironment))
            {
                return fromEnvironment;
            }

            return !string.IsNullOrWhiteSpace(ownValue) ? ownValue.Trim() : buildValue.Trim();
        }

        return new AdsSettings
        {
            SdkKey = Pick(SDK_KEY_VARIABLE, own.adsSdkKey, build.adsSdkKey),
            BannerId = Pick(BANNER_ID_VARIABLE, own.adsBannerId, build.adsBannerId),
            InterstitialId = Pick(INTERSTITIAL_ID_VARIABLE, own.adsInterstitialId, build.adsInterstitialId),
            RewardedId = Pick(REWARDED_ID_VARIABLE, own.adsRewardedId, build.adsRewardedId),
            AppOpenId = Pick(APP_OPEN_ID_VARIABLE, own.adsAppOpenId, build.adsAppOpenId),
            Network = ReadNetwork(environment, own, settingsFilePath, warn),
        };
    }

    private static AdNetworkSettings ReadNetwork(Func<string, string?> environment, SettingsFile own, string? settingsFilePath, Action<string> warn)
    {
        AdFill fill = AdFill.Fill;
        string? fillText = environment(AdNetworkSettings.FILL_VARIABLE);
        string fillSource = AdNetworkSettings.FILL_VARIABLE;
        if (string.IsNullOrWhiteSpace(fillText))
        {
            (fillText, fillSource) = (own.adsFill, $"adsFill in {settingsFilePath}");
        }

        if (!string.IsNullOrWhiteSpace(fillText))
        {
            if (AdNetworkSettings.ParseFill(fillText) is AdFill parsed)
            {
                fill = parsed;
            }
            else
            {
                warn($"{fillSource} is '{fillText}'; it takes \"fill\" or \"fail\", so ads load as usual");
            }
        }

        float seconds = AdNetworkSettings.DEFAULT_AD_SECONDS;
        string? secondsText = environment(AdNetworkSettings.AD_SECONDS_VARIABLE);
        if (!string.IsNullOrWhiteSpace(secondsText))
        {
            if (float.TryParse(secondsText, NumberStyles.Float, CultureInfo.InvariantCulture, out float parsed) && parsed > 0f && !float.IsInfinity(parsed))
            {
                seconds = parsed;
            }
            else
            {
                warn($"{AdNetworkSettings.AD_SECONDS_VARIABLE} is '{secondsText}'; it takes a number of seconds above 0, so ads play {seconds} s");
            }
        }
        else if (own.adsSeconds != 0f)
        {
            if (own.adsSeconds > 0f && !float.IsInfinity(own.adsSeconds))
            {
                seconds = own.adsSeconds;
            }
            else
            {
                warn($"adsSeconds in {settingsFilePath} is {own.adsSeconds.ToString(CultureInfo.InvariantCulture)}; it takes a number of seconds above 0, so ads play {seconds} s");
            }
        }

        return new AdNetworkSettings { Fill = fill, AdSeconds = seconds };
    }

    private static SettingsFile Read(string? path, Action<string> warn)
    {
        if (path is null || !File.Exists(path))
        {
            return new SettingsFile();
        }

        try
        {
            return JsonUtility.FromJson<SettingsFile>(File.ReadAllText(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            warn($"the settings file {path} cannot be read ({e.Message}), so its ad settings are not used");
        }
        catch (JsonFormatException e)
        {
            warn($"the settings file {path} is not valid ({e.Message}), so its ad settings are not used");
        }

        return new SettingsFile();
    }

    private sealed class SettingsFile
    {
        public string adsSdkKey = "";
        public string adsBannerId = "";
        public string adsInterstitialId = "";
        public string adsRewardedId = "";
        public string adsAppOpenId = "";
        public string adsFill = "";
        public float adsSeconds = 0f;
    }
}
