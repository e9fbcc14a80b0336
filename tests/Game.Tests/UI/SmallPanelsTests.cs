/*
 * Exercises the small HUD panels and bars through a HudRig: inventory, heart badge, token detail,
 * update notice, name bar and clock. A test sets figures on rig.Data, raises a hub event or calls
 * a tap handler, steps the game where time matters, and then reads the widgets back. Panels made
 * by SmallPanelsBuilder are registered with the rig before they are opened. Reopening tests change
 * a figure between two openings, so a panel that kept its first reading would fail.
 */
using System.Collections.Generic;
using Engine.Objects;
using Game.Boot;
using Game.Core.Records;
using Game.Lives;
using Game.Scenes;
using Game.UI;
using Xunit;

namespace Game.Tests.UI;

public sealed class SmallPanelsTests
{
    /// <summary>
    /// Collects the index of each slot whose heart picture is active, in slot order. Comparing the
    /// list with 0, 1, 2 therefore checks which slots are filled as well as how many.
    /// </summary>
    private static List<int> Hearts(PanelInventory panel)
    {
        var full = new List<int>();
        foreach (HeartItem item in panel.HeartItems)
        {
            if (item.imgHeart!.GameObject.ActiveSelf)
            {
                full.Add(item.index);
            }
        }

        return full;
    }

    [Fact]
    public void The_inventory_builds_its_forty_slots_once_and_a_reopening_only_refills_them()
    {
        using HudRig rig = HudRig.Begin();
        PanelInventory panel = SmallPanelsBuilder.BuildInventory(rig.Canvas);
        rig.Register(panel);
        rig.Data.InventoryHeart = 3;

        rig.Hub.GameE.OpenPanel.Invoke(PanelType.INVENTORY);
        rig.Game.Step();
        Assert.Equal(40, panel.inventoryContent!.ChildCount);
        Assert.Equal(new[] { 0, 1, 2 }, Hearts(panel));
        HeartItem first = panel.HeartItems[0];
        Assert.Equal("0", first.GameObject.Name);

        panel.Close();
        rig.Game.StepSeconds(0.5);
        // The stock changes while the panel is closed, so the five hearts below need the figure to
        // be read again after the first opening.
        rig.Data.InventoryHeart = 5;
        rig.Hub.GameE.OpenPanel.Invoke(PanelType.INVENTORY);
        rig.Game.Step();

        Assert.Equal(40, panel.inventoryContent.ChildCount);
        // The count alone would also be forty if the slots were thrown away and rebuilt; finding
        // the same first item rules that out.
        Assert.Same(first, panel.HeartItems[0]);
        Assert.Equal(new[] { 0, 1, 2, 3, 4 }, Hearts(panel));
    }

    [Fact]
    public void The_badge_stays_hidden_with_an_empty_inventory_and_wiggles_every_three_seconds_with_a_heart_in_it()
    {
        using HudRig rig = HudRig.Begin();
        var button = new GameObject("InventoryButton");
        button.AddComponent<Engine.UI.RectTransform>();
        NotificationIcon icon = button.AddComponent<NotificationIcon>();
        GameObject badge = button.CreateChild("Badge");
        badge.AddComponent<Engine.UI.RectTransform>();
        icon.imgNotification = badge.AddComponent<Engine.UI.Image>();
        rig.Data.InventoryHeart = 0;

        // Seven seconds cover more than two wiggle periods, so a count of zero shows that the
        // hidden badge does not wiggle unseen.
        rig.Game.StepSeconds(7);
        Assert.False(badge.ActiveSelf);
        Assert.Equal(0, icon.WiggleCount);

        rig.Data.InventoryHeart = 1;
        rig.Game.Step();
        Assert.True(badge.ActiveSelf);
        Assert.Equal(1, icon.WiggleCount);
        rig.Game.StepSeconds(2.9);
        Assert.Equal(1, icon.WiggleCount);
        // The first wiggle comes as the badge appears and the next ones at about 3, 6 and 9
        // seconds. After 2.9 seconds the count is still 1; after 2.9 + 6.2 = 9.1 seconds it is 4.
        rig.Game.StepSeconds(6.2);
        Assert.Equal(4, icon.WiggleCount);

        rig.Data.InventoryHeart = 0;
        rig.Game.StepSeconds(3.1);
        Assert.False(badge.ActiveSelf);
    }

