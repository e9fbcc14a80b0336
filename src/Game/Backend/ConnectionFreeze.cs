using System;
using Game.Core;

namespace Game.Backend;

/// <summary>
/// Freezes the game while the resend queue has lost the connection: game time is held, the hub's force-pause flag
/// is set and the loading overlay says why. It holds only its own share of game time, so the connection coming
/// back never undoes a pause of the player's.
/// </summary>
public sealed class ConnectionFreeze : IDisposable
{
    /// <summary>The two-line message of the frozen game.</summary>
    public static readonly string DISCONNECTED_MESSAGE =
        "Your connection to Quillmoor has been lost." + Environment.NewLine + "Waiting to retry connect or refresh your page and try to connect again.";

    private readonly GameEvents _gameEvents;
    private readonly ResendQueue _queue;

    internal ConnectionFreeze(GameEvents gameEvents, ResendQueue queue)
    {
        _gameEvents = gameEvents ?? throw new ArgumentNullException(nameof(gameEvents));
        _queue = queue ?? throw new ArgumentNullException(nameof(queue));
        _queue.ConnectionLost += Freeze;
        _queue.ConnectionRestored += Thaw;
    }

    public void Dispose()
    {
        _queue.ConnectionLost -= Freeze;
        _queue.ConnectionRestored -= Thaw;
    }

    private static void SetForcePause(bool value)
    {
        if (Global.HasInstance)
        {
            Global.Instance!.IsForcePause = value;
        }
    }

    private void Freeze()
    {
        GameTime.Hold(TimeHold.Connection);
        SetForcePause(true);
        _gameEvents.ActiveLoadingWithMessage.Invoke(true, DISCONNECTED_MESSAGE);
    }

    private void Thaw()
    {
        SetForcePause(false);
        _gameEvents.ActiveLoading.Invoke(false);
        GameTime.Release(TimeHold.Connection);
    }
}
