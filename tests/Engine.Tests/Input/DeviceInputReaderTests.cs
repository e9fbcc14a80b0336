/*
 * Drives DeviceInputReader with a scripted device and checks the key, mouse, touch and text state
 * that game code then sees. Read is a poll: it carries the device's state into InputFeed, and the
 * next host.Step turns that into a frame, so the order of Read and Step calls is the substance of
 * the tests. Several polls may fall between two frames, and none of them may lose a press or count
 * it twice. States are written as three characters, D for went down, H for held and U for went up,
 * with a dash where one does not apply.
 */
using System;
using System.Collections.Generic;
using System.Numerics;
using Engine.Devices;
using Engine.Hosting;
using Engine.Tests.Core;
using Xunit;

namespace Engine.Tests.Input;

public sealed class DeviceInputReaderTests
{
    [Fact]
    public void A_key_pressed_and_let_go_before_the_poll_is_seen_from_the_queue_once_down_then_up()
    {
        using HeadlessHost host = TestHosts.Create();
        var device = new FakeDevice();
        var reader = new DeviceInputReader(device, InputFeed.Current);
        host.Step();

        // The key goes only into the queue, never into HeldKeys, so at the poll it already reads
        // as up and the queue is the sole trace of the press.
        device.PressedKeys.Enqueue(KeyCode.Space);
        reader.Read();
        var seen = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            host.Step();
            seen.Add(Keys(KeyCode.Space));
            reader.Read();
        }

