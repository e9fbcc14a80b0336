using System;
using Game.UI;
using Xunit;

namespace Game.Tests.UI;

public sealed class FreeSpinBadgeTests
{
    /// <summary>Free spins left, the next refill in seconds from now (null: never set, as at the first start), and whether the badge shows.</summary>
    public static readonly TheoryData<int, double?, bool> Cases = new()
    {
        { 1, 3600, true },
        { 0, 3600, false },
        { 0, null, true },
        { 0, -1, true },
        { 0, 0.5, false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_badge_shows_while_a_free_spin_is_left_or_the_daily_refill_is_due(int freeSpins, double? refillIn, bool shown)
    {
        using HudRig rig = HudRig.Begin();
        rig.Data.FreeSpin = freeSpins;
        rig.Data.NextFreeSpin = refillIn is double seconds ? (rig.Data.UTCNow + TimeSpan.FromSeconds(seconds)).Ticks : 0;
        var button = new Engine.Objects.GameObject("SpinButton");
        FreeSpinBadge badge = button.AddComponent<FreeSpinBadge>();
        badge.badge = button.CreateChild("FreeSpinBadge");
        badge.badge.SetActive(!shown);

        rig.Game.Step(2);
        Assert.Equal(shown, badge.badge.ActiveSelf);
    }
}
