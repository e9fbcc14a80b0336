using Engine;
using Game.Persistence;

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

    public GameEvents GameE = null!;

    public SaveGameManager SaveGameMgr = null!;

    public GameData GameD = null!;

    /// <summary>Price of one FLR token in US dollars; 0 until the user information sets it.</summary>
    public float flareTokenPrice;

    /// <summary>The toast strip; a scene setting.</summary>
    public Toast? toast;

    /// <summary>Builds the services in their fixed order; a second hub never gets here.</summary>
    protected override void OnAwake()
    {
        DontDestroyOnLoad(GameObject);
        GameE = new GameEvents();
        SaveGameMgr = new SaveGameManager(useThreadSave: false);
        GameD = new GameData(SaveGameMgr, GameE);

        // The backend client and the tracking manager are built here, in that order, once they land.
        SaveGameMgr.Init(GameE, GameD);

        // The lives system is built here once it lands.
        toast?.Init();

        // The review controller, the ad component and the competition event take their places from here on.
        IsRequestedRewardInvitation = true;

        // The loading overlay, the registered panels, the shared top bar and the panel dispatch follow last.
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
