/*
 * Runs SaveGameManager through SaveGameRig to check when and where progress is saved. A test
 * starts a rig as a guest or with a login, calls Load with an optional server answer, changes
 * rig.Data or raises an event, and then steps the game, because saving happens as frames pass. A
 * guest's pack goes to the file at rig.SavePath, with the token and heart balances in PlayerPrefs;
 * a login's pack goes to rig.Uploads along with the changes in its balances. Several tests also
 * set static values such as Time.TimeScale and Constants.
 */
using System;
using System.IO;
using System.Linq;
using System.Text;
using Engine.Serialization;
using Engine.Storage;
using Engine.Timing;
using Game.Accounts;
using Game.Ads;
using Game.Backend;
using Game.Core;
using Game.Core.Records;
using Game.Persistence;
using Xunit;

namespace Game.Tests.Persistence;

public sealed class SaveGameManagerTests
{
    private static readonly string _defaultPackJson = JsonUtility.ToJson(new PlayerSavePack());

    [Fact]
    public void A_guests_first_start_writes_a_default_pack_after_the_first_frame()
    {
        using var rig = SaveGameRig.Start();
        rig.Load();

        // Loading alone must not write; the file appears only with the first frame below.
        Assert.False(File.Exists(rig.SavePath));
        Assert.Equal((10000, 3), (rig.Data.Token, rig.Data.Heart));

        rig.Game.Step();

        Assert.Equal(_defaultPackJson, File.ReadAllText(rig.SavePath, Encoding.ASCII));
        Assert.Equal(10000, PlayerPrefs.GetInt("Player's Token"));
        Assert.Equal(3, PlayerPrefs.GetInt("Player's Heart"));
        Assert.Empty(rig.Uploads);
    }

    [Fact]
    public void A_guests_progress_and_balances_come_back_at_the_next_start()
    {
        using var first = SaveGameRig.Start();
        first.Load();
        first.Data.BestScore = 42;
        first.Data.Token = 250;
        first.Data.Heart = 5;
        first.Data.YellowToken = 30;
        first.Game.Step();
        // The first game is stopped before the second starts on the same data path, which is how
        // the file and the balances carry over.
        first.Game.Stop();

        using var second = SaveGameRig.Start(dataPath: first.Game.DataPath);
        second.Load();

        Assert.Equal(42, second.Data.BestScore);
        Assert.Equal(250, second.Data.Token);
        // Five hearts come back as 3 held and 2 in the inventory, so none are lost above the cap
        // of 3.
        Assert.Equal((3, 2), (second.Data.Heart, second.Data.InventoryHeart));

        // A guest has no competition score, so the week's counters start again at every start.
        Assert.Equal(0, second.Data.YellowToken);
    }

    /// <summary>
    /// The rows are text that is no JSON, JSON cut off midway, valid JSON with a word where a
    /// number belongs, and an empty file. All of them count as damage, not as a first start.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("{\"QuillmoorData\":{\"_yellowToken\":")]
    [InlineData("{\"SaveData\":{\"BestScore\":\"many\"}}")]
    [InlineData("")]
    public void A_damaged_save_file_is_set_aside_whole_before_a_default_pack_replaces_it(string damaged)
    {
        using var rig = SaveGameRig.Start();
        File.WriteAllText(rig.SavePath, damaged, Encoding.ASCII);

        rig.Load();
        rig.Game.Step();

        string aside = Assert.Single(Directory.GetFiles(rig.Game.DataPath, "playerSave.json.damaged-*"));
        Assert.Equal(damaged, File.ReadAllText(aside, Encoding.ASCII));
        // The single logged error must name the kept copy, so that the player's data can be found
        // again.
        Assert.Contains(aside, Assert.Single(rig.Errors), StringComparison.Ordinal);
        Assert.Equal(0, rig.Data.BestScore);
        Assert.Equal(_defaultPackJson, File.ReadAllText(rig.SavePath, Encoding.ASCII));
    }

