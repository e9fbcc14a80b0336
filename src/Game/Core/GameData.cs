using System;
using Engine.Timing;
using Game.Core.Records;

namespace Game.Core;

/// <summary>
/// The one way the game reads and changes the player's counters. It holds almost nothing itself: each value
/// lives in the account values or the save pack of the save game, and every change of one asks for a save.
/// The clock is anchored to the server's time once and then runs on the engine's real time, so changing
/// the device clock cannot refill hearts or spins.
/// </summary>
public sealed class GameData
{
    private readonly ISaveGame _saveGameMgr;
    private readonly GameEvents _gameE;
    private DateTime _startTime = new(0, DateTimeKind.Utc);
    private int _tokenInGame;
    private double _cacheRealtimeSession;

    /// <summary>The name shown: "Guest" for guests, else the login name.</summary>
    public string NickName = "";

    /// <summary>Hearts held above the cap; in memory only.</summary>
    public int InventoryHeart;

    /// <summary>Yellow-point change not yet uploaded; the upload sends it and sets it back to 0.</summary>
    public int DifYellowToken;

    public GameData(ISaveGame saveGameMgr, GameEvents gameE)
    {
        ArgumentNullException.ThrowIfNull(saveGameMgr);
        ArgumentNullException.ThrowIfNull(gameE);
        _saveGameMgr = saveGameMgr;
        _gameE = gameE;
    }

    public int BestScore
    {
        get => Pack.SaveData.BestScore;
        set
        {
            Pack.SaveData.BestScore = value;
            _saveGameMgr.OnRequestSaveGame();
        }
    }

    /// <summary>End of the competition mode, in ticks of <see cref="UTCNow"/>; 0 when not set.</summary>
    public long EndTimeBattlePassMode
    {
        get => Pack.BattlePassSavedData.EndTimeBattlePassMode;
        set
        {
            Pack.BattlePassSavedData.EndTimeBattlePassMode = value;
            _saveGameMgr.OnRequestSaveGame();
        }
    }

    public int BattlePassPlayed
    {
        get => Pack.BattlePassSavedData.BattlePassPlayed;
        set
        {
            Pack.BattlePassSavedData.BattlePassPlayed = value;
            _saveGameMgr.OnRequestSaveGame();
        }
    }

    public int SessionScore
    {
        get => Pack.BattlePassSavedData.SessionScore;
        set
        {
            Pack.BattlePassSavedData.SessionScore = value;
            _saveGameMgr.OnRequestSaveGame();
        }
    }

    public string LastCompetitionId
    {
        get => Pack.BattlePassSavedData.LastCompetitionId;
        set
        {
            Pack.BattlePassSavedData.LastCompetitionId = value;
            _saveGameMgr.OnRequestSaveGame();
        }
    }

    public int TokenInGame
    {
        get => _tokenInGame;
        set => _tokenInGame = value;
    }

    /// <summary>The server-anchored time: the anchor plus the real time that has passed since it was set.</summary>
    public DateTime UTCNow => _startTime + TimeSpan.FromSeconds(Time.RealtimeSinceStartupAsDouble - _cacheRealtimeSession);

    /// <summary>The FLR balance; a change is added to the difference the next upload carries.</summary>
    public int Token
    {
        get => User.Token;
        set
        {
            User.Token = value;
            _saveGameMgr.OnRequestSaveGame();
            _gameE.SetCoin.Invoke(User.Token);
        }
    }

    public int YellowToken
    {
        get => Quillmoor.YellowToken;
        set
        {
            DifYellowToken += value - Quillmoor.YellowToken;
            Quillmoor.YellowToken = value;
            _saveGameMgr.OnRequestSaveGame();
        }
    }

    public int PurpleTokenInWeek
    {
        get => Quillmoor.PurpleTokenInWeek;
        set
        {
            Quillmoor.PurpleTokenInWeek = value;
            _saveGameMgr.OnRequestSaveGame();
        }
    }

    /// <summary>
    /// Hearts up to the cap. Hearts above it (a server count over a lowered cap, or a reward) are moved into
    /// <see cref="InventoryHeart"/> on reading, silently: nothing changed that the backend needs to hear of.
    /// </summary>
    public int Heart
    {
        get
        {
            UserData user = User;
            int max = Constants.MaxHeart;
            if (user.Heart > max)
            {
                InventoryHeart += user.Heart - max;
                user.Heart = max;
            }

            return user.Heart;
        }

        set
        {
            UserData user = User;
            user.DifHeart += value - Heart;
            int max = Constants.MaxHeart;
            if (value > max)
            {
                InventoryHeart += value - max;
                value = max;
            }

            user.Heart = value;
            _saveGameMgr.OnRequestSaveGame();
            _gameE.SetHeart.Invoke(user.Heart);
        }
    }

    public int FreeSpin
    {
        get => Quillmoor.FreeSpinRemain;
        set
        {
            Quillmoor.FreeSpinRemain = value;
            _saveGameMgr.OnRequestSaveGame();
        }
    }

    public int FreeToken
    {
        get => Quillmoor.FreeWatchAdsTokenRemain;
        set
        {
            Quillmoor.FreeWatchAdsTokenRemain = value;
            _saveGameMgr.OnRequestSaveGame();
        }
    }

    public int WatchAdsSpin
    {
        get => Quillmoor.FreeWatchAdsSpinRemain;
        set
        {
            Quillmoor.FreeWatchAdsSpinRemain = value;
            _saveGameMgr.OnRequestSaveGame();
        }
    }

    /// <summary>Moment of the next free token reward, in ticks of <see cref="UTCNow"/>; 0 when not set.</summary>
    public long NextFreeToken
    {
        get => Quillmoor.NextFreeToken;
        set
        {
            Quillmoor.NextFreeToken = value;
            _saveGameMgr.OnRequestSaveGame();
        }
    }

    /// <summary>Moment of the next free spin, in ticks of <see cref="UTCNow"/>; 0 when not set.</summary>
    public long NextFreeSpin
    {
        get => Quillmoor.NextFreeSpin;
        set
        {
            Quillmoor.NextFreeSpin = value;
            _saveGameMgr.OnRequestSaveGame();
        }
    }

    private PlayerSavePack Pack => _saveGameMgr.SavedPack
        ?? throw new InvalidOperationException("The save pack is read before the user information has arrived.");

    private QuillmoorSaveData Quillmoor => Pack.QuillmoorData;

    private UserData User => _saveGameMgr.User
        ?? throw new InvalidOperationException("The account values are read before the user information has arrived.");

    /// <summary>Anchors the clock: the server's time, or the device's UTC time for a guest.</summary>
    public void SetStartTime(DateTime start)
    {
        _startTime = start.Kind switch
        {
            DateTimeKind.Local => start.ToUniversalTime(),
            DateTimeKind.Unspecified => DateTime.SpecifyKind(start, DateTimeKind.Utc),
            _ => start,
        };
        _cacheRealtimeSession = Time.RealtimeSinceStartupAsDouble;
    }

    /// <summary>Moves one held heart into the count; the next read moves any excess back.</summary>
    public void GetHeartFromInventory()
    {
        if (InventoryHeart <= 0)
        {
            return;
        }

        InventoryHeart--;
        User.Heart++;
        _gameE.SetHeart.Invoke(User.Heart);
    }
}
