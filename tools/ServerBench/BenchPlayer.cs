using System.Text;

namespace ServerBench;

/// <summary>One client's logged-in account, and how many of its uploads were answered.</summary>
internal sealed class BenchPlayer(string token, string sessionId, string userId, long accountId)
{
    public long Answered;

    public string Token { get; } = token;

    public string SessionId { get; } = sessionId;

    public string UserId { get; } = userId;

    public long AccountId { get; } = accountId;

    /// <summary>A save pack of the size the game sends.</summary>
    public byte[] SavePack { get; } = Encoding.ASCII.GetBytes(
        """{"QuillmoorData":{"_purpleTokenInWeek":0,"_yellowToken":14,"_inventoryHeart":0,"_selectedKnifeIndex":0,"_nextLifeTime":0,"_freeSpinRemain":2,"_freeWatchAdsSpinRemain":6,"_nextFreeSpin":1276140912000000000,"_nextFreeToken":0,"_freeWatchAdsTokenRemain":10},"SaveData":{"BestScore":120,"TimeJumpOverChicken":3,"CoinCollected":40},"BattlePassSavedData":{"SessionScore":0,"_battlePassPlayed":0,"_endTimeBattlePassMode":0,"_lastCompetitionId":[]}}""");
}
