/*
 * Checks how the InputFeed merges events that reach it between two frames, or from a script and
 * the device at once. The tests feed raw events without a PointerDriver, because the driver steps
 * a frame after each press and release and would hide these cases. Events are queued first, then
 * the host is stepped, and the outcome is read from button clicks or from the polled Input state.
 */
using System.Collections.Generic;
using System.Numerics;
using Engine.Devices;
using Engine.Hosting;
using Engine.UI;
using Xunit;

namespace Engine.Tests.UI.Widgets;

public sealed class SameFrameTapTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_press_and_release_fed_for_the_same_frame_click_once(bool finger)
    {
        using HeadlessHost host = WidgetScene.Create(out Canvas canvas);
        var clicks = new List<string>();
        WidgetScene.Button(canvas.GameObject, "button", 100, 100, 100, 50).OnClick.AddListener(() => clicks.Add("button"));
        InputFeed feed = InputFeed.Current;

        // The middle of the button, which spans 100 to 200 across and 100 to 150 down.
        var centre = new Vector2(150, 125);
        if (finger)
        {
            feed.SetTouch(3, centre, true);
            feed.SetTouch(3, centre, false);
        }
        else
        {
            feed.SetMousePosition(centre);
            feed.SetMouseButton(0, true);
            feed.SetMouseButton(0, false);
        }

        // Several frames leave room for the press and the release to be played one after the
        // other, and would also expose a second click.
        host.StepFrames(3);

        Assert.Equal(new[] { "button" }, clicks);
    }

    [Fact]
    public void The_devices_mouse_moves_do_not_carry_a_scripted_tap_away_from_where_it_was_put()
    {
        using HeadlessHost host = WidgetScene.Create(out Canvas canvas);
        var clicks = new List<string>();
        WidgetScene.Button(canvas.GameObject, "button", 100, 100, 100, 50).OnClick.AddListener(() => clicks.Add("button"));
        InputFeed feed = InputFeed.Current;
        var device = new Vector2(700, 500);

        feed.SetMousePosition(new Vector2(150, 125), InputSource.Script);
        feed.SetMouseButton(0, true, InputSource.Script);
        feed.SetMouseButton(0, false, InputSource.Script);
        for (int frame = 0; frame < 3; frame++)
        {
            // The window host polls the real mouse before every frame.
            feed.SetMousePosition(device);
            // The device reports its button as up in every frame, which must not cut short the
            // script's press.
            feed.SetMouseButton(0, false);
            host.Step();
        }

        Assert.Equal(new[] { "button" }, clicks);
        // Once the scripted tap has played out, the pointer is back where the device put it.
        Assert.Equal(device, Engine.Devices.Input.MousePosition);
    }

    [Fact]
    public void A_key_held_by_the_script_and_the_device_is_pressed_once_and_let_go_when_both_let_go()
    {
        using HeadlessHost host = WidgetScene.Create(out _);
        InputFeed feed = InputFeed.Current;
        var seen = new List<string>();

        void Frame()
        {
            // The down and up flags hold for a single frame, so the state is sampled once right
            // after each step.
            host.Step();
            seen.Add($"{(Engine.Devices.Input.GetKeyDown(KeyCode.A) ? "down " : "")}{(Engine.Devices.Input.GetKey(KeyCode.A) ? "held" : "up")}{(Engine.Devices.Input.GetKeyUp(KeyCode.A) ? " released" : "")}");
        }

        feed.SetKey(KeyCode.A, true, InputSource.Script);
        Frame();
        feed.SetKey(KeyCode.A, true);
        Frame();
        feed.SetKey(KeyCode.A, false, InputSource.Script);
        Frame();
        // Only the device still holds the key here, so this ends the last hold and gives the one
        // release.
        feed.ReleaseAll();
        Frame();

        Assert.Equal(new[] { "down held", "held", "held", "up released" }, seen);
    }
}
