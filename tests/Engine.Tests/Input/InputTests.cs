/*
 * Feeds raw input into InputFeed and checks the per-frame state that Input derives from it. What
 * is fed between two frames is gathered and taken over by the next host.Step, so the tests
 * alternate feeding and stepping and read Input after the step or, through KeyProbe, inside it.
 * One rule stands behind many of the cases: a press is seen for a frame even when it ended before
 * that frame ran, and its release shows no sooner than the frame after.
 */
using System;
using System.Collections.Generic;
using System.Numerics;
using Engine.Devices;
using Engine.Hosting;
using Engine.Objects;
using Engine.Tests.Core;
using Xunit;

namespace Engine.Tests.Input;

public sealed class InputTests
{
    [Fact]
    public void A_key_is_down_and_up_for_exactly_one_frame_however_often_it_is_read()
    {
        using HeadlessHost host = TestHosts.Create();
        KeyProbe probe = new GameObject("probe").AddComponent<KeyProbe>();
        InputFeed feed = InputFeed.Current;

        host.Step();
        // The press falls between frames 1 and 2 and the release between 3 and 4, so frame 3 shows
        // a held key with no edge and frame 5 nothing at all.
        feed.SetKey(KeyCode.Space, true);
        host.StepFrames(2);
        feed.SetKey(KeyCode.Space, false);
        host.StepFrames(2);

        Assert.Equal(new[] { "---", "DH-", "-H-", "--U", "---" }, probe.Frames);
    }

    [Fact]
    public void A_tap_that_starts_and_ends_between_two_frames_goes_down_in_the_next_frame_and_up_in_the_one_after()
    {
        using HeadlessHost host = TestHosts.Create();
        KeyProbe probe = new GameObject("probe").AddComponent<KeyProbe>();
        InputFeed feed = InputFeed.Current;

        host.Step();
        feed.SetKey(KeyCode.Space, true);
        // By the time the frame runs the key is already up; the release is held back a frame, so D
        // and U do not share one.
        feed.SetKey(KeyCode.Space, false);
        feed.SetMouseButton(1, true);
        feed.SetMouseButton(1, false);
        host.Step();
        Assert.True(Engine.Devices.Input.GetMouseButtonDown(1) && Engine.Devices.Input.GetMouseButton(1));
        Assert.False(Engine.Devices.Input.GetMouseButtonUp(1));
        Assert.True(Engine.Devices.Input.AnyKeyDown && Engine.Devices.Input.AnyKey);

        host.Step();
        Assert.True(Engine.Devices.Input.GetMouseButtonUp(1));
        Assert.False(Engine.Devices.Input.GetMouseButtonDown(1) || Engine.Devices.Input.GetMouseButton(1));
        Assert.False(Engine.Devices.Input.AnyKeyDown || Engine.Devices.Input.AnyKey);
        host.Step();

        Assert.Equal(new[] { "---", "DH-", "--U", "---" }, probe.Frames);
    }

    [Fact]
    public void Two_taps_between_the_same_two_frames_are_one_press_and_a_tap_in_the_next_gap_goes_down_again()
    {
        using HeadlessHost host = TestHosts.Create();
        KeyProbe probe = new GameObject("probe").AddComponent<KeyProbe>();
        InputFeed feed = InputFeed.Current;

        host.Step();
        for (int i = 0; i < 2; i++)
        {
            feed.SetKey(KeyCode.Space, true);
            feed.SetKey(KeyCode.Space, false);
        }

        host.Step();
        // This tap arrives while the release of the first is still due. The new press wins: the
        // third frame shows DH- instead of --U, and the single release comes a frame later.
        feed.SetKey(KeyCode.Space, true);
        feed.SetKey(KeyCode.Space, false);
        host.StepFrames(3);

        Assert.Equal(new[] { "---", "DH-", "DH-", "--U", "---" }, probe.Frames);
    }

    [Fact]
    public void The_held_left_mouse_button_is_touch_zero_through_all_its_phases()
    {
        using HeadlessHost host = TestHosts.Create();
        InputFeed feed = InputFeed.Current;
        var seen = new List<Touch>();
        void Frame()
        {
            host.Step();
            // A missing touch is recorded as default, whose zero position matches none of the
            // expected entries.
            seen.Add(Engine.Devices.Input.TouchCount == 1 ? Engine.Devices.Input.GetTouch(0) : default);
            Assert.InRange(Engine.Devices.Input.TouchCount, 0, 1);
        }

        feed.SetMousePosition(10, 20);
        host.Step();
        Assert.Equal(0, Engine.Devices.Input.TouchCount);

        feed.SetMouseButton(0, true);
        Frame();
        Frame();
        feed.SetMousePosition(40, 25);
        Frame();
        // Setting the same position again is no movement, so this frame is Stationary, not Moved.
        feed.SetMousePosition(40, 25);
        Frame();
        // Movement and release in one gap make a single Ended touch that carries the last delta,
        // 50 - 40 = 10.
        feed.SetMousePosition(50, 25);
        feed.SetMouseButton(0, false);
        Frame();
        host.Step();

        Assert.Equal(0, Engine.Devices.Input.TouchCount);
        Assert.Equal(
            new[]
            {
                new Touch(0, new Vector2(10, 20), Vector2.Zero, TouchPhase.Began),
                new Touch(0, new Vector2(10, 20), Vector2.Zero, TouchPhase.Stationary),
                new Touch(0, new Vector2(40, 25), new Vector2(30, 5), TouchPhase.Moved),
                new Touch(0, new Vector2(40, 25), Vector2.Zero, TouchPhase.Stationary),
                new Touch(0, new Vector2(50, 25), new Vector2(10, 0), TouchPhase.Ended),
            },
            seen);
    }

