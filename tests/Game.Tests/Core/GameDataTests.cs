/*
 * Checks the player counters behind the save rig: how hearts over the cap move to the inventory,
 * how changes add up for upload, and how the clock runs from an anchor. Most tests load a server
 * answer through Loaded, act on rig.Data, then compare it with the raw values in rig.User, the
 * recorded heart events and the uploads. Uploads appear only when the game is stepped, so a test
 * has to step before it can claim that one was or was not sent.
 */
using System;
using Game.Core.Records;
using Game.Tests.Persistence;
using Xunit;

namespace Game.Tests.Core;

public sealed class GameDataTests
{
    /// <summary>A logged-in player with a stored pack, 500 tokens and 2 of 3 hearts; loading requests no save.</summary>
    private static SaveGameRig Loaded(int hearts = 2)
    {
        var rig = SaveGameRig.Start(LoginServiceType.EMAIL);
        RequestUserInfor answer = SaveGameRig.Answer(new PlayerSavePack());
        // The count is set on the answer before loading, so it arrives as server data and not as a
        // player's change.
        answer.Heart = hearts;
        rig.Load(answer);
        return rig;
    }

    [Fact]
    public void Writing_more_hearts_than_the_cap_keeps_the_excess_in_the_inventory()
    {
        using SaveGameRig rig = Loaded(hearts: 2);

        // From 2 hearts, writing 5 leaves 3 at the cap and puts 2 in the inventory. The change to
        // upload is the full 5 - 2 = 3, and the single event carries the capped count.
        rig.Data.Heart = 5;

        Assert.Equal(3, rig.Data.Heart);
        Assert.Equal(2, rig.Data.InventoryHeart);
        Assert.Equal(3, rig.User.DifHeart);
        Assert.Equal(new[] { 3 }, rig.HeartEvents);
        rig.Game.Step();
        Assert.Equal(3, Assert.Single(rig.Uploads).Heart);
    }

    [Fact]
    public void A_server_count_over_the_cap_moves_into_the_inventory_on_the_first_read_silently()
    {
        using SaveGameRig rig = Loaded(hearts: 7);

        Assert.Equal(3, rig.Data.Heart);
        Assert.Equal(4, rig.Data.InventoryHeart);
        // Reading again shows that the move of 7 - 3 = 4 hearts happens once and is not added to
        // the inventory a second time.
        Assert.Equal(3, rig.Data.Heart);
        Assert.Equal(4, rig.Data.InventoryHeart);

        // Three seconds leave room for a delayed upload or event to show itself.
        rig.Game.StepSeconds(3);
        Assert.Empty(rig.HeartEvents);
        Assert.Empty(rig.Uploads);
        Assert.Equal(0, rig.User.DifHeart);
    }

    [Fact]
    public void A_heart_from_the_inventory_is_added_uncapped_and_the_next_read_moves_the_excess_back()
    {
        using SaveGameRig rig = Loaded(hearts: 3);
        // With an empty inventory the call changes nothing and raises no event.
        rig.Data.GetHeartFromInventory();
        Assert.Equal(3, rig.User.Heart);
        Assert.Empty(rig.HeartEvents);

        rig.Data.InventoryHeart = 1;
        rig.Data.GetHeartFromInventory();

        // The raw rig.User.Heart is read here because reading rig.Data.Heart would already move
        // the excess back.
        Assert.Equal((4, 0), (rig.User.Heart, rig.Data.InventoryHeart));
        Assert.Equal(new[] { 4 }, rig.HeartEvents);
        Assert.Equal(0, rig.User.DifHeart);
        // Order matters: the tuple reads Heart first, which moves one heart, and only then the
        // inventory that received it.
        Assert.Equal((3, 1), (rig.Data.Heart, rig.Data.InventoryHeart));
        rig.Game.Step();
        Assert.Empty(rig.Uploads);
    }

    [Fact]
    public void Token_and_yellow_point_writes_add_up_the_changes_to_upload()
    {
        using SaveGameRig rig = Loaded();
        int coinShown = 0;
        rig.Events.SetCoin.Add(tokens => coinShown = tokens);

        rig.Data.Token = 530;
        rig.Data.Token = 520;
        rig.Data.YellowToken = 100;
        // The baseline is taken after the first write, so the test does not depend on the yellow
        // count the player started with. From 100 the writes add 30 and take 10, which gives 20.
        int yellowBefore = rig.Data.DifYellowToken;
        rig.Data.YellowToken = 130;
        rig.Data.YellowToken = 120;

        Assert.Equal(520, coinShown);
        Assert.Equal(20, rig.User.DifToken);
        Assert.Equal(yellowBefore + 20, rig.Data.DifYellowToken);
    }

    [Fact]
    public void The_clock_runs_on_the_engines_real_time_from_its_anchor()
    {
        using SaveGameRig rig = Loaded();
        var start = new DateTime(2024, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        // Running 4 seconds before the anchor is set exposes a clock that counts from engine
        // start: it would show 14 seconds instead of 10.
        rig.Game.StepSeconds(4);

        rig.Data.SetStartTime(start);
        rig.Game.StepSeconds(10);

        DateTime now = rig.Data.UTCNow;
        Assert.Equal(DateTimeKind.Utc, now.Kind);
        Assert.InRange((now - start).TotalSeconds, 10 - 1e-6, 10 + 1e-6);
    }

    [Fact]
    public void Reading_a_counter_before_the_user_information_arrived_is_a_programming_error()
    {
        using SaveGameRig rig = SaveGameRig.Start();
        // The rig was started without Load, so no user information exists and the getters must
        // throw instead of returning 0.
        Assert.Throws<InvalidOperationException>(() => rig.Data.Heart);
        Assert.Throws<InvalidOperationException>(() => rig.Data.BestScore);
    }
}
