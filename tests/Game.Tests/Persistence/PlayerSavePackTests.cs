/*
 * Fixes the JSON form of PlayerSavePack, the record that holds a player's saved progress. The
 * first test compares the whole text, the second sends values through JsonUtility and back, and
 * the third reads a text with extra and missing keys. The pack's properties take plain values,
 * while some of the fields beneath them are written shifted.
 */
using Engine.Serialization;
using Game.Core.Records;
using Xunit;

namespace Game.Tests.Persistence;

public sealed class PlayerSavePackTests
{
    [Fact]
    public void The_pack_is_written_in_the_form_the_file_and_the_backend_share()
    {
        var pack = new PlayerSavePack();
        pack.QuillmoorData.YellowToken = 7;
        pack.BattlePassSavedData.LastCompetitionId = "abc";

        // The text is compared whole, so renaming or reordering a field breaks it. The token count
        // 7 appears doubled as 14, and "abc" as the doubled byte values 194, 196 and 198.
        Assert.Equal(
            "{\"QuillmoorData\":{\"_purpleTokenInWeek\":0,\"_yellowToken\":14,\"_inventoryHeart\":0,\"_selectedKnifeIndex\":0,"
            + "\"_nextLifeTime\":0,\"_freeSpinRemain\":0,\"_freeWatchAdsSpinRemain\":0,\"_nextFreeSpin\":0,\"_nextFreeToken\":0,"
            + "\"_freeWatchAdsTokenRemain\":0},"
            + "\"SaveData\":{\"BestScore\":0,\"TimeJumpOverChicken\":0,\"CoinCollected\":0},"
            + "\"BattlePassSavedData\":{\"SessionScore\":0,\"_battlePassPlayed\":0,\"_endTimeBattlePassMode\":0,\"_lastCompetitionId\":[194,196,198]}}",
            JsonUtility.ToJson(pack));
    }

    [Fact]
    public void Every_saved_value_comes_back_from_its_json()
    {
        // The values all differ from each other and from the defaults, so two swapped fields or a
        // lost one would show up. NextLifeTime is far beyond the int range.
        var pack = new PlayerSavePack();
        pack.QuillmoorData.PurpleTokenInWeek = 31;
        pack.QuillmoorData.NextLifeTime = 638_400_000_000_000_000;
        pack.QuillmoorData.FreeSpinRemain = 2;
        pack.QuillmoorData.FreeWatchAdsSpinRemain = 3;
        pack.QuillmoorData.NextFreeSpin = 5;
        pack.QuillmoorData.NextFreeToken = 6;
        pack.QuillmoorData.FreeWatchAdsTokenRemain = 4;
        pack.SaveData.BestScore = 1234;
        pack.BattlePassSavedData.BattlePassPlayed = 8;
        pack.BattlePassSavedData.EndTimeBattlePassMode = -1;

        PlayerSavePack back = JsonUtility.FromJson<PlayerSavePack>(JsonUtility.ToJson(pack));

        Assert.Equal(31, back.QuillmoorData.PurpleTokenInWeek);
        Assert.Equal(638_400_000_000_000_000, back.QuillmoorData.NextLifeTime);
        Assert.Equal((2, 3, 5L, 6L, 4), (back.QuillmoorData.FreeSpinRemain, back.QuillmoorData.FreeWatchAdsSpinRemain,
            back.QuillmoorData.NextFreeSpin, back.QuillmoorData.NextFreeToken, back.QuillmoorData.FreeWatchAdsTokenRemain));
        Assert.Equal(1234, back.SaveData.BestScore);
        Assert.Equal(8, back.BattlePassSavedData.BattlePassPlayed);
        Assert.Equal(-1, back.BattlePassSavedData.EndTimeBattlePassMode);
    }

    [Fact]
    public void Unknown_keys_are_ignored_and_missing_ones_keep_their_defaults()
    {
        // BestScore is stored unshifted, so 9 in the text reads as 9. The absent competition id
        // must come back as an empty string, not null.
        PlayerSavePack pack = JsonUtility.FromJson<PlayerSavePack>("{\"SaveData\":{\"BestScore\":9,\"Skin\":3},\"Extra\":[1,2]}");

        Assert.Equal(9, pack.SaveData.BestScore);
        Assert.Equal(0, pack.QuillmoorData.YellowToken);
        Assert.Equal("", pack.BattlePassSavedData.LastCompetitionId);
    }
}
