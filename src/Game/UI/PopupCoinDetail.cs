using System.Globalization;
using Engine.UI;
using Game.Core;

namespace Game.UI;

/// <summary>Where the player's tokens and points stand: the lifetime and weekly tokens, the points and the leaderboard's total.</summary>
public sealed class PopupCoinDetail : BasePopup
{
    public const string FLARE_EARNING_TEXT = "{0} FLR <sprite=\"coin2\" index=0>";
    public const string YELLOW_EARNING_TEXT = "{0} Points <sprite=\"gold2_no_logo\" index=0>";

    public Text? lifeTimeFlareEarningsTxt;
    public Text? flareEarningsTxt;
    public Text? yellowTokenEarningsTxt;
    public Text? totalLeaderboardPointsTxt;

    private GameData? _gameData;

    public override void Init()
    {
        base.Init();
        _gameData = Global.Instance?.GameD;
    }

    /// <summary>Filled at every opening: the figures move while the pop-up is closed.</summary>
    protected override void AfterOpen()
    {
        base.AfterOpen();
        if (_gameData is null)
        {
            return;
        }

        Fill(lifeTimeFlareEarningsTxt, FLARE_EARNING_TEXT, _gameData.Token);
        Fill(flareEarningsTxt, FLARE_EARNING_TEXT, _gameData.PurpleTokenInWeek);
        Fill(yellowTokenEarningsTxt, YELLOW_EARNING_TEXT, _gameData.YellowToken);
        Fill(totalLeaderboardPointsTxt, YELLOW_EARNING_TEXT, (long)_gameData.PurpleTokenInWeek + _gameData.YellowToken);
    }

    /// <summary>The pop-up's close button.</summary>
    public void OnCloseTap()
    {
        Global.Instance?.GameE.PlayClosePanelSFX.Invoke();
        Close();
    }

    private static void Fill(Text? text, string format, long amount)
    {
        if (text is not null)
        {
            text.Content = string.Format(CultureInfo.CurrentCulture, format, amount);
        }
    }
}
