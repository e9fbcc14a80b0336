using System;

namespace Game.Core.Records;

/// <summary>The user information the session starts from: the backend's answer, or a record made on the device for a guest.</summary>
[Serializable]
public sealed class RequestUserInfor
{
    public string UserID = "";
    public int Token;
    public int Heart;

    /// <summary>The stored save pack as UTF-8 JSON; empty for a new player.</summary>
    public byte[] GameSave = [];
    public string Memo = "";
    public string GameSessionId = "";
    public int SupporterLevel;
    public string TierExpired = "";
    public string ReferralLink = "";
    public int LeaderboardScore;
    public int NFTBattlePass;
    public string CompetitionId = "";
    public Config GameConfig = new();
    public TokenSpawnConfig TokenConfig = new();
    public int TimeToNextLife;
    public int TimePlay;
    public int MaxHeart;
    public int MaxBattlePass;
    public float OrrinMultiplier;
    public int ChickenJump;
    public int CoinCollected;
    public bool HadNftSpaceShip;
    public float FlarePriceInUSD;

    public RequestUserInfor()
    {
    }

    public RequestUserInfor(string userID, int token, int heart, byte[]? gameSave)
    {
        UserID = userID;
        Token = token;
        Heart = heart;
        GameSave = gameSave ?? [];
    }
}
