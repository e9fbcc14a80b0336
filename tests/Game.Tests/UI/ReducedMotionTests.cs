/*
 * Plays each scene once with reduced motion off and once with it on, and compares what moved with
 * that flag. Each test starts a HudRig, calls AccessOptions.SetReducedMotion before the animation
 * it watches begins, then steps frames and samples scale, position or rotation. Most sampling is
 * done frame by frame, because a punch or a shake can be back at rest by the end. What must work
 * either way, such as the balance, the turning wheel and the badge, is asserted without regard to
 * the flag.
 */
using System;
using System.Collections.Generic;
using System.Numerics;
using Engine.Objects;
using Engine.UI;
using Game.Core;
using Game.Engagement;
using Game.Scenes;
using Game.UI;
using Xunit;

namespace Game.Tests.UI;

/// <summary>What reduced motion stills, each beside the same scene played with it off: punches, shakes, swells and bursts.</summary>
public sealed class ReducedMotionTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_token_bar_punches_only_with_motion_on_and_shows_the_balance_at_once_either_way(bool reduced)
    {
        using HudRig rig = HudRig.Begin();
        // Gives the bar time to come to rest, since the scale read next serves as its resting
        // size.
        rig.Game.StepSeconds(0.5);
        AccessOptions.SetReducedMotion(reduced);
        Vector3 size = rig.Tokens.Transform.LocalScale;
        rig.Data.Token = 4321;
        rig.Tokens.UpdateTokenText(4321, false);

        bool moved = false;
        for (int frame = 0; frame < 30; frame++)
        {
            rig.Game.Step();
            // Once true it stays true, so a punch that starts and ends within the 30 frames still
            // counts.
            moved |= rig.Tokens.Transform.LocalScale != size;
        }

        Assert.Equal(!reduced, moved);
        Assert.Equal(4321f, rig.Tokens.ShownToken);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_wheel_still_turns_but_its_slots_pop_in_and_its_winner_swells_only_with_motion_on(bool reduced)
    {
        using HudRig rig = HudRig.Begin();
        AccessOptions.SetReducedMotion(reduced);
        SpinController wheel = OpenWheel(rig, out PanelSpin _);
        rig.Game.Step();
        float smallest = float.MaxValue;
        foreach (WheelItem item in wheel.items)
        {
            smallest = Math.Min(smallest, item.slot!.LocalScale.X);
        }

        // One frame after opening, a slot that pops in is still below full size, while with
        // reduced motion the smallest slot is already at exactly 1.
        Assert.Equal(reduced, smallest == 1f);
        // Lets the slots finish popping in, so that the sizes sampled during the spin come from
        // the spin alone.
        rig.Game.StepSeconds(1.5);

        Vector2 before = wheel.items[0].slot!.AnchoredPosition;
        wheel.Spin();
        float largest = 0f;
        bool turned = false;
        // The limit of 1800 frames makes a wheel that does not stop fail the check below instead
        // of hanging the test.
        for (int frame = 0; frame < 60 * 30 && wheel.IsSpining; frame++)
        {
            rig.Game.Step();
            turned |= wheel.items[0].slot!.AnchoredPosition != before;
            foreach (WheelItem item in wheel.items)
            {
                largest = Math.Max(largest, item.slot!.LocalScale.X);
            }
        }

        Assert.False(wheel.IsSpining);
        Assert.True(turned);
        // The margin over the normal size of 1 keeps rounding from counting as a swell.
        Assert.Equal(!reduced, largest > 1.01f);
        Assert.Equal(1, wheel.prizeBurst!.PlayCount);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_prize_bursts_out_with_motion_on_and_with_it_off_stands_still_in_one_picture_where_it_landed(bool reduced)
    {
        using HudRig rig = HudRig.Begin();
        AccessOptions.SetReducedMotion(reduced);
        var host = new GameObject("Burst");
        host.AddComponent<RectTransform>();
        PrizeBurst burst = host.AddComponent<PrizeBurst>();
        var origin = new Vector2(40f, -20f);

        burst.Play("coin", Color.White, origin);
        // Samples the burst part of the way through, when moving pictures have left the origin but
        // none should have gone yet.
        rig.Game.StepSeconds(0.3);
        var shown = new List<Image>();
        foreach (Image picture in host.GetComponentsInChildren<Image>())
        {
            shown.Add(picture);
        }

        Assert.True(burst.IsPlaying);
        if (reduced)
        {
            // With reduced motion a single opaque picture stays exactly at the origin passed to
            // Play.
            Image only = Assert.Single(shown);
            Assert.Equal(origin, ((RectTransform)only.Transform).AnchoredPosition);
            Assert.Equal(1f, only.Color.A);
        }
        else
        {
            Assert.Equal(burst.count, shown.Count);
            Assert.All(shown, p => Assert.NotEqual(origin, ((RectTransform)p.Transform).AnchoredPosition));
        }

        // Together with the 0.3 seconds already played, this goes past the whole lifetime, after
        // which no picture may remain.
        rig.Game.StepSeconds(burst.lifetime);
        Assert.False(burst.IsPlaying);
        Assert.Empty(host.GetComponentsInChildren<Image>());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_inventory_badge_shows_with_either_setting_and_shakes_only_with_motion_on(bool reduced)
    {
        using HudRig rig = HudRig.Begin();
        AccessOptions.SetReducedMotion(reduced);
        var button = new GameObject("InventoryButton");
        button.AddComponent<RectTransform>();
        NotificationIcon icon = button.AddComponent<NotificationIcon>();
        GameObject badge = button.CreateChild("Badge");
        badge.AddComponent<RectTransform>();
        icon.imgNotification = badge.AddComponent<Image>();
        // Gives the badge something to announce; without it the badge would have no reason to
        // show.
        rig.Data.InventoryHeart = 1;

        bool turned = false;
        // Watches 240 frames, so that a shake that comes only now and then is still caught.
        for (int frame = 0; frame < 60 * 4; frame++)
        {
            rig.Game.Step();
            turned |= badge.Transform.LocalRotation != Quaternion.Identity;
        }

        Assert.True(badge.ActiveSelf);
        Assert.Equal(!reduced, turned);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_waiting_dots_swell_only_with_motion_on(bool reduced)
    {
        using HudRig rig = HudRig.Begin();
        AccessOptions.SetReducedMotion(reduced);
        var row = new GameObject("Dots");
        for (int i = 0; i < 3; i++)
        {
            row.CreateChild("Dot" + i);
        }

        row.AddComponent<PulseDots>();
        var scales = new HashSet<float>();
        for (int frame = 0; frame < 60; frame++)
        {
            rig.Game.Step();
            scales.Add(row.Transform.GetChild(0).LocalScale.X);
        }

        // A set holding only 1 means that the first dot kept its normal size in all 60 frames.
        // Scales of 1 and 1.1 would give two entries and count as motion.
        Assert.Equal(reduced, scales.Count == 1 && scales.Contains(1f));
    }

    /// <summary>
    /// The panel is built straight onto the rig's canvas and not registered with the hub, so Init
    /// has to be called here before Open. No frame is stepped, which lets the caller see the
    /// opening from its start.
    /// </summary>
    private static SpinController OpenWheel(HudRig rig, out PanelSpin panel)
    {
        panel = SpinPanelBuilder.Build(rig.Canvas);
        panel.Init();
        panel.Open();
        return panel.spinController!;
    }
}
