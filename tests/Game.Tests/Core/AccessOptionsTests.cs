/*
 * Checks that the accessibility getters follow the PlayerPrefs store without a reload step. Values
 * go in through SetInt or a setter, come back through the static getters, and disappear when the
 * store is wiped or another host takes over. Every test starts a GameHost before touching either
 * side, because the store and the options are both reached through statics that belong to the
 * running game.
 */
using Engine.Storage;
using Game.Core;
using Game.Tests.Support;
using Xunit;

namespace Game.Tests.Core;

/// <summary>The accessibility choices as the game reads them, whoever wrote them into the store.</summary>
public sealed class AccessOptionsTests
{
    /// <summary>
    /// Columns are the key, the stored number, then the expected colour-safe flag, reduced-motion
    /// flag and scale. Colour-safe is on for 1 but off for 2, so it is not a non-zero test. Scale
    /// is held to 100 to 150: 125 passes through, 400 reads as 150 and 10 as 100.
    /// </summary>
    public static TheoryData<string, int, bool, bool, int> Stored => new()
    {
        { AccessOptions.COLOUR_SAFE_KEY, 1, true, false, 100 },
        { AccessOptions.COLOUR_SAFE_KEY, 2, false, false, 100 },
        { AccessOptions.REDUCED_MOTION_KEY, 1, false, true, 100 },
        { AccessOptions.INTERFACE_SCALE_KEY, 125, false, false, 125 },
        { AccessOptions.INTERFACE_SCALE_KEY, 400, false, false, 150 },
        { AccessOptions.INTERFACE_SCALE_KEY, 10, false, false, 100 },
    };

    [Theory]
    [MemberData(nameof(Stored))]
    public void A_value_written_straight_into_the_store_is_read_at_once_and_a_wiped_store_reads_as_the_defaults(string key, int value, bool colourSafe, bool reducedMotion, int scale)
    {
        using GameHost game = GameHost.Start();
        Assert.False(AccessOptions.IsColourSafe());
        Assert.Equal(AccessOptions.MIN_SCALE_PERCENT, AccessOptions.InterfaceScalePercent());

        PlayerPrefs.SetInt(key, value);
        Assert.Equal(colourSafe, AccessOptions.IsColourSafe());
        Assert.Equal(reducedMotion, AccessOptions.IsReducedMotion());
        Assert.Equal(scale, AccessOptions.InterfaceScalePercent());

        // Nothing is refreshed between the wipe and the reads, so a getter that kept its last
        // value would fail here.
        PlayerPrefs.DeleteAll();
        Assert.False(AccessOptions.IsColourSafe());
        Assert.False(AccessOptions.IsReducedMotion());
        Assert.Equal(AccessOptions.MIN_SCALE_PERCENT, AccessOptions.InterfaceScalePercent());
    }

    [Fact]
    public void A_second_game_on_the_same_thread_reads_its_own_store_not_the_first_ones_choices()
    {
        using (GameHost first = GameHost.Start())
        {
            AccessOptions.SetColourSafe(true);
            Assert.True(AccessOptions.IsColourSafe());
        }

        using GameHost second = GameHost.Start();
        // The first host is disposed before this one starts, so a choice remembered in a static
        // outside the store would show up as true.
        Assert.False(AccessOptions.IsColourSafe());
    }
}