    [Fact]
    public void A_second_damaged_save_in_the_same_second_is_set_aside_beside_the_first()
    {
        using var rig = SaveGameRig.Start();
        File.WriteAllText(rig.SavePath, "first", Encoding.ASCII);
        rig.Load();
        File.WriteAllText(rig.SavePath, "second", Encoding.ASCII);
        // This load follows the first at once, so a copy named only by the second would collide
        // with the earlier one and one damaged save would be lost.
        rig.Load();

        string[] kept = Directory.GetFiles(rig.Game.DataPath, "playerSave.json.damaged-*");
        // The order of GetFiles is not guaranteed, so the texts are sorted before they are
        // compared.
        Assert.Equal(new[] { "first", "second" }, kept.Select(f => File.ReadAllText(f, Encoding.ASCII)).Order());
    }

    [Fact]
    public void A_stored_pack_from_the_backend_that_is_not_a_pack_is_replaced_and_uploaded_anew()
    {
        using var rig = SaveGameRig.Start(LoginServiceType.EMAIL);
        RequestUserInfor answer = SaveGameRig.Answer();
        // The bytes are JSON cut off midway. For a login the replacement default pack goes out as
        // an upload.
        answer.GameSave = Encoding.UTF8.GetBytes("{\"QuillmoorData\":[");

        rig.Load(answer);
        rig.Game.Step();

        Assert.Single(rig.Errors);
        UserInfor upload = Assert.Single(rig.Uploads);
        Assert.Equal(_defaultPackJson, Encoding.ASCII.GetString(upload.GameSave));
    }

    [Fact]
    public void Each_save_of_a_guest_is_the_whole_pack_as_it_is_then_longer_or_shorter()
    {
        using var rig = SaveGameRig.Start();
        rig.Load();
        rig.Game.Step();
        var written = new System.Collections.Generic.List<string>();
        var expected = new System.Collections.Generic.List<string>();
        // The id shrinks from 400 characters to 1 and then to none, so a write that did not cut
        // the file to its new length would leave the tail of the longer text behind.
        foreach (string competitionId in new[] { new string('w', 400), "w", "" })
        {
            rig.Data.LastCompetitionId = competitionId;
            rig.Data.BestScore += 1;
            // The extra 0.05 seconds carries the clock safely past the interval, so that a write
            // is due in each round.
            rig.Game.StepSeconds(SaveGameManager.GUEST_WRITE_INTERVAL + 0.05);
            written.Add(File.ReadAllText(rig.SavePath, Encoding.ASCII));
            expected.Add(JsonUtility.ToJson(rig.Pack));
        }

        Assert.Equal(expected, written);
        Assert.Equal(3, written.Distinct().Count());
    }

    [Fact]
    public void A_failed_write_leaves_the_previous_file_whole_and_a_later_save_writes_again()
    {
        using var rig = SaveGameRig.Start();
        rig.Load();
        rig.Data.BestScore = 10;
        rig.Game.Step();
        string before = File.ReadAllText(rig.SavePath, Encoding.ASCII);

        // The new content goes to a temporary file beside the save first; a folder in its place makes that write fail.
        string blocker = rig.SavePath + ".tmp";
        Directory.CreateDirectory(blocker);
        rig.Data.BestScore = 20;
        rig.Game.StepSeconds(SaveGameManager.GUEST_WRITE_INTERVAL + 0.05);

        Assert.Contains("playerSave.json", Assert.Single(rig.Errors));
        Assert.Equal(before, File.ReadAllText(rig.SavePath, Encoding.ASCII));
        // The failed write must not roll back the value in memory, since that is what a later save
        // will store.
        Assert.Equal(20, rig.Data.BestScore);

        Directory.Delete(blocker);
        // A new change is made once the path is free, which shows that one failure does not stop
        // later saves.
        rig.Data.BestScore = 21;
        rig.Game.StepSeconds(SaveGameManager.GUEST_WRITE_INTERVAL + 0.05);

        Assert.Equal(21, JsonUtility.FromJson<PlayerSavePack>(File.ReadAllText(rig.SavePath, Encoding.ASCII)).SaveData.BestScore);
    }

