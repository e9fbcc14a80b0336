using System;
using Engine;
using Game.Core;

namespace Game.Boot;

/// <summary>
/// Starts the player's data on the loading scene: anchors the game clock to the device's UTC time and asks the
/// save game to load, which for a guest creates and writes the pack and balances after the first frame. The full
/// start-up sequence (login, server clock, menu load) replaces this step.
/// </summary>
public sealed class GuestSaveLoader : Behaviour
{
    protected override void Start()
    {
        Global? hub = Global.Instance;
        if (hub is null)
        {
            return;
        }

        hub.GameD.SetStartTime(DateTime.UtcNow);
        hub.SaveGameMgr.DoLoadSavedGame();
    }
}
