using Engine.Hosting;
using Platform;

namespace Game.Ads;

/// <summary>The app-open ad: loaded when the ad network starts and shown at the next arrival of the user information.</summary>
public static class AppOpenManager
{
    private static readonly ContextLocal<string> _appOpenAdUnitId = new("");

    /// <summary>The app-open ad unit id, from the settings; empty for none.</summary>
    public static string AppOpenAdUnitId
    {
        get => _appOpenAdUnitId.Value;
        set => _appOpenAdUnitId.Value = value ?? "";
    }

    public static void LoadOpenAds()
    {
        AdNetwork network = AdNetwork.Current;
        if (AppOpenAdUnitId.Length > 0 && network.IsInitialized)
        {
            network.Load(AdFormat.AppOpen, AppOpenAdUnitId);
        }
    }

    /// <summary>Shows the app-open ad if one is loaded, else starts loading one; true when it showed.</summary>
    public static bool ShowAdIfReady()
    {
        AdNetwork network = AdNetwork.Current;
        if (AppOpenAdUnitId.Length == 0 || !network.IsInitialized)
        {
            return false;
        }

        if (network.IsReady(AppOpenAdUnitId))
        {
            return network.Show(AdFormat.AppOpen, AppOpenAdUnitId);
        }

        LoadOpenAds();
        return false;
    }
}