    [Fact]
    public void A_guests_file_is_written_at_most_once_a_second_and_what_is_pending_is_written_at_pause()
    {
        using var rig = SaveGameRig.Start();
        rig.Load();
        rig.Game.Step();
        string firstText = File.ReadAllText(rig.SavePath, Encoding.ASCII);

        // These frames together must stay within one write interval, so the file still holds the
        // first text afterwards. Once the interval has passed, a single write carries only the
        // newest value, 20.
        for (int i = 1; i <= 20; i++)
        {
            rig.Data.BestScore = i;
            rig.Game.Step();
        }

        Assert.Equal(firstText, File.ReadAllText(rig.SavePath, Encoding.ASCII));
        rig.Game.StepSeconds(SaveGameManager.GUEST_WRITE_INTERVAL);
        Assert.Equal(20, ReadBestScore(rig));

        rig.Data.BestScore = 99;
        rig.Game.Step();
        Assert.Equal(20, ReadBestScore(rig));
        // Pausing writes the pending 99 at once without waiting for the interval, since the app
        // may not get another frame.
        rig.Manager.OnApplicationPause(true);
        Assert.Equal(99, ReadBestScore(rig));
    }

    private static int ReadBestScore(SaveGameRig rig)
    {
        return JsonUtility.FromJson<PlayerSavePack>(File.ReadAllText(rig.SavePath, Encoding.ASCII)).SaveData.BestScore;
    }

    [Fact]
    public void Uploads_leave_at_most_every_two_seconds_of_game_time_and_carry_the_changes_since_the_last()
    {
        using var rig = SaveGameRig.Start(LoginServiceType.EMAIL);
        rig.Load(SaveGameRig.Answer(new PlayerSavePack()));
        // Uploads carry differences, not totals: 5 + 7 is sent as 12, and a heart count lowered to
        // 1 is sent as -1.
        rig.Data.Token += 5;
        rig.Data.Token += 7;
        rig.Data.YellowToken = 40;
        rig.Data.Heart = 1;
        rig.User.Memo = APIConstant.MEMO_EVENT_NAME_IN_PLAY;

        rig.Game.Step();

        UserInfor first = Assert.Single(rig.Uploads);
        Assert.Equal(("user-17", 12, 40, -1, APIConstant.MEMO_EVENT_NAME_IN_PLAY), (first.UserID, first.Token, first.YellowToken, first.Heart, first.Memo));
        Assert.False(File.Exists(rig.SavePath));

        rig.Game.StepSeconds(0.5);
        rig.Data.Token += 3;
        rig.Game.StepSeconds(0.5);
        rig.Data.Token -= 1;
        rig.Data.BestScore = 77;
        // The waits add up to 1.8 seconds since the first upload, so nothing may leave yet; the
        // next 0.25 brings them to 2.05.
        rig.Game.StepSeconds(0.8);
        Assert.Single(rig.Uploads);

        rig.Game.StepSeconds(0.25);

        Assert.Equal(2, rig.Uploads.Count);
        UserInfor second = rig.Uploads[1];
        // Only what changed after the first upload is counted: 3 - 1 = 2 tokens. The memo was sent
        // once and is now empty, while the pack itself is again sent whole.
        Assert.Equal((2, 0, 0, ""), (second.Token, second.YellowToken, second.Heart, second.Memo));
        Assert.Equal(77, JsonUtility.FromJson<PlayerSavePack>(Encoding.ASCII.GetString(second.GameSave)).SaveData.BestScore);

        rig.Game.StepSeconds(5);
        // Nothing has changed since the second upload, so passing time alone sends nothing.
        Assert.Equal(2, rig.Uploads.Count);
    }

