using System;
using System.Numerics;
using Engine.Devices;
using Engine.Hosting;
using Raylib_cs;
using GamepadButton = Engine.Devices.GamepadButton;
using RaylibPadButton = Raylib_cs.GamepadButton;

namespace Engine.RaylibHost;

/// <summary>
/// The window's keyboard, mouse and touch as raylib reports them, read into the engine's <see cref="InputFeed"/> after
/// every poll. Positions come from raylib in window pixels, top-left origin, y down, which is what the engine uses;
/// without high-DPI scaling the window and the drawable area have the same size, so no conversion is needed.
/// <para>
/// Raylib keeps only the state of the devices at each poll, apart from its queues of pressed keys and typed characters,
/// which hold every press since the poll before. A mouse button has no such queue: a click whose press and release
/// both arrive before the next poll leaves the button up at both polls, and raylib's "pressed" flag, which compares the
/// two, never rises (its gestures reset in the same way, and GLFW's own callbacks are not reachable from Raylib-cs: the
/// native library exports none of GLFW). So the host polls more often than once a frame, through <see cref="Poll"/>
/// after drawing the world and every millisecond or so while it waits for the swap, and every poll is read here: a
/// click needs only one poll between its press and its release, where it needed a frame's drawing and waiting. A press
/// and release the window system hands over together, with no time between them (as a synthetic click does), leave no
/// trace in raylib at all; on X11 the presses are also counted from XInput2's raw events (<see cref="X11RawButtons"/>),
/// and one raylib missed is put back. Without X or XInput2 such a click is lost.
/// </para>
/// </summary>
public sealed class RaylibInput : IInputDevice, IGamepadDevice, IDisposable
{
    private static readonly (KeyCode Key, KeyboardKey Raylib)[] _keyMap = BuildKeyMap();
    private static readonly KeyboardKey[] _raylibKeys = BuildRaylibKeys();
    private static readonly KeyCode[] _engineKeys = BuildEngineKeys();

    private static readonly MouseButton[] _buttons = { MouseButton.Left, MouseButton.Right, MouseButton.Middle };

    // In the order of the engine's buttons: raylib names the face buttons by their place, A being the bottom one.
    private static readonly RaylibPadButton[] _padButtons =
    {
        RaylibPadButton.RightFaceDown,
        RaylibPadButton.RightFaceRight,
        RaylibPadButton.RightFaceLeft,
        RaylibPadButton.RightFaceUp,
        RaylibPadButton.MiddleRight,
        RaylibPadButton.MiddleLeft,
        RaylibPadButton.LeftFaceUp,
        RaylibPadButton.LeftFaceDown,
        RaylibPadButton.LeftFaceLeft,
        RaylibPadButton.LeftFaceRight,
        RaylibPadButton.LeftTrigger1,
        RaylibPadButton.RightTrigger1,
    };

    private const int GAMEPAD = 0;

    private readonly DeviceInputReader _reader;
    private readonly X11RawButtons? _rawButtons;

    public RaylibInput(EngineContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        _rawButtons = X11RawButtons.TryOpen();
        _reader = new DeviceInputReader(this, InputFeed.Of(context), _rawButtons, this);
    }

    public bool IsFocused => Raylib.IsWindowFocused();

    public Vector2 MousePosition => Raylib.GetMousePosition();

    public Vector2 WheelMove => Raylib.GetMouseWheelMoveV();

    public int TouchCount => Raylib.GetTouchPointCount();

    public bool IsGamepadConnected => Raylib.IsGamepadAvailable(GAMEPAD);

    public Vector2 LeftStick => new(Raylib.GetGamepadAxisMovement(GAMEPAD, GamepadAxis.LeftX), Raylib.GetGamepadAxisMovement(GAMEPAD, GamepadAxis.LeftY));

    public bool IsGamepadButtonDown(GamepadButton button) => Raylib.IsGamepadButtonDown(GAMEPAD, _padButtons[(int)button]);

    /// <summary>Reads what raylib polled at the end of the last frame (and since); call it right before the engine's Tick.</summary>
    public void Feed()
    {
        if (Listening)
        {
            _reader.Read();
        }
    }

    /// <summary>Whether what the devices say reaches the engine; the window's own events are polled either way.</summary>
    public bool Listening { get; set; } = true;

    /// <summary>Polls the devices between frames and keeps what they say. Only once what is drawn so far is flushed: a resize polled here sets raylib's viewport and projection.</summary>
    public void Poll()
    {
        Raylib.PollInputEvents();
        if (Listening)
        {
            _reader.Read();
        }
    }

    public bool IsKeyDown(KeyCode key)
    {
        int slot = (int)key;
        return (uint)slot < (uint)_raylibKeys.Length && _raylibKeys[slot] != KeyboardKey.Null && Raylib.IsKeyDown(_raylibKeys[slot]);
    }

    public KeyCode NextPressedKey()
    {
        while (true)
        {
            int raylibKey = Raylib.GetKeyPressed();
            if (raylibKey == 0)
            {
                return KeyCode.None;
            }

            if ((uint)raylibKey < (uint)_engineKeys.Length && _engineKeys[raylibKey] != KeyCode.None)
            {
                return _engineKeys[raylibKey];
            }
        }
    }

    public int NextCharacter() => Raylib.GetCharPressed();

    public bool IsMouseButtonDown(int button) => Raylib.IsMouseButtonDown(_buttons[button]);

    public bool WasMouseButtonPressed(int button) => Raylib.IsMouseButtonPressed(_buttons[button]);

