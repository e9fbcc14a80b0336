/*
 * Drives the prize wheel through a whole spin and checks what is paid, when it is told and what
 * refuses a spin. A test begins its own SpinRig, opens the panel, which has to come before the
 * spin, and then calls the wheel directly. Time passes only as the rig steps the game, so RunTurn
 * carries a turn to its end and StepSeconds stops in the middle of one. Results are read from the
 * hub's game data, its toast and the wheel's own state.
 */
using System;
using System.Collections.Generic;
using Game.Accounts;
using Game.Core;
using Game.Core.Records;
using Game.Engagement;
using Game.Tests.Support;
using Game.World;
using Xunit;

namespace Game.Tests.Engagement;

public sealed class SpinControllerTests
{
    [Fact]
    public void The_prize_is_paid_before_the_wheel_turns_and_told_only_when_it_stops()
    {
        using SpinRig rig = SpinRig.Begin();
        GameData data = rig.Hub.GameD;
        rig.Panel.Open();
        int tokens = data.Token;
        // A heart won at a full bar goes to the inventory, so the two counts are added and a heart
        // prize shows wherever it lands.
        int hearts = data.Heart + data.InventoryHeart;
        rig.Wheel.Spin();

        Assert.True(rig.Wheel.IsSpining);
        Assert.Equal(0, data.FreeSpin);
        Assert.True(data.Token != tokens || data.Heart + data.InventoryHeart != hearts, "nothing was paid when the spin began");
        Assert.False(rig.Hub.toast!.isShowing);

        double took = rig.RunTurn();
        Assert.False(rig.Wheel.IsSpining);
        // RunTurn gives up after 60 seconds, which lies outside this range, so a wheel that never
        // stops fails here as well.
        Assert.InRange(took, 7, 30);
        Assert.True(rig.Hub.toast!.isShowing);
        Assert.StartsWith("You got", rig.Hub.toast.messageTransform!.Content, StringComparison.Ordinal);
    }

    [Fact]
    public void The_wheel_comes_to_rest_on_the_drawn_slot_under_the_pointer()
    {
        using SpinRig rig = SpinRig.Begin();
        rig.Panel.Open();
        rig.Wheel.Spin();
        rig.RunTurn();
        // A slot spans 45 degrees and starts at 45 times its index. Resting at 517 degrees on slot
        // 3 gives 517 % 360 = 157, less 135, which is 22 degrees into the slot.
        float within = (rig.Wheel.Angle % 360f) - (45f * rig.Wheel.LastWinner);
        Assert.InRange(within, 5f, 39f);
    }

    [Fact]
    public void Closing_or_resetting_the_panel_mid_turn_keeps_the_paid_prize()
    {
        using SpinRig rig = SpinRig.Begin();
        GameData data = rig.Hub.GameD;
        rig.Panel.Open();
        rig.Wheel.Spin();
        // Read after Spin, so these balances already hold the prize. The comparison at the end
        // then catches both a prize taken back and one paid twice.
        int tokens = data.Token;
        int hearts = data.Heart + data.InventoryHeart;
        rig.Game.StepSeconds(1);
        rig.Panel.Close();
        // An ordinary close is refused while the wheel turns; only ForceClose gets through, and it
        // stops the wheel as well.
        Assert.True(rig.Panel.IsOpen);

        rig.Panel.ForceClose();
        Assert.False(rig.Wheel.IsSpining);
        Assert.Equal((tokens, hearts, 0), (data.Token, data.Heart + data.InventoryHeart, data.FreeSpin));
    }

    [Fact]
    public void A_second_free_spin_is_refused_with_the_failure_sound()
    {
        using SpinRig rig = SpinRig.Begin();
        int failures = 0;
        rig.Hub.GameE.PlayActionFailedSFX.Add(() => failures++);
        rig.Panel.Open();
        rig.Wheel.Spin();
        rig.RunTurn();
        int tokens = rig.Hub.GameD.Token;
        // The first spin used up the free one, so this call must leave the wheel at rest, pay
        // nothing and raise the failure event once.
        rig.Wheel.Spin();
        Assert.False(rig.Wheel.IsSpining);
        Assert.Equal((1, tokens), (failures, rig.Hub.GameD.Token));
    }

