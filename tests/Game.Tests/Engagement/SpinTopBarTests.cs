/*
 * Checks that the top bar and the inventory badge keep a prize hidden while the wheel turns,
 * although the balance has already been paid. The test rigs the slots so that the prize kind is
 * certain, notes the texts before the spin, and compares them in mid-turn and again after the
 * stop. A HudRig supplies the bar, the game data and the canvas the wheel's panel is built on.
 */
using Game.Engagement;
using Game.Scenes;
using Game.Tests.UI;
using Game.UI;
using Xunit;

namespace Game.Tests.Engagement;

/// <summary>The top bar over the wheel: it gives the prize away only once the wheel has stopped on it.</summary>
public sealed class SpinTopBarTests
{
    /// <summary>With a full heart bar a heart prize goes to the inventory, whose badge must wait too.</summary>
    [Theory]
    [InlineData(RewardType.TOKEN, 1)]
    [InlineData(RewardType.HEART, 1)]
    [InlineData(RewardType.HEART, 3)]
    public void The_bar_and_the_badge_hold_through_the_turn_then_show_the_prize_as_it_bursts(RewardType prize, int heartsBefore)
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
        // A draw of 0 goes to the first slot whatever its weight, so weight alone is not enough.
        // With the chosen slot moved to index 0, draws from 0 to 100 all land on it.
        wheel.items[slot].percent = 100;
        (wheel.items[0], wheel.items[slot]) = (wheel.items[slot], wheel.items[0]);

        var button = new Engine.Objects.GameObject("InventoryButton");
        NotificationIcon icon = button.AddComponent<NotificationIcon>();
        Engine.Objects.GameObject badge = button.CreateChild("Badge");
        badge.AddComponent<Engine.UI.RectTransform>();
        icon.imgNotification = badge.AddComponent<Engine.UI.Image>();

        // One heart leaves room in the bar, so the prize shows there; with three the bar is full
        // and the prize goes to the inventory, which starts empty to keep the badge off.
        rig.Data.Heart = heartsBefore;
        rig.Data.InventoryHeart = 0;
        panel.Open();
        rig.Game.StepSeconds(1.5);
        string tokens = rig.TokenText;
        string hearts = rig.Bar.heartBar!.textHeart!.Content;
        // Taken before Spin, since the prize is added to the balance as the turn starts.
        int balance = rig.Data.Token;

        wheel.Spin();
        Assert.True(wheel.IsSpining);
        rig.Game.StepSeconds(1.5);
        Assert.True(wheel.IsSpining);
        Assert.Equal((tokens, hearts), (rig.TokenText, rig.Bar.heartBar.textHeart.Content));
        // The burst marks the moment of telling: no play during the turn, exactly one once the
        // wheel has stopped.
        Assert.Equal(0, wheel.prizeBurst!.PlayCount);
        Assert.False(badge.ActiveSelf);

        while (wheel.IsSpining)
        {
            rig.Game.Step();
        }

        Assert.Equal(1, wheel.prizeBurst.PlayCount);
        // The shown numbers get 1.5 seconds to catch up with the balance.
        rig.Game.StepSeconds(1.5);
        if (prize == RewardType.TOKEN)
        {
            Assert.True(rig.Data.Token > balance);
            Assert.Equal(rig.Data.Token, rig.Tokens.ShownToken);
            Assert.NotEqual(tokens, rig.TokenText);
        }
        else if (heartsBefore < Game.Core.Constants.MaxHeart)
        {
            Assert.NotEqual(hearts, rig.Bar.heartBar.textHeart.Content);
        }
        else
        {
            Assert.True(rig.Data.InventoryHeart > 0);
            Assert.True(badge.ActiveSelf);
        }
    }
}
