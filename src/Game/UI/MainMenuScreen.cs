using System.Collections.Generic;
using Engine.Devices;
using Engine.Objects;
using Engine.UI;
using Game.Core;
using Game.Core.Records;

namespace Game.UI;

/// <summary>
/// The title screen: a Play button that asks which run to play, and the ways to the ranking, the shop, the spin
/// wheel, the invitations, the heart inventory and the settings.
/// </summary>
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

    public Button? inviteButton;

    public Button? inventoryButton;

    public Button? settingsButton;

    /// <summary>The full-screen panels (the hub's heart inventory among them) that take the keys from the title screen while open.</summary>
    private readonly List<BasePanel> _panels = new();

    protected override void Start()
    {
        foreach (BasePanel panel in FindObjectsOfType<BasePanel>(includeInactive: true))
        {
            if (panel is not BasePopup)
            {
                _panels.Add(panel);
            }
        }

        playButton?.OnClick.AddListener(OnPlayTap);
        if (Global.Instance?.ShareUI is ShareUI bar)
        {
            bar.SetRunLayout(false);
            bar.ActiveNameBar(true, -1);
            bar.SetActive(true);
        }
        rankingButton?.OnClick.AddListener(OnRankingTap);
        shopButton?.OnClick.AddListener(OnShopTap);
        inviteButton?.OnClick.AddListener(OnInviteTap);
        inventoryButton?.OnClick.AddListener(OnInventoryTap);
        settingsButton?.OnClick.AddListener(OnSettingsTap);
    }

    protected override void Update()
    {
        // Return and Space belong to a pop-up while one is up: the login form takes them as text and as its submit.
        // A full-window ad covers the menu, and so does the open ranking: neither may start a run behind it.
        if (BasePopup.IsAnyOpen || GameTime.IsHeld(TimeHold.Ad) || (rankingPanel is not null && rankingPanel.IsOpen)
            || (shopPanel is not null && shopPanel.IsOpen) || IsPanelOpen())
        {
            return;
        }

        // Enter presses the button with the keyboard's focus once there is one; until then it plays, as it always has.
        if ((Input.GetKeyDown(KeyCode.Return) && FocusNavigator.Current.Focused is null) || Input.GetKeyDown(KeyCode.Space))
        {
            OnPlayTap();
        }
    }

    private bool IsPanelOpen()
    {
        foreach (BasePanel panel in _panels)
        {
            if (panel.IsOpen)
            {
                return true;
            }
        }

        return false;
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

    public void OnInviteTap() => OpenByKind(PanelType.INVITATION);

    public void OnInventoryTap() => OpenByKind(PanelType.INVENTORY);

    /// <summary>The settings panel answers the event hub, so the title screen needs no hold on it.</summary>
    public void OnSettingsTap()
    {
        if (BasePopup.IsAnyOpen || Global.Instance is not Global hub)
        {
            return;
        }

        hub.GameE.PlayButtonSFX.Invoke();
        hub.GameE.ToggleSettings.Invoke();
    }

    private static void OpenByKind(PanelType type)
    {
        if (BasePopup.IsAnyOpen || Global.Instance is not Global hub)
        {
            return;
        }

        hub.GameE.PlayButtonSFX.Invoke();
        hub.GameE.OpenPanel.Invoke(type);
    }

    protected override void OnDestroy()
    {
        inviteButton?.OnClick.RemoveListener(OnInviteTap);
        inventoryButton?.OnClick.RemoveListener(OnInventoryTap);
        settingsButton?.OnClick.RemoveListener(OnSettingsTap);
        playButton?.OnClick.RemoveListener(OnPlayTap);
        rankingButton?.OnClick.RemoveListener(OnRankingTap);
        shopButton?.OnClick.RemoveListener(OnShopTap);
    }
}