        Assert.Equal(new[] { "DH-", "--U", "---" }, seen);
    }

    [Fact]
    public void A_key_held_across_polls_is_one_press()
    {
        using HeadlessHost host = TestHosts.Create();
        var device = new FakeDevice();
        var reader = new DeviceInputReader(device, InputFeed.Current);

        // The press shows up in both places, the queue and the held state, and must still come out
        // as one.
        device.PressedKeys.Enqueue(KeyCode.A);
        device.HeldKeys.Add(KeyCode.A);
        reader.Read();
        host.Step();
        string first = Keys(KeyCode.A);
        // Two polls in one gap with the key still held must add nothing, or the second frame would
        // show D again.
        reader.Read();
        reader.Read();
        host.Step();
        string second = Keys(KeyCode.A);
        device.HeldKeys.Clear();
        reader.Read();
        host.Step();

        Assert.Equal(new[] { "DH-", "-H-", "--U" }, new[] { first, second, Keys(KeyCode.A) });
    }

    /// <summary>A click whose press one poll saw and the next poll found let go again, and one the device reports only as "pressed since the last poll".</summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_click_between_two_frames_goes_down_once_in_the_next_frame_and_up_in_the_one_after(bool pressSeenAtAPoll)
    {
        using HeadlessHost host = TestHosts.Create();
        var device = new FakeDevice { Mouse = new Vector2(30, 40) };
        var reader = new DeviceInputReader(device, InputFeed.Current);
        reader.Read();
        host.Step();

        // Both branches leave the button up by the poll below. In the first, an earlier poll saw
        // it down; in the second, only LeftPressed tells of the click.
        if (pressSeenAtAPoll)
        {
            device.LeftDown = true;
            reader.Read();
            device.LeftDown = false;
        }
        else
        {
            device.LeftPressed = true;
        }

        reader.Read();
        // The flag stands for a press since the last poll, so it has to be cleared by hand after
        // one poll, or the loop would keep reporting new clicks.
        device.LeftPressed = false;
        var seen = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            host.Step();
            seen.Add(Buttons() + " " + Finger());
            reader.Read();
        }

        Assert.Equal(new[] { "DH- Began", "--U Ended", "--- none" }, seen);
    }

    /// <summary>A click whose release came with its press leaves the device's state up at every poll; only a raw count still has it.</summary>
    [Theory]
    [InlineData(true, "DH- Began,--U Ended,--- none")]
    [InlineData(false, "--- none,--- none,--- none")]
    public void A_click_the_device_missed_is_put_back_from_the_raw_count_between_two_frames(bool rawSource, string expected)
    {
        using HeadlessHost host = TestHosts.Create();
        var device = new FakeDevice { Mouse = new Vector2(30, 40) };
        var raw = new FakeRawButtons();
        var reader = new DeviceInputReader(device, InputFeed.Current, rawSource ? raw : null);
        reader.Read();
        host.Step();

        raw.Left = 1;
        // The first poll takes the count, which drops FakeRawButtons to 0. The second sees neither
        // a count nor a device press, and the click must survive it without being doubled.
        reader.Read();
        reader.Read();

        Assert.Equal(expected, string.Join(",", ReadFrames(host, reader, 3)));
        Assert.Equal(new Vector2(30, 40), Engine.Devices.Input.MousePosition);
    }

    /// <summary>The device's press at one poll, the raw count of it at the poll before, the same one or the one after.</summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(0)]
    [InlineData(1)]
    public void A_click_the_device_saw_is_not_put_back_again_whenever_its_raw_count_arrives(int rawArrival)
    {
        using HeadlessHost host = TestHosts.Create();
        var device = new FakeDevice();
        var raw = new FakeRawButtons();
        var reader = new DeviceInputReader(device, InputFeed.Current, raw);
        reader.Read();
        host.Step();

        // Just one of the three polls sees a count of 1: with rawArrival -1 it comes a poll before
        // the device's press, with 0 beside it, and with 1 at the poll where the button is up
        // again. The reader has to match the count to the press in all three cases.
        raw.Left = rawArrival == -1 ? 1 : 0;
        reader.Read();
        device.LeftDown = true;
        raw.Left = rawArrival == 0 ? 1 : 0;
        reader.Read();
        device.LeftDown = false;
        raw.Left = rawArrival == 1 ? 1 : 0;
        reader.Read();

        Assert.Equal(new[] { "DH- Began", "--U Ended", "--- none", "--- none" }, ReadFrames(host, reader, 4));
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void A_raw_press_made_off_the_window_or_while_it_had_no_focus_is_not_put_back(bool focused, bool overWindow)
    {
        using HeadlessHost host = TestHosts.Create();
        var device = new FakeDevice { Focused = focused };
        var raw = new FakeRawButtons { OverWindow = overWindow };
        var reader = new DeviceInputReader(device, InputFeed.Current, raw);
        reader.Read();
        host.Step();

        raw.Left = 1;
        reader.Read();
        // Focus and pointer are put right before the next frame runs, so the press must be judged
        // by the state at the poll that took it, not by the state later.
        device.Focused = true;
        raw.OverWindow = true;

        Assert.Equal(new[] { "--- none", "--- none", "--- none" }, ReadFrames(host, reader, 3));
    }

    [Fact]
    public void A_finger_that_came_and_went_between_two_frames_begins_once_and_ends_where_it_was()
    {
        using HeadlessHost host = TestHosts.Create();
        var device = new FakeDevice();
        var reader = new DeviceInputReader(device, InputFeed.Current);
        host.Step();

        device.Touches.Add((4, new Vector2(100, 200)));
        reader.Read();
        // The touch is gone from the list by the second poll, so its last position has to be
        // remembered: the Ended touch below still reports (100, 200).
        device.Touches.Clear();
        reader.Read();
        host.Step();
        Assert.Equal("Began", Finger());
        host.Step();
        Assert.Equal("Ended", Finger());
        Assert.Equal(new Vector2(100, 200), Engine.Devices.Input.GetTouch(0).Position);
        host.Step();
        Assert.Equal("none", Finger());
    }

    [Fact]
    public void Losing_the_focus_lets_go_of_what_the_device_held_and_typing_arrives_in_order()
    {
        using HeadlessHost host = TestHosts.Create();
        var device = new FakeDevice();
        var reader = new DeviceInputReader(device, InputFeed.Current);
        device.HeldKeys.Add(KeyCode.LeftShift);
        device.Characters.Enqueue('h');
        // A code point above 0xFFFF needs two UTF-16 chars, so InputString holds four chars for
        // the three typed characters: h, a surrogate pair and the exclamation mark.
        device.Characters.Enqueue(0x1F600);
        reader.Read();
        device.Characters.Enqueue('!');
        reader.Read();
        host.Step();
        Assert.Equal("h\U0001F600!", Engine.Devices.Input.InputString);

        // HeldKeys still contains LeftShift, so the key up below can come only from the lost
        // focus.
        device.Focused = false;
        reader.Read();
        host.Step();

        Assert.True(Engine.Devices.Input.GetKeyUp(KeyCode.LeftShift));
        Assert.False(Engine.Devices.Input.AnyKey);
    }

    /// <summary>The left button and touch in each of the next frames, with a poll after each.</summary>
    private static List<string> ReadFrames(HeadlessHost host, DeviceInputReader reader, int frames)
    {
        // Stepping before polling means the first entry shows what the caller's own polls
        // produced; the poll after the last frame affects no entry.
        var seen = new List<string>();
        for (int i = 0; i < frames; i++)
        {
            host.Step();
            seen.Add(Buttons() + " " + Finger());
            reader.Read();
        }

        return seen;
    }

    private static string Keys(KeyCode key)
    {
        return (Engine.Devices.Input.GetKeyDown(key) ? "D" : "-")
            + (Engine.Devices.Input.GetKey(key) ? "H" : "-")
            + (Engine.Devices.Input.GetKeyUp(key) ? "U" : "-");
    }

    private static string Buttons()
    {
        return (Engine.Devices.Input.GetMouseButtonDown(0) ? "D" : "-")
            + (Engine.Devices.Input.GetMouseButton(0) ? "H" : "-")
            + (Engine.Devices.Input.GetMouseButtonUp(0) ? "U" : "-");
    }

    private static string Finger() => Engine.Devices.Input.TouchCount == 0 ? "none" : Engine.Devices.Input.GetTouch(0).Phase.ToString();

    /// <summary>Left-button presses counted since the last take; each take hands them over once.</summary>
    private sealed class FakeRawButtons : IRawButtonSource
    {
        public int Left { get; set; }

        public bool OverWindow { get; set; } = true;

        public bool IsPointerOverWindow => OverWindow;

        /// <summary>
        /// Clears the whole span first, so the other buttons read 0 whatever the caller left in it.
        /// </summary>
        public void TakePresses(Span<int> presses)
        {
            presses.Clear();
            presses[0] = Left;
            Left = 0;
        }
    }

    /// <summary>
    /// Tests set its state by hand between polls. Held keys, buttons and touches stay until
    /// changed, while the two queues hand out each entry once and answer None or 0 when empty.
    /// </summary>
    private sealed class FakeDevice : IInputDevice
    {
        public bool Focused { get; set; } = true;

        public HashSet<KeyCode> HeldKeys { get; } = new();

        public Queue<KeyCode> PressedKeys { get; } = new();

        public Queue<int> Characters { get; } = new();

        public Vector2 Mouse { get; set; }

        public bool LeftDown { get; set; }

        public bool LeftPressed { get; set; }

        public List<(int Id, Vector2 Position)> Touches { get; } = new();

        public bool IsFocused => Focused;

        public Vector2 MousePosition => Mouse;

        public Vector2 WheelMove => Vector2.Zero;

        public int TouchCount => Touches.Count;

        public bool IsKeyDown(KeyCode key) => HeldKeys.Contains(key);

        public KeyCode NextPressedKey() => PressedKeys.Count > 0 ? PressedKeys.Dequeue() : KeyCode.None;

        public int NextCharacter() => Characters.Count > 0 ? Characters.Dequeue() : 0;

        public bool IsMouseButtonDown(int button) => button == 0 && LeftDown;

        public bool WasMouseButtonPressed(int button) => button == 0 && LeftPressed;

        public int GetTouchId(int index) => Touches[index].Id;

        public Vector2 GetTouchPosition(int index) => Touches[index].Position;
    }
}
