using Engine.UI;
using Game.Backend;
using Game.Core;
using Game.UI;

namespace Game.Boot;

/// <summary>
/// Says that this build is too old for the server. Its OK opens the game's download page, or, where this build
/// knows of none, tells the player where to get the update instead of sending them nowhere.
/// </summary>
public sealed class PopupUpdate : BasePopup
{
    public const string NO_PAGE_TEXT = "Get the new version where you got the game, then start it again.";
    public const string PAGE_TEXT = "A new version of Kestrel Run is out. Tap OK to open its download page.";

    /// <summary>The line that tells the player what OK will do.</summary>
    public Text? messageTxt;

    protected override void AfterOpen()
    {
        base.AfterOpen();
        if (messageTxt is not null)
        {
            messageTxt.Content = DownloadPage.Current is null ? NO_PAGE_TEXT : PAGE_TEXT;
        }
    }

    public void OnOkTap()
    {
        Global.Instance?.GameE.PlayButtonSFX.Invoke();
        string? page = DownloadPage.Current;
        if (page is null)
        {
            Global.Instance?.ShowToast(NO_PAGE_TEXT, Constants.TIME_SHOWING_TOAST * 4f);
            return;
        }

        WebNative.OpenLink(page);
    }
}
