using Engine.Devices;
using Engine.Objects;
using Engine.UI;
using Game.Core;

namespace Game.UI;

/// <summary>The title screen: a Play button that asks which run to play, and the ways to the ranking and the shop.</summary>
public sealed class MainMenuScreen : Behaviour
{
    public Button? playButton;

    public Button? rankingButton;

    /// <summary>The choice between a normal run and the competition, a pop-up of this scene.</summary>
    public BasePanel? gameModePopup;

    /// <summary>The leaderboard, a panel of this scene opened directly rather than by kind.</summary>
    public BasePanel? rankingPanel;

    public Button? shopButton;

    /// <summary>The free rewards and the supporter entry, a panel of this scene opened directly rather than by kind.</summary>
    public BasePanel? shopPanel;

    protected override void Start()
    {
        playButton?.OnClick.AddListener(OnPlayTap);
        if (Global.Instance?.ShareUI is ShareUI bar)
        {
            bar.SetRunLayout(false);
            bar.SetActive(true);
        }
        rankingButton?.OnClick.AddListener(OnRankingTap);
        shopButton?.OnClick.AddListener(OnShopTap);
    }

    protected override void Update()
    {
        // Return and Space belong to a pop-up while one is up: the login form takes them as text and as its submit.
        // A full-window ad covers the menu, and so does the open ranking: neither may start a run behind it.
        if (BasePopup.IsAnyOpen || GameTime.IsHeld(TimeHold.Ad) || (rankingPanel is not null && rankingPanel.IsOpen)
            || (shopPanel is not null && shopPanel.IsOpen))
        {
            return;
        }

        // Enter presses the button with the keyboard's focus once there is one; until then it plays, as it always has.
        if ((Input.GetKeyDown(KeyCode.Return) && FocusNavigator.Current.Focused is null) || Input.GetKeyDown(KeyCode.Space))
        {
            OnPlayTap();
        }
    }

    /// <summary>Play asks which run to play; the pop-up starts it.</summary>
    public void OnPlayTap()
    {
        if (gameModePopup is null || gameModePopup.IsOpen)
        {
            return;
        }

        Global.Instance?.GameE.PlayButtonSFX.Invoke();
        gameModePopup.Open();
    }

    public void OnRankingTap()
    {
        if (BasePopup.IsAnyOpen)
        {
            return;
        }

        Global.Instance?.GameE.PlayButtonSFX.Invoke();
        rankingPanel?.Open();
    }

    public void OnShopTap()
    {
        if (BasePopup.IsAnyOpen)
        {
            return;
        }

        Global.Instance?.GameE.PlayButtonSFX.Invoke();
        shopPanel?.Open();
    }

    protected override void OnDestroy()
    {
        playButton?.OnClick.RemoveListener(OnPlayTap);
        rankingButton?.OnClick.RemoveListener(OnRankingTap);
        shopButton?.OnClick.RemoveListener(OnShopTap);
    }
}