    public int GetTouchId(int index) => Raylib.GetTouchPointId(index);

    public Vector2 GetTouchPosition(int index) => Raylib.GetTouchPosition(index);

    public void Dispose() => _rawButtons?.Dispose();

    private static KeyboardKey[] BuildRaylibKeys()
    {
        int highest = 0;
        foreach ((KeyCode key, _) in _keyMap)
        {
            highest = Math.Max(highest, (int)key);
        }

        var keys = new KeyboardKey[highest + 1];
        foreach ((KeyCode key, KeyboardKey raylibKey) in _keyMap)
        {
            keys[(int)key] = raylibKey;
        }

        return keys;
    }

    private static KeyCode[] BuildEngineKeys()
    {
        int highest = 0;
        foreach ((_, KeyboardKey raylibKey) in _keyMap)
        {
            highest = Math.Max(highest, (int)raylibKey);
        }

        var keys = new KeyCode[highest + 1];
        foreach ((KeyCode key, KeyboardKey raylibKey) in _keyMap)
        {
            keys[(int)raylibKey] = key;
        }

        return keys;
    }

    private static (KeyCode, KeyboardKey)[] BuildKeyMap()
    {
        var map = new (KeyCode, KeyboardKey)[]
        {
            (KeyCode.Alpha0, KeyboardKey.Zero),
            (KeyCode.Alpha1, KeyboardKey.One),
            (KeyCode.Alpha2, KeyboardKey.Two),
            (KeyCode.Alpha3, KeyboardKey.Three),
            (KeyCode.Alpha4, KeyboardKey.Four),
            (KeyCode.Alpha5, KeyboardKey.Five),
            (KeyCode.Alpha6, KeyboardKey.Six),
            (KeyCode.Alpha7, KeyboardKey.Seven),
            (KeyCode.Alpha8, KeyboardKey.Eight),
            (KeyCode.Alpha9, KeyboardKey.Nine),
            (KeyCode.Keypad0, KeyboardKey.Kp0),
            (KeyCode.Keypad1, KeyboardKey.Kp1),
            (KeyCode.Keypad2, KeyboardKey.Kp2),
            (KeyCode.Keypad3, KeyboardKey.Kp3),
            (KeyCode.Keypad4, KeyboardKey.Kp4),
            (KeyCode.Keypad5, KeyboardKey.Kp5),
            (KeyCode.Keypad6, KeyboardKey.Kp6),
            (KeyCode.Keypad7, KeyboardKey.Kp7),
            (KeyCode.Keypad8, KeyboardKey.Kp8),
            (KeyCode.Keypad9, KeyboardKey.Kp9),
            (KeyCode.KeypadEnter, KeyboardKey.KpEnter),
            (KeyCode.UpArrow, KeyboardKey.Up),
            (KeyCode.DownArrow, KeyboardKey.Down),
            (KeyCode.LeftArrow, KeyboardKey.Left),
            (KeyCode.RightArrow, KeyboardKey.Right),
            (KeyCode.Space, KeyboardKey.Space),
            (KeyCode.Return, KeyboardKey.Enter),
            (KeyCode.Escape, KeyboardKey.Escape),
            (KeyCode.Backspace, KeyboardKey.Backspace),
            (KeyCode.Delete, KeyboardKey.Delete),
            (KeyCode.Tab, KeyboardKey.Tab),
            (KeyCode.Insert, KeyboardKey.Insert),
            (KeyCode.Home, KeyboardKey.Home),
            (KeyCode.End, KeyboardKey.End),
            (KeyCode.PageUp, KeyboardKey.PageUp),
            (KeyCode.PageDown, KeyboardKey.PageDown),
            (KeyCode.LeftShift, KeyboardKey.LeftShift),
            (KeyCode.RightShift, KeyboardKey.RightShift),
            (KeyCode.LeftControl, KeyboardKey.LeftControl),
            (KeyCode.RightControl, KeyboardKey.RightControl),
            (KeyCode.LeftAlt, KeyboardKey.LeftAlt),
            (KeyCode.RightAlt, KeyboardKey.RightAlt),
            (KeyCode.Minus, KeyboardKey.Minus),
            (KeyCode.Equals, KeyboardKey.Equal),
            (KeyCode.Comma, KeyboardKey.Comma),
            (KeyCode.Period, KeyboardKey.Period),
            (KeyCode.Slash, KeyboardKey.Slash),
            (KeyCode.Backslash, KeyboardKey.Backslash),
            (KeyCode.Semicolon, KeyboardKey.Semicolon),
            (KeyCode.Quote, KeyboardKey.Apostrophe),
            (KeyCode.BackQuote, KeyboardKey.Grave),
            (KeyCode.LeftBracket, KeyboardKey.LeftBracket),
            (KeyCode.RightBracket, KeyboardKey.RightBracket),
            (KeyCode.CapsLock, KeyboardKey.CapsLock),
            (KeyCode.Pause, KeyboardKey.Pause),
        };

        var all = new (KeyCode, KeyboardKey)[map.Length + 26 + 12];
        map.CopyTo(all, 0);
        int next = map.Length;
        for (int i = 0; i < 26; i++)
        {
            all[next++] = (KeyCode.A + i, KeyboardKey.A + i);
        }

        for (int i = 0; i < 12; i++)
        {
            all[next++] = (KeyCode.F1 + i, KeyboardKey.F1 + i);
        }

        return all;
    }
}
