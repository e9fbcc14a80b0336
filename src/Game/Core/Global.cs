using Engine.Diagnostics;
using Game.Core.Records;

namespace Game.Core;

/// <summary>
/// The service hub as every subsystem reaches it, <c>Global.Instance</c>: it lives on an object of the loading
/// scene for the whole application and holds the long-lived services, each behind a type of this folder, so
/// that reaching the hub ties nobody to the subsystems it is built from. The concrete hub, which builds the
/// services in their fixed order and forwards the engine's notifications to them, derives from this one.
/// </summary>
public abstract class Global : SingletonMonoAwake<Global>
{
    /// <summary>Set while failed requests wait to be resent.</summary>
    public bool IsForcePause;

    public bool IsRequestedRewardInvitation;

    /// <summary>Price of one FLR token in US dollars; 0 until the user information sets it.</summary>
    public float flareTokenPrice;

    /// <summary>The toast strip; a scene setting.</summary>
    public Toast? toast;

    public IBackendClient ApiMgr { get; protected set; } = null!;

    public GameEvents GameE { get; protected set; } = null!;

    public ISaveGame SaveGameMgr { get; protected set; } = null!;

    public GameData GameD { get; protected set; } = null!;

    /// <summary>The hearts and their refill countdown.</summary>
    public ILives LivesSys { get; protected set; } = null!;

    /// <summary>The competition and its sessions; absent where a hub has none.</summary>
    public ICompetition? Competition { get; protected set; }

    /// <summary>The analytics tracking every sender of an event calls.</summary>
    public ITracking TrackingMgr { get; protected set; } = null!;

    /// <summary>The review prompt's counters; absent where a hub has none.</summary>
    public IReview? ReviewCtrl { get; protected set; }

    /// <summary>The shared top bar; absent where a scene has none.</summary>
    public abstract ITopBar? ShareUI { get; }

    /// <summary>Opens every registered panel of the kind, not only the first.</summary>
    public abstract void OpenPanel(PanelType type);

    /// <summary>Hands the data to every registered panel of the kind, then opens it.</summary>
    public abstract void OpenPanelWithData(PanelType type, object[] data);

    /// <summary>Whether a panel of the kind is registered, so that opening it shows something.</summary>
    public virtual bool HasPanel(PanelType type) => false;

    /// <summary>Queues a message for the toast strip, shown for <paramref name="toastTime"/> seconds of game time, or of real time with <paramref name="realTime"/>.</summary>
    public void ShowToast(string msg, float toastTime, bool realTime = false)
    {
        if (toast is null)
        {
            Debug.LogWarning("No toast strip to show: " + msg);
            return;
        }

        toast.ShowMessage(msg, toastTime, realTime);
    }
}
