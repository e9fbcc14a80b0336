/*
 * Checks when the free and the ad spin come back and what the buttons show until then. The first
 * tests hand RefreshFreeSpin a chosen time and compare the counts, the stored due time and the
 * returned one. The later ones go through the panel, with a restart on the same data folder or
 * with the panel left open as the time runs out. The due time is kept as ticks in NextFreeSpin,
 * which has to survive a restart unchanged.
 */
using System;
using Game.Core;
using Game.Engagement;
using Xunit;

namespace Game.Tests.Engagement;

/// <summary>The daily refill of the free and the ad spin on a clock the test sets.</summary>
public sealed class SpinCycleTests
{
    private static readonly DateTime _now = SpinRig.Start1;

    [Fact]
    public void A_first_look_grants_both_spins_and_sets_the_refill_a_day_later()
    {
        using SpinRig rig = SpinRig.Begin();
        GameData data = rig.Hub.GameD;
        DateTime next = SpinController.RefreshFreeSpin(data, _now);
        Assert.Equal((1, 1, _now.AddDays(1).Ticks), (data.FreeSpin, data.WatchAdsSpin, data.NextFreeSpin));
        Assert.Equal(_now.AddDays(1), next);
    }

    [Theory]
    [InlineData(-1, false)]
    [InlineData(-86399, false)]
    [InlineData(0, true)]
    [InlineData(1, true)]
    [InlineData(3 * 86400, true)]
    public void A_refill_comes_once_the_cycle_is_due_and_the_next_is_a_day_after_it_was_noticed(int sinceDue, bool refills)
    {
        using SpinRig rig = SpinRig.Begin();
        GameData data = rig.Hub.GameD;
        data.NextFreeSpin = _now.Ticks;
        data.FreeSpin = 0;
        data.WatchAdsSpin = 0;
        // Negative values lie before the due time and zero is exactly on it, which already
        // refills. Three days late gives one refill, and the next is due a day after now, four
        // days after the old due time, so missed cycles are not made up.
        DateTime now = _now.AddSeconds(sinceDue);
        DateTime next = SpinController.RefreshFreeSpin(data, now);
        if (refills)
        {
            Assert.Equal((1, 1, now.AddDays(1)), (data.FreeSpin, data.WatchAdsSpin, next));
        }
        else
        {
            // Before the due time nothing changes, and the old due time is returned.
            Assert.Equal((0, 0, _now), (data.FreeSpin, data.WatchAdsSpin, next));
        }

        Assert.Equal(next.Ticks, data.NextFreeSpin);
    }

    [Fact]
    public void A_refill_never_stacks_spins_left_unspent()
    {
        using SpinRig rig = SpinRig.Begin();
        GameData data = rig.Hub.GameD;
        data.NextFreeSpin = _now.Ticks;
        data.FreeSpin = 1;
        data.WatchAdsSpin = 1;
        SpinController.RefreshFreeSpin(data, _now.AddDays(2));
        // The refill sets each count to one instead of adding to it; adding would give two here.
        Assert.Equal((1, 1), (data.FreeSpin, data.WatchAdsSpin));
    }

    [Fact]
    public void A_restart_inside_a_cycle_keeps_the_spent_spin_and_the_countdown()
    {
        // No using here, because Restart stops this host itself and returns a new rig, which the
        // block below disposes.
        SpinRig rig = SpinRig.Begin();
        rig.Panel.Open();
        rig.Wheel.Spin();
        rig.RunTurn();
        Assert.Equal(0, rig.Hub.GameD.FreeSpin);
        long due = rig.Hub.GameD.NextFreeSpin;

        rig = rig.Restart(away: 2 * 3600);
        using (rig)
        {
            rig.Panel.Open();
            rig.Game.Step();
            Assert.Equal((0, 1, due), (rig.Hub.GameD.FreeSpin, rig.Hub.GameD.WatchAdsSpin, rig.Hub.GameD.NextFreeSpin));
            Assert.Equal(SpinController.Countdown(new DateTime(due, DateTimeKind.Utc) - rig.Hub.GameD.UTCNow), rig.FreeLabel.Content);
            // The refill is due 24 hours after the panel first opened. Two hours away and a turn
            // of some seconds leave a little under 22 hours, hence 21:59 and a varying second.
            Assert.StartsWith("21:59:", rig.FreeLabel.Content, StringComparison.Ordinal);
            Assert.False(rig.Wheel.spinBtn!.Interactable);
            Assert.Equal(SpinController.TEXT_FREE_SPIN, rig.AdLabel.Content);
        }
    }

    [Fact]
    public void A_restart_after_the_cycle_refills()
    {
        SpinRig rig = SpinRig.Begin();
        rig.Panel.Open();
        rig.Wheel.Spin();
        rig.RunTurn();
        // The time away counts from the end of the turn, so this is at least a minute past the due
        // time.
        rig = rig.Restart(away: 86400 + 60);
        using (rig)
        {
            rig.Panel.Open();
            Assert.Equal((1, 1), (rig.Hub.GameD.FreeSpin, rig.Hub.GameD.WatchAdsSpin));
            Assert.Equal(SpinController.TEXT_FREE_SPIN, rig.FreeLabel.Content);
        }
    }

    [Fact]
    public void An_open_wheel_notices_the_refill_as_the_countdown_runs_out()
    {
        using SpinRig rig = SpinRig.Begin();
        GameData data = rig.Hub.GameD;
        rig.Panel.Open();
        rig.Wheel.Spin();
        rig.RunTurn();
        data.WatchAdsSpin = 0;
        data.NextFreeSpin = data.UTCNow.AddSeconds(2).Ticks;
        rig.Panel.Close();
        rig.Game.StepSeconds(1);
        rig.Panel.Open();
        rig.Game.Step();
        // Slightly less than a second is left, and the countdown rounds up. The ad button counts
        // down too, as its spin was set to zero.
        Assert.Equal("00:00:01", rig.AdLabel.Content);
        rig.Game.StepSeconds(2);
        // The panel was not reopened in between, so the open wheel itself must have noticed the
        // refill.
        Assert.Equal((1, 1), (data.FreeSpin, data.WatchAdsSpin));
        Assert.Equal(SpinController.TEXT_FREE_SPIN, rig.FreeLabel.Content);
    }
}
