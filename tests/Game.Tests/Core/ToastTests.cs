/*
 * Drives the toast strip through Global.ShowToast and watches its public state while frames are
 * stepped by hand. The tests cover the order and spacing of queued messages, the dependence on
 * game time, and the width of the background.
 */
using System.Collections.Generic;
using Engine.Objects;
using Engine.Timing;
using Game.Core;
using Game.Tests.Support;
using Xunit;

namespace Game.Tests.Core;

public sealed class ToastTests
{
    [Fact]
    public void Queued_toasts_show_one_at_a_time_in_call_order_each_for_its_time_plus_the_hide()
    {
        using GameHost game = GameHost.Start(loadFirstScene: true);
        Toast toast = Global.Instance!.toast!;
        var shown = new List<(string Message, float At)>();
        string? current = null;
        for (int i = 0; i < 10; i++)
        {
            // All ten are queued before a frame runs, with times from 0.5 to 1.4 seconds.
            Global.Instance.ShowToast("message " + i, 0.5f + (i * 0.1f));
        }

        // Sample every frame: record each message as it appears on the strip.
        for (int frame = 0; frame < 60 * 30 && shown.Count < 10; frame++)
        {
            string text = toast.messageTransform!.Content;
            bool visible = toast.Transform.GetChild(0).GameObject.ActiveSelf;
            // A message counts as new only when its text differs from the last one seen, so the
            // queued texts must be distinct.
            if (visible && text != current)
            {
                current = text;
                shown.Add((text, Time.GameTime));
            }

            game.Step();
        }

        Assert.Equal(10, shown.Count);
        for (int i = 0; i < 10; i++)
        {
            Assert.Equal("message " + i, shown[i].Message);
        }

        for (int i = 1; i < 10; i++)
        {
            // The gap is the previous toast's own time plus one second for the hide: for i = 3
            // that is 0.5 + 0.2 + 1 = 1.7 seconds. The nine gaps add up to 17.1 seconds.
            float expectedGap = 0.5f + ((i - 1) * 0.1f) + 1f;
            Assert.InRange(shown[i].At - shown[i - 1].At, expectedGap - 0.05f, expectedGap + 0.05f);
        }
    }

    [Fact]
    public void A_toast_asked_for_at_time_scale_zero_shows_and_stays_until_game_time_runs()
    {
        using GameHost game = GameHost.Start(loadFirstScene: true);
        Toast toast = Global.Instance!.toast!;
        GameObject message = toast.messageTransform!.GameObject;
        Time.TimeScale = 0f;
        Global.Instance.ShowToast("Connection lost", 0.75f);
        game.StepSeconds(5);
        Assert.True(message.ActiveSelf);
        Assert.True(toast.isShowing);

        // The toast needs 0.75 seconds plus the one-second hide, so two seconds of running time
        // are enough to finish it.
        Time.TimeScale = 1f;
        game.StepSeconds(2);
        Assert.False(message.ActiveSelf);
        Assert.False(toast.isShowing);
    }

    [Fact]
    public void The_strip_fits_the_message_with_padding()
    {
        using GameHost game = GameHost.Start(loadFirstScene: true);
        Toast toast = Global.Instance!.toast!;
        Global.Instance.ShowToast("A rather longer message than usual", 3f);
        game.Step(2);
        // The 20 is the padding of both sides together, compared to three decimals.
        Assert.Equal(toast.messageTransform!.PreferredWidth + 20f, toast.backgroundTransform!.SizeDelta.X, 3);
    }
}