    [Fact]
    public void The_token_detail_fills_its_four_lines_from_the_player_figures_at_each_opening()
    {
        using HudRig rig = HudRig.Begin();
        PopupCoinDetail popup = SmallPanelsBuilder.BuildCoinDetail(rig.Canvas);
        rig.Register(popup);
        rig.Data.Token = 12500;
        rig.Data.PurpleTokenInWeek = 300;
        rig.Data.YellowToken = 1700;

        rig.Tokens.OnInforButtonTap();
        Assert.True(popup.IsOpen);
        Assert.Equal("12500 FLR <sprite=\"coin2\" index=0>", popup.lifeTimeFlareEarningsTxt!.Content);
        Assert.Equal("300 FLR <sprite=\"coin2\" index=0>", popup.flareEarningsTxt!.Content);
        Assert.Equal("1700 Points <sprite=\"gold2_no_logo\" index=0>", popup.yellowTokenEarningsTxt!.Content);
        // The total adds the week's purple tokens to the yellow ones, 300 + 1700 = 2000. The
        // lifetime figure of 12500 has no part in it.
        Assert.Equal("2000 Points <sprite=\"gold2_no_logo\" index=0>", popup.totalLeaderboardPointsTxt!.Content);

        popup.Close();
        rig.Game.StepSeconds(0.5);
        // Only the yellow figure changes, so the total must become 300 + 1800 = 2100 at the second
        // opening.
        rig.Data.YellowToken = 1800;
        rig.Tokens.OnInforButtonTap();
        Assert.Equal("2100 Points <sprite=\"gold2_no_logo\" index=0>", popup.totalLeaderboardPointsTxt.Content);
    }

    [Fact]
    public void Without_a_download_page_the_update_notice_says_where_to_get_the_update_and_opens_nothing()
    {
        using HudRig rig = HudRig.Begin();
        // The current page is static state that outlives a test, so it is cleared here instead of
        // relying on what ran before.
        DownloadPage.Current = null;
        PopupUpdate popup = SmallPanelsBuilder.BuildUpdate(rig.Canvas);
        rig.Register(popup);
        rig.Hub.GameE.OpenPanel.Invoke(PanelType.UPDATE);
        Assert.Equal(PopupUpdate.NO_PAGE_TEXT, popup.messageTxt!.Content);

        popup.OnOkTap();
        Assert.True(rig.Hub.toast!.isShowing);
        Assert.Equal(PopupUpdate.NO_PAGE_TEXT, rig.Hub.toast.messageTransform!.Content);
        // With no page to open, the tap leaves the notice up and repeats its message in a toast.
        Assert.True(popup.IsOpen);
    }

    /// <summary>
    /// The cases give the rule for posIndex: -1 lets the name decide, with the edge at 370 when it
    /// shows and 30 when it hides. An index of 0 or 1 picks 370 or 30 directly, whatever the name
    /// does.
    /// </summary>
    [Theory]
    [InlineData(true, -1, true, 370f)]
    [InlineData(false, -1, false, 30f)]
    [InlineData(true, 1, true, 30f)]
    [InlineData(false, 0, false, 370f)]
    public void The_name_shows_or_hides_and_the_clock_moves_its_left_edge_beside_it(bool show, int posIndex, bool nameShown, float clockLeft)
    {
        using HudRig rig = HudRig.Begin();
        rig.Bar.ActiveNameBar(show, posIndex);
        var clock = rig.Bar.timeBar!.bar!;
        Assert.Equal(nameShown, rig.Bar.nameBar!.ActiveSelf);
        // The left edge is the anchored X less the part of the width that lies left of the pivot.
        // A clock 200 wide with its pivot at 0.5 would need X = 470 to have its edge at 370.
        Assert.Equal(clockLeft, clock.AnchoredPosition.X - (clock.Pivot.X * clock.SizeDelta.X), 3);
    }

    [Fact]
    public void The_clock_shows_only_while_a_session_runs_unless_the_screen_pins_it()
    {
        using HudRig rig = HudRig.Begin();
        TimeBar clock = rig.Bar.timeBar!;
        Assert.False(clock.GameObject.ActiveSelf);

        rig.Hub.GameE.OnUpdateTime.Invoke(14, 59);
        Assert.True(clock.GameObject.ActiveSelf);
        Assert.Equal("14:59", clock.timeCounTxt!.Content);

        rig.Hub.GameE.OnBattlePassTimeout.Invoke();
        Assert.False(clock.GameObject.ActiveSelf);

        // The session has just timed out, so the clock shows here only because the run layout pins
        // it. It then carries the no-session text, and the token bar is hidden.
        rig.Bar.SetRunLayout(true);
        Assert.True(clock.GameObject.ActiveSelf);
        Assert.Equal(TimeBar.NO_SESSION, clock.timeCounTxt.Content);
        Assert.False(rig.Tokens.GameObject.ActiveSelf);
    }
}
