using Game.Engagement;
using Game.Scenes;
using Game.Tests.UI;
using Xunit;

namespace Game.Tests.Engagement;

/// <summary>The top bar over the wheel: it gives the prize away only once the wheel has stopped on it.</summary>
public sealed class SpinTopBarTests
{
    [Theory]
    [InlineData(RewardType.TOKEN)]
    [InlineData(RewardType.HEART)]
    public void The_bar_holds_its_counts_through_the_turn_then_counts_up_to_the_prize_as_it_bursts(RewardType prize)
    {
        using HudRig rig = HudRig.Begin();
        PanelSpin panel = SpinPanelBuilder.Build(rig.Canvas);
        panel.Init();
        SpinController wheel = panel.spinController!;

        // Every draw lands on the first slot of the kind under test.
        foreach (WheelItem item in wheel.items)
        {
            item.percent = 0;
        }

        int slot = wheel.items.FindIndex(i => i.rewardType == prize);
        wheel.items[slot].percent = 100;
        (wheel.items[0], wheel.items[slot]) = (wheel.items[slot], wheel.items[0]);

        rig.Data.Heart = 1;
        panel.Open();
        rig.Game.StepSeconds(1.5);
        string tokens = rig.TokenText;
        string hearts = rig.Bar.heartBar!.textHeart!.Content;
        int balance = rig.Data.Token;

        wheel.Spin();
        Assert.True(wheel.IsSpining);
        rig.Game.StepSeconds(1.5);
        Assert.True(wheel.IsSpining);
        Assert.Equal((tokens, hearts), (rig.TokenText, rig.Bar.heartBar.textHeart.Content));
        Assert.Equal(0, wheel.prizeBurst!.PlayCount);

        while (wheel.IsSpining)
        {
            rig.Game.Step();
        }

        Assert.Equal(1, wheel.prizeBurst.PlayCount);
        rig.Game.StepSeconds(1.5);
        if (prize == RewardType.TOKEN)
        {
            Assert.True(rig.Data.Token > balance);
            Assert.Equal(rig.Data.Token, rig.Tokens.ShownToken);
            Assert.NotEqual(tokens, rig.TokenText);
        }
        else
        {
            Assert.NotEqual(hearts, rig.Bar.heartBar.textHeart.Content);
        }
    }
}