    [Fact]
    public void An_ad_spin_spins_only_while_one_is_left()
    {
        using SpinRig rig = SpinRig.Begin();
        var completions = new List<Action>();
        // The handler keeps the completion callbacks instead of playing a video, so the test
        // decides when each ad finishes.
        rig.Hub.GameE.ShowRewardVideo.Add((done, _) => completions.Add(done));
        rig.Panel.Open();
        rig.Wheel.WatchAdsToSpin();
        rig.Wheel.WatchAdsToSpin();
        Assert.Equal(2, completions.Count);

        // Asking for an ad spends nothing, which is why both requests went out with one ad spin
        // left. The first completion takes that spin; the second finds none and must neither turn
        // the wheel nor pay.
        completions[0]();
        Assert.True(rig.Wheel.IsSpining);
        rig.RunTurn();
        int tokens = rig.Hub.GameD.Token;
        int hearts = rig.Hub.GameD.Heart + rig.Hub.GameD.InventoryHeart;
        completions[1]();
        Assert.False(rig.Wheel.IsSpining);
        Assert.Equal((0, tokens, hearts), (rig.Hub.GameD.WatchAdsSpin, rig.Hub.GameD.Token, rig.Hub.GameD.Heart + rig.Hub.GameD.InventoryHeart));
    }

    [Fact]
    public void A_failed_ad_says_so_and_spends_nothing()
    {
        using SpinRig rig = SpinRig.Begin();
        rig.Hub.GameE.ShowRewardVideo.Add((_, failed) => failed());
        rig.Panel.Open();
        rig.Wheel.WatchAdsToSpin();
        // The ad spin is still there after the failure, so the player can try again.
        Assert.Equal(1, rig.Hub.GameD.WatchAdsSpin);
        Assert.False(rig.Wheel.IsSpining);
        Assert.Equal(Constants.ADS_FAILED, rig.Hub.toast!.messageTransform!.Content);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void The_ticks_sound_as_the_stored_sound_setting_says(bool soundOn, bool ticks)
    {
        using SpinRig rig = SpinRig.Begin();
        SoundSetting.SetSound(soundOn);
        rig.Panel.Open();
        rig.Wheel.Spin();
        bool heard = false;
        // Forty steps of 0.05 seconds cover at most the first 2 seconds, well inside a turn of 7
        // seconds or more. The source is polled after each step because a tick may be over by the
        // next one.
        for (int i = 0; i < 40 && !heard; i++)
        {
            rig.Game.StepSeconds(0.05);
            heard = rig.Wheel.rotationSource!.IsPlaying;
        }

        Assert.Equal(ticks, heard);
    }

    [Fact]
    public void Logged_in_without_tokens_on_offer_the_gift_pays_hearts_and_the_token_slots_are_one_heart_slots()
    {
        using SpinRig rig = SpinRig.Begin();
        using var noTokens = new TokenSpawnManager(0f, 0f, rig.Hub.GameE);
        LoginService.CurLoginServiceType = LoginServiceType.EMAIL;
        var tracked = new List<int>();
        rig.Hub.GameE.SendTrackingEvent.Add((id, _, _) => tracked.Add(id));
        foreach (WheelItem item in rig.Wheel.items)
        {
            // The weights follow the configured rewardType, which stays as it was when a slot's
            // effective kind, RewardT, is changed from tokens to hearts.
            item.percent = item.rewardType == RewardType.SPECIAL_GIFT ? 10 : 0;
        }

        try
        {
            rig.Panel.Open();
            Assert.DoesNotContain(rig.Wheel.items, item => item.RewardT == RewardType.TOKEN);
            int tokens = rig.Hub.GameD.Token;
            var winners = new List<int>();
            for (int spin = 0; spin < 12; spin++)
            {
                // A spin uses up the free one and the refill is a day away, so it is handed back
                // for each round.
                rig.Hub.GameD.FreeSpin = 1;
                rig.Wheel.Spin();
                winners.Add(rig.Wheel.LastWinner);
                rig.RunTurn();
            }

            // Slot 0, a heart slot now, also takes the draws of r = 0.
            Assert.All(winners, winner => Assert.True(winner is 5 or 0));
            Assert.Contains(5, winners);
            Assert.Equal(tokens, rig.Hub.GameD.Token);
        }
        finally
        {
            // The login type is static and outlives the rig, so it is put back even when an
            // assertion fails.
            LoginService.CurLoginServiceType = LoginServiceType.GUEST;
        }

        Assert.Equal(12, tracked.FindAll(id => id == (int)TrackingEventID.SPIN).Count);
    }

    [Fact]
    public void A_turning_wheel_with_its_countdown_makes_no_garbage()
    {
        using SpinRig rig = SpinRig.Begin();
        rig.Panel.Open();
        rig.Wheel.Spin();
        // One second in, the start of the spin is past and the measured ten frames still fall
        // inside the turn.
        rig.Game.StepSeconds(1);
        Assert.True(rig.Wheel.IsSpining);
        Assert.Equal(0, SteadyAllocation.OverFrames(rig.Game, 10));
    }
}
