using System;
using Engine.Hosting;
using Platform;
using Game.Core;

namespace Game.Backend;

/// <summary>
/// Calls from the game to a hosting web page. Outside a web page they are local: most do nothing, a link opens in
/// the system browser, and an invitation reports success at once.
/// </summary>
public static class WebNative
{
    private static readonly ContextLocal<Func<string, bool>> _linkOpener = new(() => SystemBrowser.Open);

    /// <summary>Opens every link the game opens; the system's browser unless a test listens instead.</summary>
    public static Func<string, bool> LinkOpener
    {
        get => _linkOpener.Value;
        set => _linkOpener.Value = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static void ShowRewardAds()
    {
    }

    public static void RequestAuthencationData()
    {
    }

    public static void SendInvite(int type)
    {
        _ = type;
        if (Global.HasInstance)
        {
            Global.Instance!.GameE.OnInviteFriendSuccess.Invoke();
        }
    }

    public static string GetWebDomain() => APIConstant.LOCAL_HOST_URL;

    public static void SendGameSessionInactive()
    {
    }

    public static void OpenLink(string link) => _ = LinkOpener(link);

    public static bool IsMobileBrowser(string link)
    {
        _ = link;
        return false;
    }

    public static void RequestUpdateLeaderboardData()
    {
    }
}