    [Fact]
    public void A_log_out_uploads_the_changes_since_the_last_upload_at_once_and_then_neither_uploads_nor_writes_the_logins_pack_as_the_guests()
    {
        using var rig = SaveGameRig.Start(LoginServiceType.EMAIL);
        rig.Load(SaveGameRig.Answer(new PlayerSavePack()));
        rig.Data.Token += 1;
        rig.Game.Step();
        Assert.Single(rig.Uploads);

        rig.Data.YellowToken = 25;
        rig.Data.Token += 4;
        rig.Game.StepSeconds(0.5);
        // Only half a second has passed since the last upload; the log-out does not wait for the
        // two seconds, because afterwards the login's changes could no longer be sent.
        rig.Events.OnLogout.Invoke();

        UserInfor last = Assert.Single(rig.Uploads.Skip(1));
        Assert.Equal((4, 25), (last.Token, last.YellowToken));

        // The log-out forgets the login; until the guest's save loads, the run still moves the ended login's values.
        LoginService.CurLoginServiceType = LoginServiceType.GUEST;
        rig.Data.YellowToken = 40;
        rig.Data.BestScore = 99;
        rig.Game.StepSeconds(5);
        // Neither the elapsed time nor quitting may save now: the login type already says guest,
        // so the ended login's score of 99 would otherwise land in the guest's file.
        rig.Manager.OnApplicationQuit();

        Assert.Equal(2, rig.Uploads.Count);
        Assert.False(File.Exists(rig.SavePath));
    }

    [Fact]
    public void No_upload_leaves_while_the_time_scale_is_zero()
    {
        using var rig = SaveGameRig.Start(LoginServiceType.EMAIL);
        rig.Load(SaveGameRig.Answer(new PlayerSavePack()));
        rig.Data.Token += 1;
        rig.Game.Step();
        Assert.Single(rig.Uploads);

        Time.TimeScale = 0;
        rig.Data.Token += 4;
        // Ten seconds of frames add no game time at scale 0, so the two-second wait does not
        // advance. The 4 tokens stay pending and leave once the scale is 1 again.
        rig.Game.StepSeconds(10);
        Assert.Single(rig.Uploads);

        Time.TimeScale = 1;
        rig.Game.StepSeconds(2.1);
        Assert.Equal(2, rig.Uploads.Count);
        Assert.Equal(4, rig.Uploads[1].Token);
    }

    [Fact]
    public void A_player_without_a_stored_pack_starts_a_new_one_and_uploads_it_after_the_first_frame()
    {
        using var rig = SaveGameRig.Start(LoginServiceType.EMAIL);
        rig.Load(SaveGameRig.Answer());
        Assert.Empty(rig.Uploads);

        rig.Game.Step();

        Assert.Equal(_defaultPackJson, Encoding.ASCII.GetString(Assert.Single(rig.Uploads).GameSave));
    }

    /// <summary>
    /// The week's tokens become the larger of the stored count and the score less the yellow
    /// tokens: 500 - 100 = 400 replaces 300 but not 450. A score of 0 clears both counters.
    /// </summary>
    [Theory]
    [InlineData(500, 100, 300, 100, 400)]
    [InlineData(500, 100, 450, 100, 450)]
    [InlineData(0, 100, 300, 0, 0)]
    public void The_competition_score_makes_up_the_weeks_tokens(int score, int yellow, int week, int expectedYellow, int expectedWeek)
    {
        using var rig = SaveGameRig.Start(LoginServiceType.EMAIL);
        var stored = new PlayerSavePack();
        stored.QuillmoorData.YellowToken = yellow;
        stored.QuillmoorData.PurpleTokenInWeek = week;

        rig.Load(SaveGameRig.Answer(stored, score));

        Assert.Equal((expectedYellow, expectedWeek), (rig.Data.YellowToken, rig.Data.PurpleTokenInWeek));
        // The adjustment made while loading is not a gain by the player, so no difference may be
        // left to upload.
        Assert.Equal(0, rig.Data.DifYellowToken);
    }

