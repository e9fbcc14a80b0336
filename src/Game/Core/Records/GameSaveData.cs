using System;

namespace Game.Core.Records;

/// <summary>The run records of the save pack; the two challenge counts are the backend's, copied here when it confirms them.</summary>
[Serializable]
public sealed class GameSaveData
{
    public int BestScore;
    public int TimeJumpOverChicken;
    public int CoinCollected;
}
