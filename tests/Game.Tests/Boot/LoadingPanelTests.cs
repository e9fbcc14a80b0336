/*
 * Tests the waiting overlay through the hub's ActiveLoading and ActiveLoadingWithMessage events,
 * not by calling the panel directly. Build makes a hub with an overlay and a hidden message label,
 * and each test then raises events and steps frames. IsOpen follows the latest call at once, while
 * the game object's active state follows only when the fade has run.
 */
using Engine.Objects;
using Engine.Timing;
using Engine.UI;
using Game.Boot;
using Game.Core;
using Game.Tests.Support;
using Xunit;

namespace Game.Tests.Boot;

public sealed class LoadingPanelTests
{
    private static (Global Hub, LoadingPanel Overlay) Build()
    {
        LoadingPanel? overlay = null;
        Global hub = HubFixture.Build((h, go) =>
        {
            overlay = HubFixture.LoadingOverlay(go);
            // The label starts hidden with its own text, so a test can tell that a message both
            // replaced the text and showed the label.
            GameObject label = overlay.GameObject.CreateChild("Message");
            overlay.message = label.AddComponent<Text>();
            overlay.message.Content = "designed";
            label.SetActive(false);
            h.loadingPanel = overlay;
        });
        return (hub, overlay!);
    }

    [Fact]
    public void Two_opens_then_one_close_leave_the_overlay_closed()
    {
        using GameHost game = GameHost.Start();
        (Global hub, LoadingPanel overlay) = Build();
        hub.GameE.ActiveLoading.Invoke(true);
        hub.GameE.ActiveLoading.Invoke(true);
        hub.GameE.ActiveLoading.Invoke(false);
        Assert.False(overlay.IsOpen);
        // Half a second lets the closing fade end, after which the object itself must be inactive.
        game.StepSeconds(0.5);
        Assert.False(overlay.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_message_shows_in_the_overlay_and_a_false_call_closes_without_touching_it()
    {
        using GameHost game = GameHost.Start();
        (Global hub, LoadingPanel overlay) = Build();
        hub.GameE.ActiveLoadingWithMessage.Invoke(true, "Reconnecting");
        Assert.True(overlay.IsOpen);
        Assert.True(overlay.message!.GameObject.ActiveSelf);
        Assert.Equal("Reconnecting", overlay.message.Content);

        // The text that comes with a close is dropped, and the label keeps what it had.
        hub.GameE.ActiveLoadingWithMessage.Invoke(false, "ignored");
        Assert.False(overlay.IsOpen);
        Assert.Equal("Reconnecting", overlay.message.Content);
        Assert.True(overlay.message.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_last_call_wins_even_inside_a_fade_and_at_time_scale_zero()
    {
        using GameHost game = GameHost.Start();
        (Global hub, LoadingPanel overlay) = Build();
        // At time scale zero scaled time stands still, so the overlay must not depend on it.
        Time.TimeScale = 0f;
        hub.GameE.ActiveLoading.Invoke(true);
        // Three frames are too few for the fade to finish, so each following call interrupts one
        // in progress.
        game.Step(3);
        hub.GameE.ActiveLoading.Invoke(false);
        game.Step(3);
        hub.GameE.ActiveLoading.Invoke(true);
        game.StepSeconds(1);
        Assert.True(overlay.IsOpen);
        Assert.True(overlay.GameObject.ActiveSelf);
    }
}