    [Theory]
    [InlineData(0, -5, 3, 600)]
    [InlineData(5, 300, 5, 300)]
    public void The_servers_heart_cap_and_refill_time_apply_with_fallbacks(int maxHeart, int timeToNextLife, int expectedMax, int expectedTime)
    {
        using var rig = SaveGameRig.Start(LoginServiceType.EMAIL);
        // Values that match no expected result are set first, so a row passes only if Load really
        // assigned both. A server value of 0 or -5 is replaced by 3 hearts and 600.
        Constants.MaxHeart = 9;
        Constants.TimeToNextLife = 99;
        RequestUserInfor answer = SaveGameRig.Answer();
        answer.MaxHeart = maxHeart;
        answer.TimeToNextLife = timeToNextLife;

        rig.Load(answer);

        Assert.Equal((expectedMax, expectedTime), (Constants.MaxHeart, Constants.TimeToNextLife));
    }

    /// <summary>
    /// A guest gets 30 tokens and a delay of 150 whatever the server sends. In the second row a
    /// time of 0 is applied; in the third, where the token amount is 0 as well, the earlier 45
    /// stays. Supporter levels 3 and 4 turn ads off, but only level 4 still earns 15 tokens here.
    /// </summary>
    [Theory]
    [InlineData(LoginServiceType.GUEST, 90, 20, 0, 30, true, 150f)]
    [InlineData(LoginServiceType.EMAIL, 0, 20, 0, 20, true, 0f)]
    [InlineData(LoginServiceType.EMAIL, 0, 0, 4, 15, false, 45f)] // no pacing from the server: the last value stays
    [InlineData(LoginServiceType.EMAIL, 90, 0, 3, 0, false, 90f)]
    public void The_user_information_sets_the_ad_reward_and_pacing_and_turns_ads_off_for_supporters(
        LoginServiceType login, int timeShowAds, int tokenPerAds, int supporterLevel, int expectedAdTokens, bool expectedAds, float expectedDelay)
    {
        using var rig = SaveGameRig.Start(login);
        InterstitialAdModule.DelayShowInterstitial = 45f;
        // Starts as null so that an event that is never raised fails the check, instead of passing
        // as false. The listener has to be added before Load, which raises it.
        bool? adsActive = null;
        rig.Events.ActiveAds.Add(active => adsActive = active);
        RequestUserInfor answer = SaveGameRig.Answer();
        answer.GameConfig.time_show_ads = timeShowAds;
        answer.GameConfig.token_per_ads = tokenPerAds;
        answer.SupporterLevel = supporterLevel;

        rig.Load(answer);

        Assert.Equal(expectedAdTokens, Constants.WatchAdsTokenAmount);
        Assert.Equal(expectedAds, adsActive);
        Assert.Equal(expectedDelay, InterstitialAdModule.DelayShowInterstitial);
    }

    [Theory]
    [InlineData(ChallengeType.COLLECT_COIN, 12, 0)]
    [InlineData(ChallengeType.JUMP_OVER_CHICKEN, 0, 12)]
    public void A_confirmed_challenge_count_is_kept_and_saved(ChallengeType type, int expectedCoins, int expectedJumps)
    {
        using var rig = SaveGameRig.Start(LoginServiceType.EMAIL);
        rig.Load(SaveGameRig.Answer(new PlayerSavePack()));

        rig.Events.OnUpdateChallengeDataSuccess.Invoke(new ChallengeData { Type = type, Data = 12 });
        rig.Game.Step();

        // The count goes only to the field that matches the challenge type, and it must agree in
        // the saved pack and the user record.
        Assert.Equal((expectedCoins, expectedJumps), (rig.Pack.SaveData.CoinCollected, rig.Pack.SaveData.TimeJumpOverChicken));
        Assert.Equal((expectedCoins, expectedJumps), (rig.User.CoinCollected, rig.User.ChickenJump));
        Assert.Single(rig.Uploads);
    }
}
