/*
 * Follows gamepad buttons, the left stick and the pad's connection from their sources to what
 * Input reports in a frame. The sources are a fake pad polled by DeviceInputReader, drive scripts
 * run by ScriptDriver, and direct writes to InputFeed. Reader tests set the FakePad, call Read and
 * then step the host; script tests alternate Advance and a step for 60 frames, a full second.
 * PadProbe records from inside Update what game code would see, and NoDevice keeps keyboard, mouse
 * and touch silent.
 */
using System.Numerics;
using Engine.Devices;
using Engine.Driving;
using Engine.Hosting;
using Engine.Objects;
using Engine.Tests.Core;
using Engine.Tests.Driving;
using Xunit;

namespace Engine.Tests.Input;

public sealed class GamepadInputTests
{
    [Fact]
    public void A_pad_button_read_from_the_device_goes_down_for_one_frame_is_held_and_comes_up_like_a_key()
    {
        using HeadlessHost host = TestHosts.Create();
        var pad = new FakePad { Connected = true };
        var reader = new DeviceInputReader(new NoDevice(), InputFeed.Current, gamepad: pad);
        PadProbe probe = new GameObject("probe").AddComponent<PadProbe>();

        reader.Read();
        host.Step();
        pad.Held = GamepadButton.A;
        reader.Read();
        // Two frames follow the poll: the first shows the edge, the second shows that it does not
        // repeat. With the idle frame before and the two after the release, this gives the five
        // entries below.
        host.StepFrames(2);
        pad.Held = null;
        reader.Read();
        host.StepFrames(2);

        Assert.Equal(new[] { "---", "DH-", "-H-", "--U", "---" }, probe.Frames);
    }

    [Fact]
    public void Pulling_the_pad_out_lets_go_of_what_it_held_centres_the_stick_and_is_seen_for_one_frame_even_in_the_background()
    {
        using HeadlessHost host = TestHosts.Create();
        var device = new NoDevice();
        var pad = new FakePad { Connected = true, Held = GamepadButton.B, Stick = new Vector2(0.9f, 0f) };
        var reader = new DeviceInputReader(device, InputFeed.Current, gamepad: pad);
        reader.Read();
        host.Step();
        // Plugging in counts as a change too, and the flag lasts for this one frame.
        Assert.True(Engine.Devices.Input.GamepadConnected && Engine.Devices.Input.GamepadConnectionChanged);
        Assert.True(Engine.Devices.Input.GetGamepadButton(GamepadButton.B));
        host.Step();
        Assert.False(Engine.Devices.Input.GamepadConnectionChanged);

        // The window in the background still hears the pad: its held button is neither let go nor pressed again.
        device.Focused = false;
        reader.Read();
        host.Step();
        reader.Read();
        host.Step();
        Assert.True(Engine.Devices.Input.GetGamepadButton(GamepadButton.B));
        Assert.False(Engine.Devices.Input.GetGamepadButtonDown(GamepadButton.B) || Engine.Devices.Input.GetGamepadButtonUp(GamepadButton.B));

        // Only Connected changes. FakePad goes on reporting B as held and the stick at 0.9, so the
        // release and the centred stick must come from the reader heeding the lost connection. The
        // window is still without focus here.
        pad.Connected = false;
        reader.Read();
        host.Step();

        Assert.False(Engine.Devices.Input.GamepadConnected);
        Assert.True(Engine.Devices.Input.GamepadConnectionChanged);
        Assert.True(Engine.Devices.Input.GetGamepadButtonUp(GamepadButton.B));
        Assert.Equal(Vector2.Zero, Engine.Devices.Input.LeftStick);
        host.Step();
        Assert.False(Engine.Devices.Input.GamepadConnectionChanged);
    }

    [Fact]
    public void A_scripts_stick_outweighs_the_devices_until_it_is_let_go_and_is_kept_inside_the_unit_square()
    {
        using HeadlessHost host = TestHosts.Create();
        InputFeed feed = InputFeed.Current;
        feed.SetLeftStick(new Vector2(0f, 0.4f));
        // The script's stick replaces the device's instead of adding to it: the result has y 0,
        // not 0.4, and x is clamped from -3 to -1.
        feed.SetLeftStick(new Vector2(-3f, 0f), InputSource.Script);
        host.Step();
        Assert.Equal(new Vector2(-1f, 0f), Engine.Devices.Input.LeftStick);

        // A zero from the script means letting go, not holding the stick centred, so the device's
        // unchanged value shows again.
        feed.SetLeftStick(Vector2.Zero, InputSource.Script);
        host.Step();
        Assert.Equal(new Vector2(0f, 0.4f), Engine.Devices.Input.LeftStick);
    }

