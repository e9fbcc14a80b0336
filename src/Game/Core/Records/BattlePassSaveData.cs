using System;
using Engine.Objects;

namespace Game.Core.Records;

/// <summary>The competition-mode state of the save pack.</summary>
[Serializable]
public sealed class BattlePassSaveData
{
    /// <summary>Score of the current competition session.</summary>
    public int SessionScore;

    [SerializeField]
    private int _battlePassPlayed;

    [SerializeField]
    private long _endTimeBattlePassMode;

    [SerializeField]
    private byte[] _lastCompetitionId = [];

    public int BattlePassPlayed
    {
        get => BitShifting.UnShiftInt(_battlePassPlayed);
        set => _battlePassPlayed = BitShifting.ShiftInt(value);
    }

    /// <summary>End of the competition mode, in ticks since 0001-01-01 UTC; 0 when not set.</summary>
    public long EndTimeBattlePassMode
    {
        get => BitShifting.UnShiftLong(_endTimeBattlePassMode);
        set => _endTimeBattlePassMode = BitShifting.ShiftLong(value);
    }

    /// <summary>The competition last joined; empty when none.</summary>
    public string LastCompetitionId
    {
        get => BitShifting.UnShiftString(_lastCompetitionId);
        set => _lastCompetitionId = BitShifting.ShiftString(value);
    }
}
