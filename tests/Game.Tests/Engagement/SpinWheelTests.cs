/*
 * Checks the wheel's arithmetic apart from its panel: the weighted draw, the resting angle, the
 * easing, the countdown text and what a slot pays and is called. Most cases call static methods
 * with plain numbers. Those that let a WheelItem roll its amount first open a GameHostScope,
 * because the roll takes its random numbers from the engine.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using Game.Engagement;
using Game.Lives;
using Xunit;

namespace Game.Tests.Engagement;

public sealed class SpinWheelTests
{
    private static List<WheelItem> Slots(params int[] weights) => weights.Select(w => new WheelItem { percent = w }).ToList();

    [Theory]
    [InlineData(new[] { 20, 15, 15, 10, 10, 5, 5, 20 }, 0, 0)]
    [InlineData(new[] { 20, 15, 15, 10, 10, 5, 5, 20 }, 20, 0)]
    [InlineData(new[] { 20, 15, 15, 10, 10, 5, 5, 20 }, 21, 1)]
    [InlineData(new[] { 20, 15, 15, 10, 10, 5, 5, 20 }, 100, 7)]
    [InlineData(new[] { 0, 0, 0, 0, 0, 0, 0, 0 }, 0, 0)]
    [InlineData(new[] { 0, 10, 0, 0, 0, 0, 0, 0 }, 0, 0)]
    [InlineData(new[] { 0, 10, 0, 0, 0, 0, 0, 0 }, 1, 1)]
    [InlineData(new[] { 5, 5 }, 11, 0)]
    public void The_draw_takes_the_first_slot_whose_running_sum_reaches_r(int[] weights, int r, int expected)
    {
        // The running sums of the first set are 20, 35, 50, 60, 70, 75, 80 and 100, so 20 still
        // belongs to slot 0 and 21 to slot 1. A draw of 0 is reached at once by slot 0 even at
        // weight 0, and one past the total, such as 11 against 5 + 5, falls back to slot 0.
        Assert.Equal(expected, SpinController.PickSlot(Slots(weights), r));
    }

    [Fact]
    public void Seeded_draws_from_0_to_the_total_inclusive_land_on_the_shares_with_one_extra_for_the_first_slot()
    {
        int[] weights = { 20, 15, 15, 10, 10, 5, 5, 20 };
        List<WheelItem> slots = Slots(weights);
        int total = weights.Sum();
        // The fixed seed repeats the same draws on each run, so the test cannot pass and fail by
        // chance.
        var random = new Random(15);
        var counts = new int[weights.Length];
        const int DRAWS = 100_000;
        for (int i = 0; i < DRAWS; i++)
        {
            // Next leaves out its upper bound, so total + 1 is needed to draw 100 itself; that
            // makes 101 possible values.
            counts[SpinController.PickSlot(slots, random.Next(0, total + 1))]++;
        }

        for (int i = 0; i < weights.Length; i++)
        {
            // The first slot also takes the 0, giving it 21 of 101, about 0.208, while the last
            // slot with the same weight has 20 of 101, about 0.198.
            double expected = (weights[i] + (i == 0 ? 1 : 0)) / (double)(total + 1);
            Assert.InRange(counts[i] / (double)DRAWS, expected - 0.005, expected + 0.005);
        }
    }

    [Theory]
    [InlineData(0, 0f, 0, 5)]
    [InlineData(0, 1079.9f, 34, 759)]
    [InlineData(7, 360f, 0, 680)]
    [InlineData(3, 719f, 17, 517)]
    public void The_wheel_rests_inside_the_drawn_slot_after_whole_turns(int slot, float turn, int offset, int expected)
    {
        // The turn is cut down to whole rounds, then the slot's start, 5 degrees and the offset
        // are added. For slot 3, 719 becomes 360, and 360 + 135 + 5 + 17 = 517.
        int angle = SpinController.TargetAngle(slot, turn, offset);
        Assert.Equal(expected, angle);
        float within = angle % 360 - (45 * slot);
        // Offsets run from 0 to 34, which keeps the pointer at least 5 degrees off the borders of
        // a 45 degree slot.
        Assert.InRange(within, 5, 39);
    }

    [Fact]
    public void The_ease_starts_fast_and_slows_to_a_stop_at_the_end()
    {
        Assert.Equal(0f, SpinController.TurnProgress(0f));
        Assert.Equal(1f, SpinController.TurnProgress(1f));
        // A last frame may overshoot the end of the turn, so progress past 1 has to stay at 1.
        Assert.Equal(1f, SpinController.TurnProgress(1.2f));
        float early = SpinController.TurnProgress(0.1f) - SpinController.TurnProgress(0f);
        float late = SpinController.TurnProgress(1f) - SpinController.TurnProgress(0.9f);
        Assert.True(early > 10 * late);
    }

    [Theory]
    [InlineData(86399, "23:59:59")]
    [InlineData(3661, "01:01:01")]
    [InlineData(0, "00:00:00")]
    [InlineData(0.2, "00:00:01")]
    [InlineData(86399.5, "24:00:00")]
    [InlineData(-5, "00:00:00")]
    public void Countdowns_read_hours_minutes_and_seconds_rounded_up(double seconds, string expected)
    {
        // Part of a second counts as a whole one, so zero shows only when the time is up. 86399.5
        // seconds become 24:00:00, with the hours not wrapped into a day, and negative time reads
        // as zero.
        Assert.Equal(expected, SpinController.Countdown(TimeSpan.FromSeconds(seconds)));
    }

    [Theory]
    [InlineData(0, 0.001f, 5)]
    [InlineData(2, 0.001f, 10)]
    [InlineData(4, 0.001f, 10)]
    [InlineData(6, 0.001f, 15)]
    [InlineData(1, 0.001f, PanelLifeShop.NO_PRICE)]
    [InlineData(0, 0f, PanelLifeShop.NO_PRICE)]
    [InlineData(0, -1f, PanelLifeShop.NO_PRICE)]
    [InlineData(0, float.NaN, PanelLifeShop.NO_PRICE)]
    [InlineData(6, 1e-12f, PanelLifeShop.NO_PRICE)]
    public void A_token_slot_is_priced_by_its_index_only_at_a_usable_price(int index, float price, int expected)
    {
        // At the same price the amount depends on the index, and index 1 has none. Zero, negative
        // and NaN prices give NO_PRICE, and so does one so small that the amount would be
        // enormous.
        Assert.Equal(expected, WheelItem.PricedAmount(index, price));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-0.2f)]
    [InlineData(1e-12f)]
    public void A_logged_in_token_slot_without_a_usable_price_rolls_the_guest_amount(float price)
    {
        var slot = new WheelItem { index = 0, rewardType = RewardType.TOKEN, randomMin = 2, randomMax = 4, factor = 5 };
        using GameHostScope scope = new();
        slot.Refresh(isGuest: false, price);
        // The guest amount is a roll from 2 to 4 times the factor 5. The priced amount for index 0
        // would be 5, which is not in the list.
        Assert.Contains(slot.rewardAmount, new[] { 10, 15, 20 });
    }

    [Fact]
    public void A_token_slot_turned_into_a_heart_slot_gets_its_own_kind_back()
    {
        using GameHostScope scope = new();
        var slot = new WheelItem { index = 2, rewardType = RewardType.TOKEN, randomMin = 3, randomMax = 3, factor = 5 };
        slot.ForceSet(RewardType.HEART, 1, isGuest: false, 0.001f);
        // The second call finds a slot that is already a heart slot; if it stored that kind as the
        // slot's own, ResetData could not bring the tokens back.
        slot.ForceSet(RewardType.HEART, 1, isGuest: false, 0.001f);
        Assert.Equal((RewardType.HEART, 3), (slot.RewardT, slot.RewardAmount));
        slot.ResetData(isGuest: false, 0.001f);
        // 10 is the priced amount for index 2; the guest roll would have given 3 * 5 = 15.
        Assert.Equal((RewardType.TOKEN, 10), (slot.RewardT, slot.RewardAmount));
    }

    [Theory]
    [InlineData(RewardType.TOKEN, 1, "TOKEN")]
    [InlineData(RewardType.TOKEN, 20, "TOKENS")]
    [InlineData(RewardType.HEART, 1, "HEART")]
    [InlineData(RewardType.HEART, 2, "HEARTS")]
    [InlineData(RewardType.SPECIAL_GIFT, 5, "GIFT")]
    public void A_slot_names_what_it_pays_in_the_number_it_pays(RewardType type, int amount, string label)
    {
        // The label turns plural above one, except for the gift, which stays GIFT at any amount.
        Assert.Equal(label, WheelItem.KindLabel(type, amount));
    }

    [Fact]
    public void A_token_slot_turned_into_a_heart_slot_says_heart_and_says_tokens_again_when_given_back()
    {
        using GameHostScope scope = new();
        var kind = new Engine.Objects.GameObject("kind").AddComponent<Engine.UI.Text>();
        var slot = new WheelItem { index = 2, rewardType = RewardType.TOKEN, randomMin = 3, randomMax = 3, factor = 5, kindText = kind };
        slot.ForceSet(RewardType.HEART, 1, isGuest: true, 0f);
        // The amount is 3 after the change, hence the plural.
        Assert.Equal("HEARTS", kind.Content);
        slot.ResetData(isGuest: true, 0f);
        Assert.Equal("TOKENS", kind.Content);
    }

    /// <summary>An engine context for the random source, and nothing else.</summary>
    private sealed class GameHostScope : IDisposable
    {
        /// <summary>
        /// Started as the scope is created, so a test has to open the scope before its first call
        /// that rolls.
        /// </summary>
        private readonly Support.GameHost _game = Support.GameHost.Start();

        public void Dispose() => _game.Dispose();
    }
}
