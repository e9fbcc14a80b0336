/*
 * Checks the sliding on/off switch through its button: its first display, the lock while the knob
 * travels, and its refusal of an unsuitable slider. Build assembles the switch on a canvas inside
 * a running GameHost, and the tests then press the button and step frames. The button's
 * Interactable flag serves as the signal that a slide has ended.
 */
using System;
using Engine.Objects;
using Engine.UI;
using Game.Tests.Support;
using Game.UI;
using Xunit;

namespace Game.Tests.UI;

public sealed class SwitchTests
{
    /// <summary>
    /// Returns the switch along with the parts the tests watch. The host must already be started,
    /// since the objects are created in it.
    /// </summary>
    private static (Switch Toggle, Button Button, Slider Slider, Image Knob) Build(bool isOn, float sliderMax = 1f)
    {
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        GameObject root = canvas.CreateChild("Switch");
        // The root stays inactive until the handle, picture names and starting state are set, so
        // the switch goes live only with its fields filled. Activating it earlier could let it
        // start on default values.
        root.SetActive(false);
        RectTransform.Require(root);
        Button button = root.AddComponent<Button>();
        GameObject track = root.CreateChild("Track");
        Slider slider = track.AddComponent<Slider>();
        slider.MaxValue = sliderMax;
        Image knob = root.CreateChild("Knob").AddComponent<Image>();
        Switch toggle = root.AddComponent<Switch>();
        toggle.switchHandle = knob;
        toggle.switchOn = "knob-on";
        toggle.switchOff = "knob-off";
        toggle.isOn = isOn;
        root.SetActive(true);
        return (toggle, button, slider, knob);
    }

    [Theory]
    [InlineData(true, 1f, "knob-on")]
    [InlineData(false, 0f, "knob-off")]
    public void The_first_frame_shows_the_state_its_owner_set(bool isOn, float value, string picture)
    {
        using GameHost game = GameHost.Start();
        (Switch toggle, Button button, Slider slider, Image knob) = Build(isOn);
        game.StepSeconds(0.3);
        Assert.Equal(value, slider.Value);
        Assert.Equal(picture, knob.Sprite);
        Assert.True(button.Interactable);
        Assert.False(toggle.IsSliding);
    }

    [Fact]
    public void A_quick_second_click_is_refused_until_the_knob_has_arrived()
    {
        using GameHost game = GameHost.Start();
        (Switch toggle, Button button, Slider slider, Image knob) = Build(isOn: false);
        game.StepSeconds(0.1);

        button.Press();
        Assert.True(toggle.isOn);
        Assert.False(button.Interactable);
        // Two frames leave the knob on its way, so the second press lands on a locked button and
        // isOn must stay true.
        game.Step(2);
        button.Press();
        Assert.True(toggle.isOn);
        Assert.InRange(slider.Value, 0.01f, 0.99f);
        // The state has already flipped, but the picture changes only when the knob arrives, so
        // the off picture is still right in mid-slide.
        Assert.Equal("knob-off", knob.Sprite);

        game.Host.StepUntil(() => button.Interactable, maxFrames: 60);
        Assert.Equal(1f, slider.Value);
        Assert.Equal("knob-on", knob.Sprite);

        // Once the button is free again a press works in the other direction, which shows that the
        // lock is lifted and not left on after one slide.
        button.Press();
        Assert.False(toggle.isOn);
        game.Host.StepUntil(() => button.Interactable, maxFrames: 60);
        Assert.Equal(0f, slider.Value);
        Assert.Equal("knob-off", knob.Sprite);
    }

    [Fact]
    public void A_slider_that_cannot_stop_on_zero_and_one_is_refused()
    {
        using GameHost game = GameHost.Start();
        // Building with a maximum of 5 does not fail by itself. The error comes out of the first
        // step, wrapped in a ComponentException that holds the InvalidOperationException.
        Build(isOn: true, sliderMax: 5f);
        ComponentException failure = Assert.Throws<ComponentException>(() => game.Step());
        Assert.IsType<InvalidOperationException>(failure.InnerException);
    }
}
