using System;
using Engine.SceneManagement;
using Engine.Tweening;
using Game.Accounts;
using Game.Analytics;
using Game.Backend;
using Game.Boot;
using Game.Core;
using Game.Core.Records;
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
    /// <summary>Real seconds from a log-out to the loading scene, as the login panel waits.</summary>
    public const float LOGOUT_RELOAD_SECONDS = 0.25f;

    /// <summary>The shared top bar; a scene setting, absent where a scene has none.</summary>
    public ShareUI? shareBar;

    /// <summary>The loading overlay every service opens and closes through the event hub; a scene setting.</summary>
    public LoadingPanel? loadingPanel;

    /// <summary>Every panel that can be opened by kind, in the order they are initialised and searched; a scene setting.</summary>
    public BasePanel[] panels = Array.Empty<BasePanel>();

    private APIManager? _apiManager;
    private SaveGameManager? _saveGameManager;
    private TrackingManager? _trackingManager;

    /// <summary>
    /// The login service. The login panel owns it once that panel is in the scenes; until then the hub makes it
    /// at the panels' place in the start-up order, so that a stored login is honoured.
    /// </summary>
    public LoginService LoginSvc { get; private set; } = null!;

    public override ITopBar? ShareUI => shareBar;

    /// <summary>Builds the services in their fixed order; a second hub never gets here.</summary>
    protected override void OnAwake()
    {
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

        // The lives system is built here once it lands.
        toast?.Init();

        // The review controller and the ad component are built here once they land.
        IsRequestedRewardInvitation = true;

        // The competition event is built here once it lands. Panels fetch their services from the hub in Init,
        // so they come after every service.
        LoginSvc = new LoginService(GameE);
        GameE.OnLogout.Add(LogOutToGuest);
        loadingPanel?.Init();
        foreach (BasePanel panel in panels)
        {
            panel.Init();
        }

        shareBar?.Init();
        GameE.OpenPanel.Add(OpenPanel);
        GameE.OpenPanelWithData.Add(OpenPanelWithData);
    }

    /// <summary>
    /// Until the login panel lands, the hub ends a login as the panel does: the stored login is forgotten and the
    /// game starts again from the loading scene, as a guest.
    /// </summary>
    private void LogOutToGuest()
    {
        LoginSvc.ClearData();
        GameE.ActiveLoading.Invoke(true);
        Tweens.DelayedCall(LOGOUT_RELOAD_SECONDS, ReloadLoadingScene, realTime: true);
    }

    private void ReloadLoadingScene()
    {
        if (IsAlive(this))
        {
            SceneManager.LoadScene(Constants.LOADING_SCENE_NAME);
        }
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
        if (LoginSvc is not null && _saveGameManager is not null)
        {
            // The hub lives until the game quits. What was earned since the last upload goes to the backend
            // client's file for the next start before the services go.
            _apiManager!.KeepRequestsForNextStart();
            _saveGameManager.OnApplicationQuit();
            LoginSvc.Dispose();
            GameE.OnLogout.Remove(LogOutToGuest);
            _trackingManager!.Dispose();
            _apiManager.Dispose();
            _saveGameManager.Dispose();
        }
    }

    protected override void LateUpdate()
    {
        _saveGameManager!.OnLateUpdate();
    }

    protected override void OnApplicationPause(bool pauseStatus)
    {
        _saveGameManager!.OnApplicationPause(pauseStatus);
    }
}
