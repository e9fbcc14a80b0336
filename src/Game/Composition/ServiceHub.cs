using System;
using Game.Accounts;
using Game.Ads;
using Game.Analytics;
using Game.Backend;
using Game.Boot;
using Game.Competition;
using Game.Core;
using Game.Core.Records;
using Game.Engagement;
using Game.Lives;
using Game.Persistence;
using Game.UI;

namespace Game.Composition;

/// <summary>
/// The service hub the loading scene carries: when it is created it builds every long-lived service in its
/// fixed order, and afterwards forwards the engine's notifications to the plain-object services. Only the scene
/// registration beside it names this class; the rest of the game reaches the services through <see cref="Global"/>.
/// </summary>
public sealed class ServiceHub : Global
{
    /// <summary>The shared top bar; a scene setting, absent where a scene has none.</summary>
    public ShareUI? shareBar;

    /// <summary>The loading overlay every service opens and closes through the event hub; a scene setting.</summary>
    public LoadingPanel? loadingPanel;

    /// <summary>Every panel that can be opened by kind, in the order they are initialised and searched; a scene setting.</summary>
    public BasePanel[] panels = Array.Empty<BasePanel>();

    /// <summary>The entry points of a hosting web page; a scene setting.</summary>
    public WebManager? webManager;

    /// <summary>The ad service, on an object of its own that stays inactive until its place in the start-up; a scene setting.</summary>
    public AdsManager? adsManager;

    private APIManager? _apiManager;
    private SaveGameManager? _saveGameManager;
    private LivesSystem? _livesSystem;
    private BattlePassEvent? _battlePassEvent;
    private PanelLogin? _loginPanel;
    private TrackingManager? _trackingManager;
    private InvitationRewardHandler? _invitationRewards;

    /// <summary>The login service, which the login panel owns and makes in its <c>Init</c>.</summary>
    public LoginService LoginSvc => _loginPanel?.loginService ?? throw new InvalidOperationException("The hub has no login panel, so no login service.");

    public override ITopBar? ShareUI => shareBar;

    /// <summary>The ad service; absent where a scene has none.</summary>
    public AdsManager? AdsMgr => adsManager;

    /// <summary>Builds the services in their fixed order; a second hub never gets here.</summary>
    protected override void OnAwake()
    {
        // Before anything can play: the first sound of the game is already as loud as the player left it.
        SoundSetting.Apply();
        GameE = new GameEvents();
        SaveGameManager saveGame = new(useThreadSave: false);
        _saveGameManager = saveGame;
        SaveGameMgr = saveGame;
        GameD = new GameData(saveGame, GameE);

        _apiManager = new APIManager(this, GameE, GameD);
        ApiMgr = _apiManager;

        _trackingManager = new TrackingManager(GameE);
        TrackingMgr = _trackingManager;
        saveGame.Init(GameE, GameD);

        _livesSystem = new LivesSystem(saveGame, GameD);
        LivesSys = _livesSystem;
        toast?.Init();

        ReviewCtrl = new ReviewController(this);
        _invitationRewards = new InvitationRewardHandler(GameE, saveGame, _livesSystem);
        if (adsManager is not null)
        {
            adsManager.GameObject.SetActive(true);
            GameData gameData = GameD;
            adsManager.Init(GameE, () => gameData.UTCNow);
            adsManager.RegisterEvent();
        }

        IsRequestedRewardInvitation = true;

        _battlePassEvent = new BattlePassEvent(GameD, GameE);
        Competition = _battlePassEvent;

        // Panels fetch their services from the hub in Init,
        // so they come after every service; the login panel makes the login service there.
        loadingPanel?.Init();
        foreach (BasePanel panel in panels)
        {
            panel.Init();
            if (panel is PanelLogin login)
            {
                _loginPanel = login;
            }
            else if (panel is SettingsPanel settings)
            {
                settings.NotificationSettingChanged += ApplyReminderSetting;
            }
        }

        shareBar?.Init();
        webManager?.Init(GameE);
        GameE.OpenPanel.Add(OpenPanel);
        GameE.OpenPanelWithData.Add(OpenPanelWithData);
        GameE.IsSoundActive.Assign(SoundSetting.IsSoundOn);
    }

    public override void OpenPanel(PanelType type)
    {
        foreach (BasePanel panel in panels)
        {
            if (panel.Type == type)
            {
                panel.Open();
            }
        }
    }

    public override bool HasPanel(PanelType type)
    {
        foreach (BasePanel panel in panels)
        {
            if (panel.Type == type)
            {
                return true;
            }
        }

        return false;
    }

    public override void OpenPanelWithData(PanelType type, object[] data)
    {
        foreach (BasePanel panel in panels)
        {
            if (panel.Type == type)
            {
                panel.SetData(data);
                panel.Open();
            }
        }
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (_saveGameManager is not null)
        {
            // The hub lives until the game quits. What was earned since the last upload goes to the backend
            // client's file for the next start before the services go.
            _apiManager!.KeepRequestsForNextStart();
            _saveGameManager.OnApplicationQuit();
            _trackingManager!.Dispose();
            _invitationRewards!.Dispose();
            _apiManager.Dispose();
            _saveGameManager.Dispose();
        }
    }

    protected override void Update()
    {
        _battlePassEvent!.OnUpdate();
        _livesSystem!.OnUpdate();
    }

    protected override void LateUpdate()
    {
        _saveGameManager!.OnLateUpdate();
    }

    protected override void OnApplicationPause(bool pauseStatus)
    {
        _saveGameManager!.OnApplicationPause(pauseStatus);
        _livesSystem!.OnApplicationPause(pauseStatus);
    }

    /// <summary>
    /// The settings' reminders switch, passed on to the reminders themselves so that turning them off cancels what
    /// is scheduled at once. Before the first user record there is no manager; the one built then reads the flag.
    /// </summary>
    private static void ApplyReminderSetting(bool isOn)
    {
        if (NotificationManager.Instance is NotificationManager reminders)
        {
            reminders.IsActive = isOn;
        }
    }
}