    /// <summary>
    /// 0.5 s at 60 frames a second is 30 held frames; without a hold the button is down for a
    /// single frame.
    /// </summary>
    [Theory]
    [InlineData("pad Start hold 0.5", 30)]
    [InlineData("pad Start", 1)]
    public void A_pad_line_holds_its_button_for_its_seconds_on_the_engines_clock(string line, int heldFrames)
    {
        DriverScene scene = DriverScene.Create();
        using HeadlessHost host = scene.Host;
        PadProbe probe = new GameObject("probe").AddComponent<PadProbe>();
        var driver = new ScriptDriver(host.Context, DriveScript.Parse(line));

        for (int i = 0; i < 60; i++)
        {
            // The device says up in every round, before the driver acts, and must not end the
            // script's hold.
            InputFeed.Current.SetGamepadButton(GamepadButton.Start, false);
            driver.Advance();
            host.Step();
        }

        Assert.True(driver.Finished);
        Assert.Equal(1, probe.StartPresses);
        Assert.Equal(heldFrames, probe.StartHeldFrames);
    }

    [Fact]
    public void A_stick_line_pushes_the_stick_for_its_seconds_and_lets_it_back_to_the_middle()
    {
        DriverScene scene = DriverScene.Create();
        using HeadlessHost host = scene.Host;
        PadProbe probe = new GameObject("probe").AddComponent<PadProbe>();
        // 0.25 s is 15 of the 60 frames. The rest run with the stick back at zero, so StickFrames
        // would exceed 15 if it were let go late.
        var driver = new ScriptDriver(host.Context, DriveScript.Parse("stick 1 -0.5 0.25"));

        for (int i = 0; i < 60; i++)
        {
            driver.Advance();
            host.Step();
        }

        Assert.True(driver.Finished);
        Assert.Equal(15, probe.StickFrames);
        Assert.Equal(new Vector2(1f, -0.5f), probe.LastStick);
        Assert.Equal(Vector2.Zero, Engine.Devices.Input.LeftStick);
    }

    private sealed class PadProbe : Behaviour
    {
        public System.Collections.Generic.List<string> Frames { get; } = new();

        public int StartPresses { get; private set; }

        public int StartHeldFrames { get; private set; }

        public int StickFrames { get; private set; }

        public Vector2 LastStick { get; private set; }

        /// <summary>
        /// Runs once a frame, so the counters are in frames. LastStick changes only while the stick
        /// is off centre and thus keeps the pushed value after the stick returns to zero.
        /// </summary>
        protected internal override void Update()
        {
            Frames.Add(string.Concat(
                Engine.Devices.Input.GetGamepadButtonDown(GamepadButton.A) ? "D" : "-",
                Engine.Devices.Input.GetGamepadButton(GamepadButton.A) ? "H" : "-",
                Engine.Devices.Input.GetGamepadButtonUp(GamepadButton.A) ? "U" : "-"));
            StartPresses += Engine.Devices.Input.GetGamepadButtonDown(GamepadButton.Start) ? 1 : 0;
            StartHeldFrames += Engine.Devices.Input.GetGamepadButton(GamepadButton.Start) ? 1 : 0;
            if (Engine.Devices.Input.LeftStick != Vector2.Zero)
            {
                StickFrames++;
                LastStick = Engine.Devices.Input.LeftStick;
            }
        }
    }

    private sealed class FakePad : IGamepadDevice
    {
        public bool Connected { get; set; }

        public GamepadButton? Held { get; set; }

        public Vector2 Stick { get; set; }

        public bool IsGamepadConnected => Connected;

        public Vector2 LeftStick => Stick;

        /// <summary>
        /// Held is nullable and null equals no button, so null means nothing is pressed; at most
        /// one button can be held at a time.
        /// </summary>
        public bool IsGamepadButtonDown(GamepadButton button) => Held == button;
    }

    private sealed class NoDevice : IInputDevice
    {
        public bool Focused { get; set; } = true;

        public bool IsFocused => Focused;

        public Vector2 MousePosition => Vector2.Zero;

        public Vector2 WheelMove => Vector2.Zero;

        public int TouchCount => 0;

        public bool IsKeyDown(KeyCode key) => false;

        public KeyCode NextPressedKey() => KeyCode.None;

        public int NextCharacter() => 0;

        public bool IsMouseButtonDown(int button) => false;

        public bool WasMouseButtonPressed(int button) => false;

        public int GetTouchId(int index) => 0;

        public Vector2 GetTouchPosition(int index) => Vector2.Zero;
    }
}
