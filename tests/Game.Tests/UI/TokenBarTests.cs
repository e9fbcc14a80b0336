/*
 * Checks the figure shown on the token bar: its grouping, its count up after a rise, the hold on
 * that count, and the direct setting with its punch. Calling UpdateTokenText with false puts the
 * figure up at once, whereas changing only rig.Data.Token makes the bar count towards it over the
 * next frames. The counting tests therefore set a known start outright and then raise the data.
 */
using System.Collections.Generic;
using System.Globalization;
using System.Numerics;
using Xunit;

namespace Game.Tests.UI;

public sealed class TokenBarTests
{
    public static readonly TheoryData<int, string> Amounts = new()
    {
        { 0, "0" },
        { 999, "999" },
        { 1000, "1,000" },
        { 1234567, "1,234,567" },
    };

    [Theory]
    [MemberData(nameof(Amounts))]
    public void A_balance_shows_grouped_by_thousands_in_an_english_locale(int amount, string shown)
    {
        // The culture outlasts the test on its thread, so it is kept here and put back in the
        // finally block even when the assertion fails.
        CultureInfo before = CultureInfo.CurrentCulture;
        // The build runs without culture data; the invariant culture groups thousands as English does.
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        try
        {
            using HudRig rig = HudRig.Begin();
            rig.Data.Token = amount;
            rig.Tokens.UpdateTokenText(amount, false);
            Assert.Equal(shown, rig.TokenText);
        }
        finally
        {
            CultureInfo.CurrentCulture = before;
        }
    }

    [Fact]
    public void A_rise_counts_up_through_figures_between_and_lands_on_the_balance_in_about_a_third_of_a_second()
    {
        using HudRig rig = HudRig.Begin();
        int start = rig.Data.Token;
        rig.Tokens.UpdateTokenText(start, false);
        rig.Data.Token = start + 600;

        var seen = new List<float>();
        double began = rig.Game.Host.Clock.Now;
        double landed = -1;
        // The loop ends on the first frame that shows the full balance. If 120 frames pass without
        // one, landed stays at -1 and fails the range check below.
        for (int frame = 0; frame < 120 && landed < 0; frame++)
        {
            rig.Game.Step();
            seen.Add(rig.Tokens.ShownToken);
            if (rig.Tokens.ShownToken == start + 600)
            {
                landed = rig.Game.Host.Clock.Now - began;
            }
        }

        Assert.InRange(landed, 0.2, 0.6);
        // At least one figure well inside the rise of 600 must have been seen, which a straight
        // jump from the old balance to the new would not give.
        Assert.Contains(seen, v => v > start + 100 && v < start + 500);
        for (int i = 1; i < seen.Count; i++)
        {
            Assert.True(seen[i] >= seen[i - 1], $"the count went back from {seen[i - 1]} to {seen[i]}");
        }

        Assert.Equal((start + 600).ToString("n0", CultureInfo.CurrentCulture), rig.TokenText);
    }

    [Fact]
    public void A_held_count_stands_still_however_long_and_counts_up_once_released()
    {
        using HudRig rig = HudRig.Begin();
        int start = rig.Data.Token;
        rig.Tokens.UpdateTokenText(start, false);
        string before = rig.TokenText;
        // The hold is set before the balance changes, so no frame can begin the count.
        rig.Tokens.IsDelayShowCoin = true;
        rig.Data.Token = start + 50;

        rig.Game.StepSeconds(3);
        Assert.Equal((before, (float)start), (rig.TokenText, rig.Tokens.ShownToken));

        rig.Tokens.IsDelayShowCoin = false;
        rig.Game.StepSeconds(0.1);
        // A tenth of a second after release the count must be under way but not finished: between
        // 1 and 49 of the 50 added.
        Assert.InRange(rig.Tokens.ShownToken, start + 1, start + 49);
        rig.Game.StepSeconds(1);
        Assert.Equal(start + 50, rig.Tokens.ShownToken);
    }

    [Fact]
    public void Setting_the_balance_outright_shows_it_at_once_and_punches_the_bar_back_to_its_size()
    {
        using HudRig rig = HudRig.Begin();

        // The player's record arrived with a punch of its own: it settles first.
        rig.Game.StepSeconds(0.5);
        Vector3 size = rig.Tokens.Transform.LocalScale;
        // The data gets the same figure as the direct call, so the bar has no difference left to
        // count towards in later frames.
        rig.Data.Token = 4321;
        rig.Tokens.UpdateTokenText(4321, false);

        Assert.Equal(4321f, rig.Tokens.ShownToken);
        rig.Game.StepSeconds(0.05);
        // The scale must differ shortly after the call and match again half a second later. The
        // size was read after the earlier punch had settled, or this comparison would start from a
        // stretched bar.
        Assert.NotEqual(size, rig.Tokens.Transform.LocalScale);
        rig.Game.StepSeconds(0.5);
        Assert.Equal(size, rig.Tokens.Transform.LocalScale);
        Assert.Equal(4321f, rig.Tokens.ShownToken);
    }
}