    [Fact]
    public void Real_fingers_replace_the_mouse_and_a_finger_lifted_before_any_frame_still_begins_once()
    {
        using HeadlessHost host = TestHosts.Create();
        InputFeed feed = InputFeed.Current;
        feed.SetMousePosition(5, 5);
        // The mouse button stays pressed through the whole test. While there are fingers it is not
        // a touch; the last step shows it as touch zero again.
        feed.SetMouseButton(0, true);
        feed.SetTouch(7, new Vector2(100, 100), true);
        feed.SetTouch(8, new Vector2(200, 50), true);
        // Finger 8 is already lifted when the frame runs, yet counts there as Began; its Ended
        // waits for the next frame.
        feed.SetTouch(8, new Vector2(200, 50), false);
        host.Step();

        Assert.Equal(2, Engine.Devices.Input.TouchCount);
        Assert.Equal((7, TouchPhase.Began), (Engine.Devices.Input.GetTouch(0).FingerId, Engine.Devices.Input.GetTouch(0).Phase));
        Assert.Equal((8, TouchPhase.Began), (Engine.Devices.Input.GetTouch(1).FingerId, Engine.Devices.Input.GetTouch(1).Phase));

        feed.CancelTouch(7);
        host.Step();
        Assert.Equal(TouchPhase.Canceled, Engine.Devices.Input.GetTouch(0).Phase);
        Assert.Equal(TouchPhase.Ended, Engine.Devices.Input.GetTouch(1).Phase);

        host.Step();
        // Both fingers are gone, so the held mouse is back as finger 0, and as Stationary, since
        // its press was fed frames ago.
        Assert.Equal(TouchPhase.Stationary, Engine.Devices.Input.GetTouch(0).Phase);
        Assert.Equal(0, Engine.Devices.Input.GetTouch(0).FingerId);
        Assert.Throws<ArgumentOutOfRangeException>(() => Engine.Devices.Input.GetTouch(1));
    }

    [Fact]
    public void Typed_characters_and_wheel_movement_belong_to_the_next_frame_only()
    {
        using HeadlessHost host = TestHosts.Create();
        InputFeed feed = InputFeed.Current;
        feed.AddCharacters("hé");
        feed.AddCharacter('!');
        // Scrolls in one gap add up, 1 + 2 = 3, just as characters are joined in the order they
        // came.
        feed.AddScroll(new Vector2(0, 1));
        feed.AddScroll(new Vector2(0, 2));
        host.Step();

        Assert.Equal("hé!", Engine.Devices.Input.InputString);
        Assert.Equal("hé!", Engine.Devices.Input.TypedCharacters.ToString());
        Assert.Equal(new Vector2(0, 3), Engine.Devices.Input.MouseScrollDelta);

        // Nothing is fed before this step, so text and scroll must fall back to empty rather than
        // keep their last value.
        host.Step();
        Assert.Equal("", Engine.Devices.Input.InputString);
        Assert.Equal(0, Engine.Devices.Input.TypedCharacters.Length);
        Assert.Equal(Vector2.Zero, Engine.Devices.Input.MouseScrollDelta);
    }

    [Fact]
    public void Release_all_lets_go_of_keys_buttons_and_fingers()
    {
        using HeadlessHost host = TestHosts.Create();
        InputFeed feed = InputFeed.Current;
        feed.SetKey(KeyCode.LeftShift, true);
        feed.SetMouseButton(2, true);
        feed.SetTouch(1, new Vector2(3, 3), true);
        host.Step();
        Assert.True(Engine.Devices.Input.AnyKey);

        // Keys and buttons get a normal up edge, but the finger ends as Canceled, not Ended, so
        // game code can tell it from a lifted finger.
        feed.ReleaseAll();
        host.Step();

        Assert.True(Engine.Devices.Input.GetKeyUp(KeyCode.LeftShift) && Engine.Devices.Input.GetMouseButtonUp(2));
        Assert.False(Engine.Devices.Input.AnyKey);
        Assert.Equal(TouchPhase.Canceled, Engine.Devices.Input.GetTouch(0).Phase);
    }

    [Fact]
    public void Asking_about_what_is_not_a_key_or_a_button_fails()
    {
        using HeadlessHost host = TestHosts.Create();
        // Bad arguments throw when reading and when feeding alike: button 3 is just past 2, the
        // highest used in these tests, None is not a key that can be pressed, and NaN is no
        // position.
        Assert.Throws<ArgumentOutOfRangeException>(() => Engine.Devices.Input.GetMouseButton(3));
        Assert.Throws<ArgumentOutOfRangeException>(() => Engine.Devices.Input.GetKey((KeyCode)10_000));
        Assert.Throws<ArgumentOutOfRangeException>(() => InputFeed.Current.SetKey(KeyCode.None, true));
        Assert.Throws<ArgumentOutOfRangeException>(() => InputFeed.Current.SetMousePosition(float.NaN, 0));
    }

    /// <summary>Reads the space key twice in every Update and writes down what it saw: D down, H held, U up.</summary>
    private sealed class KeyProbe : Behaviour
    {
        public List<string> Frames { get; } = new();

        protected internal override void Update()
        {
            string first = Read();
            // Reading must not use up an edge: a second look in the same Update gives the same
            // answer.
            Assert.Equal(first, Read());
            Frames.Add(first);
        }

        private static string Read()
        {
            return (Engine.Devices.Input.GetKeyDown(KeyCode.Space) ? "D" : "-")
                + (Engine.Devices.Input.GetKey(KeyCode.Space) ? "H" : "-")
                + (Engine.Devices.Input.GetKeyUp(KeyCode.Space) ? "U" : "-");
        }
    }
}
