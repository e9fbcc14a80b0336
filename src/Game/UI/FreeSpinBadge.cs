using System;
using Engine.Objects;
using Game.Core;

namespace Game.UI;

/// <summary>The mark on the title screen's spin button while the day's free spin waits to be used.</summary>
public sealed class FreeSpinBadge : Behaviour
{
    public GameObject? badge;

    private GameData? _gameData;
    private ISaveGame? _saveGame;
    private int _shown = -1;

    protected override void Start()
    {
        Global? hub = Global.HasInstance ? Global.Instance : null;
        _gameData = hub?.GameD;
        _saveGame = hub?.SaveGameMgr;
    }

    protected override void Update()
    {
        // The spins are the player's data: before it has arrived there is nothing to tell.
        if (_gameData is null || badge is null || _saveGame is null || !_saveGame.IsLoaded)
        {
            return;
        }

        int available = IsFreeSpinAvailable(_gameData) ? 1 : 0;
        if (available != _shown)
        {
            _shown = available;
            badge.SetActive(available == 1);
        }
    }

    /// <summary>
    /// A free spin is left, or the daily refill is due and the wheel will grant one when it opens (the first start
    /// has no refill time yet and so is due at once).
    /// </summary>
    public static bool IsFreeSpinAvailable(GameData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        long next = data.NextFreeSpin;
        return data.FreeSpin > 0 || next == 0 || new DateTime(next, DateTimeKind.Utc) <= data.UTCNow;
    }
}
