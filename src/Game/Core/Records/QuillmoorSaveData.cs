using System;
using Engine.Objects;

namespace Game.Core.Records;

/// <summary>The platform counters and timers of the save pack, held scrambled in memory and in the file.</summary>
[Serializable]
public sealed class QuillmoorSaveData
{
    [SerializeField]
    private int _purpleTokenInWeek;

    [SerializeField]
    private int _yellowToken;

    // Never used by this game, but packs stored by the backend carry the keys, so they keep their place.
#pragma warning disable CS0169
    [SerializeField]
    private int _inventoryHeart;

    [SerializeField]
    private int _selectedKnifeIndex;
#pragma warning restore CS0169

    [SerializeField]
    private long _nextLifeTime;

    [SerializeField]
    private int _freeSpinRemain;

    [SerializeField]
    private int _freeWatchAdsSpinRemain;

    [SerializeField]
    private long _nextFreeSpin;

    [SerializeField]
    private long _nextFreeToken;

    [SerializeField]
    private int _freeWatchAdsTokenRemain;

    /// <summary>FLR tokens earned in the current competition week.</summary>
    public int PurpleTokenInWeek
    {
        get => BitShifting.UnShiftInt(_purpleTokenInWeek);
        set => _purpleTokenInWeek = BitShifting.ShiftInt(value);
    }

    public int YellowToken
    {
        get => BitShifting.UnShiftInt(_yellowToken);
        set => _yellowToken = BitShifting.ShiftInt(value);
    }

    /// <summary>Moment of the next heart refill, in ticks since 0001-01-01 UTC; 0 when not set.</summary>
    public long NextLifeTime
    {
        get => BitShifting.UnShiftLong(_nextLifeTime);
        set => _nextLifeTime = BitShifting.ShiftLong(value);
    }

    public int FreeSpinRemain
    {
        get => BitShifting.UnShiftInt(_freeSpinRemain);
        set => _freeSpinRemain = BitShifting.ShiftInt(value);
    }

    public int FreeWatchAdsSpinRemain
    {
        get => BitShifting.UnShiftInt(_freeWatchAdsSpinRemain);
        set => _freeWatchAdsSpinRemain = BitShifting.ShiftInt(value);
    }

    public long NextFreeSpin
    {
        get => BitShifting.UnShiftLong(_nextFreeSpin);
        set => _nextFreeSpin = BitShifting.ShiftLong(value);
    }

    public long NextFreeToken
    {
        get => BitShifting.UnShiftLong(_nextFreeToken);
        set => _nextFreeToken = BitShifting.ShiftLong(value);
    }

    public int FreeWatchAdsTokenRemain
    {
        get => BitShifting.UnShiftInt(_freeWatchAdsTokenRemain);
        set => _freeWatchAdsTokenRemain = BitShifting.ShiftInt(value);
    }
}
