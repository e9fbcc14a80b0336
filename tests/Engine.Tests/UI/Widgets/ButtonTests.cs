using System;
using System.Collections.Generic;
using Engine.Hosting;
using Engine.Objects;
using Engine.Timing;
using Engine.UI;
using Xunit;

namespace Engine.Tests.UI.Widgets;

public sealed class ButtonTests
{
    private const float FADE_TOLERANCE = 1e-3f;

    [Theory]
    [InlineData(50, 50, 50, 50, 1)]
    [InlineData(50, 50, 90, 10, 1)]
    [InlineData(50, 50, 450, 50, 0)]
    [InlineData(450, 50, 50, 50, 0)]
    [InlineData(250, 50, 50, 50, 0)]
    public void A_button_clicks_only_when_pressed_and_released_on_it(float pressX, float pressY, float releaseX, float releaseY, int clicks)
    {
        using HeadlessHost host = WidgetScene.Create(out Canvas canvas);
        Button button = WidgetScene.Button(canvas.GameObject, "play", 0, 0, 100, 100);
        WidgetScene.Button(canvas.GameObject, "other", 400, 0, 100, 100);
        int count = 0;
        button.OnClick.AddListener(() => count++);
        var pointer = new PointerDriver(host);

        pointer.Press(pressX, pressY);
        pointer.ReleaseAt(releaseX, releaseY);

        Assert.Equal(clicks, count);
    }

    [Fact]
    public void A_button_that_is_not_interactable_blocks_the_pointer_but_does_not_click()
    {
        using HeadlessHost host = WidgetScene.Create(out Canvas canvas);
        Button under = WidgetScene.Button(canvas.GameObject, "under", 0, 0, 100, 100);
        Button button = WidgetScene.Button(canvas.GameObject, "play", 0, 0, 100, 100);
        var clicked = new List<string>();
        under.OnClick.AddListener(() => clicked.Add("under"));
        button.OnClick.AddListener(() => clicked.Add("play"));
        button.Interactable = false;
        var pointer = new PointerDriver(host);

        pointer.Click(50, 50);
        button.Press();
        Assert.Empty(clicked);

        button.Interactable = true;
        pointer.Click(50, 50);
        Assert.Equal(new[] { "play" }, clicked);
    }

    [Fact]
    public void The_target_graphic_fades_to_each_state_s_tint_in_real_time_even_while_the_game_is_paused()
    {
        using HeadlessHost host = WidgetScene.Create(out Canvas canvas);
        Button button = WidgetScene.Button(canvas.GameObject, "play", 0, 0, 100, 100);
        Image image = (Image)button.TargetGraphic!;
        var tint = new Color(0.5f, 1f, 1f);
        button.Colors = new ColorBlock(Color.White, tint, new Color(0.2f, 0.2f, 0.2f), new Color(1f, 1f, 1f, 0.5f), 0.1f);
        button.BaseColor = new Color(1f, 0.5f, 1f);
        Time.TimeScale = 0f;
        var pointer = new PointerDriver(host);

        pointer.MoveTo(50, 50);
        Assert.Equal(SelectableState.Highlighted, button.State);
        host.StepSeconds(0.05);
        Assert.InRange(image.Color.R, 0.55f, 0.95f);
        host.StepSeconds(0.05);
        AssertColor(new Color(0.5f, 0.5f, 1f), image.Color);

        pointer.Press(50, 50);
        host.StepSeconds(0.2);
        Assert.Equal(SelectableState.Pressed, button.State);
        AssertColor(new Color(0.2f, 0.1f, 0.2f), image.Color);

        pointer.ReleaseAt(300, 300);
        button.Interactable = false;
        host.StepSeconds(0.2);
        Assert.Equal(SelectableState.Disabled, button.State);
        AssertColor(new Color(1f, 0.5f, 1f, 0.5f), image.Color);
    }

    [Fact]
    public void A_copy_keeps_the_settings_but_starts_with_no_listeners()
    {
        using HeadlessHost host = WidgetScene.Create(out Canvas canvas);
        Button template = WidgetScene.Button(canvas.GameObject, "template", 0, 0, 100, 100);
        template.Colors = template.Colors with { Pressed = Color.Black };
        int templateClicks = 0;
        template.OnClick.AddListener(() => templateClicks++);

        Button copy = EngineObject.Instantiate(template, canvas.Transform);
        ((RectTransform)copy.Transform).AnchoredPosition = new System.Numerics.Vector2(200, 0);
        int copyClicks = 0;
        copy.OnClick.AddListener(() => copyClicks++);

        Assert.Equal(Color.Black, copy.Colors.Pressed);
        Assert.Equal(1, copy.OnClick.ListenerCount);
        new PointerDriver(host).Click(250, 50);
        Assert.Equal((0, 1), (templateClicks, copyClicks));
    }

    [Fact]
    public void A_listener_can_remove_itself_while_the_click_runs_without_skipping_the_others()
    {
        using HeadlessHost host = WidgetScene.Create(out Canvas canvas);
        Button button = WidgetScene.Button(canvas.GameObject, "play", 0, 0, 100, 100);
        var log = new List<string>();
        Action? once = null;
        once = () =>
        {
            log.Add("once");
            button.OnClick.RemoveListener(once!);
        };
        button.OnClick.AddListener(once);
        button.OnClick.AddListener(() => log.Add("always"));

        button.Press();
        button.Press();

        Assert.Equal(new[] { "once", "always", "always" }, log);
    }

    private static void AssertColor(Color expected, Color actual)
    {
        if (MathF.Abs(expected.R - actual.R) > FADE_TOLERANCE || MathF.Abs(expected.G - actual.G) > FADE_TOLERANCE
            || MathF.Abs(expected.B - actual.B) > FADE_TOLERANCE || MathF.Abs(expected.A - actual.A) > FADE_TOLERANCE)
        {
            throw new Xunit.Sdk.XunitException($"Expected {expected}, got {actual}.");
        }
    }
}
