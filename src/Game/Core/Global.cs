using Engine;
using Game.Persistence;

namespace Game.Core;

/// <summary>
/// The service hub: lives on an object of the loading scene for the whole application, builds every
/// long-lived service when it is created, forwards the engine's notifications to the plain-object services,
/// opens panels by kind and shows toasts.
/// </summary>
public sealed class Global : SingletonMonoAwake<Global>
{
    public bool IsForcePause;
    public bool IsRequestedRewardInvitation;
    public GameEvents GameE = null!;
    public SaveGameManager SaveGameMgr = null!;
    public GameData GameD = null!;
    public float flareTokenPrice;
    public Toast? toast;
}
