using Engine.Diagnostics;
using Game.Accounts;
using Game.Backend;
using Game.Boot;
using Game.Persistence;
using Game.UI;

namespace Game.Core;

/// <summary>
/// The service hub: lives on an object of the loading scene for the whole application, builds every
/// long-lived service when it is created, forwards the engine's notifications to the plain-object services,
/// and shows toasts.
/// </summary>
public sealed class Global : SingletonMonoAwake<Global>
{
    /// <summary>Set while failed requests wait to be resent.</summary>
    public bool IsForcePause;

    public bool IsRequestedRewardInvitation;

    public APIManager ApiMgr = null!;

    public GameEvents GameE = null!;

    public SaveGameManager SaveGameMgr = null!;

    public GameData GameD = null!;

    /// <summary>
    /// The login service. The login panel owns it once that panel is in the scenes; until then the hub makes it
    /// at the panels' place in the start-up order, so that a stored login is honoured.
    /// </summary>
    public LoginService LoginSvc = null!;

    /// <summary>The shared top bar; a scene setting, absent where a scene has none.</summary>
    public ShareUI? ShareUI;

    /// <summary>Price of one FLR token in US dollars; 0 until the user information sets it.</summary>
    public float flareTokenPrice;

    /// <summary>The toast strip; a scene setting.</summary>
    public Toast? toast;

    /// <summary>The loading overlay every service opens and closes through the event hub; a scene setting.</summary>
    public LoadingPanel? loadingPanel;

    /// <summary>Every panel that can be opened by kind, in the order they are initialised and searched; a scene setting.</summary>
    public BasePanel[] panels = System.Array.Empty<BasePanel>();

    /// <summary>Builds the services in their fixed order; a second hub never gets here.</summary>
    protected override void OnAwake()
    {
        GameE = new GameEvents();
        SaveGameMgr = new SaveGameManager(useThreadSave: false);
        GameD = new GameData(SaveGameMgr, GameE);

        ApiMgr = new APIManager(this, GameE, GameD);

        // The tracking manager is built here once it lands.
        SaveGameMgr.Init(GameE, GameD);

        // The lives system is built here once it lands.
        toast?.Init();

        // The review controller and the ad component are built here once they land.
        IsRequestedRewardInvitation = true;

        // The competition event is built here once it lands. Panels fetch their services from the hub in Init,
        // so they come after every service.
        LoginSvc = new LoginService(GameE);
        loadingPanel?.Init();
        foreach (BasePanel panel in panels)
        {
            panel.Init();
        }

        ShareUI?.Init();
        GameE.OpenPanel.Add(OpenPanel);
        GameE.OpenPanelWithData.Add(OpenPanelWithData);
    }

    /// <summary>Opens every registered panel of the kind, not only the first.</summary>
    public void OpenPanel(PanelType type)
    {
        foreach (BasePanel panel in panels)
        {
            if (panel.Type == type)
            {
                panel.Open();
            }
        }
    }

    /// <summary>Hands the data to every registered panel of the kind, then opens it.</summary>
    public void OpenPanelWithData(PanelType type, object[] data)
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
        if (LoginSvc is not null && SaveGameMgr is not null)
        {
            LoginSvc.Dispose();
            ApiMgr.Dispose();
            SaveGameMgr.Dispose();
        }
    }

    protected override void LateUpdate()
    {
        SaveGameMgr.OnLateUpdate();
    }

    protected override void OnApplicationPause(bool pauseStatus)
    {
        SaveGameMgr.OnApplicationPause(pauseStatus);
    }

    /// <summary>Queues a message for the toast strip, shown for <paramref name="toastTime"/> seconds of game time.</summary>
    public void ShowToast(string msg, float toastTime)
    {
        if (toast is null)
        {
            Debug.LogWarning("No toast strip to show: " + msg);
            return;
        }

        toast.ShowMessage(msg, toastTime);
    }
}
