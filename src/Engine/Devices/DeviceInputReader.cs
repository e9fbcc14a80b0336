using System;
using System.Numerics;
using System.Text;

namespace Engine.Devices;

/// <summary>
/// Turns what a device reports at each poll into the engine's <see cref="InputFeed"/>. The host reads it after every
/// poll of its window system, which may be several times between two frames: every press and release seen at any of
/// them is kept, since the feed holds it for the next frame. A key pressed and let go between two polls is still in
/// the device's queue of pressed keys, and counts as a press. A mouse button has no such queue; where a raw source
/// counts the presses below the window system, a press the device missed altogether (its release came with it, before
/// any poll) is put back as a press and release between two polls, as if a poll had seen it down.
/// </summary>
public sealed class DeviceInputReader
{
    private static readonly KeyCode[] _keys = ListKeys();

    private readonly IInputDevice _device;
    private readonly InputFeed _feed;
    private readonly bool[] _pressed;
    private readonly IRawButtonSource? _rawButtons;
    private readonly IGamepadDevice? _gamepad;
    private readonly RawPressMatcher _rawMatcher = new(InputFeed.MOUSE_BUTTON_COUNT);
    private readonly int[] _rawPresses = new int[InputFeed.MOUSE_BUTTON_COUNT];
    private readonly bool[] _buttonsDown = new bool[InputFeed.MOUSE_BUTTON_COUNT];
    private int[] _activeFingers = new int[8];
    private Vector2[] _activePositions = new Vector2[8];
    private int _activeFingerCount;
    private int[] _seenFingers = new int[8];
    private Vector2[] _seenPositions = new Vector2[8];
    private bool _wasFocused = true;

    /// <param name="rawButtons">A raw count of the mouse buttons' presses; null where the platform has none, and a click whose press and release came together is lost.</param>
    /// <param name="gamepad">The first gamepad; null where the host reads none.</param>
    public DeviceInputReader(IInputDevice device, InputFeed feed, IRawButtonSource? rawButtons = null, IGamepadDevice? gamepad = null)
    {
        _gamepad = gamepad;
        ArgumentNullException.ThrowIfNull(device);
        ArgumentNullException.ThrowIfNull(feed);
        _device = device;
        _feed = feed;
        _rawButtons = rawButtons;
        int highest = 0;
        foreach (KeyCode key in _keys)
        {
            highest = Math.Max(highest, (int)key);
        }

        _pressed = new bool[highest + 1];
    }

    /// <summary>Reads the device as its last poll left it; call it after every poll and at least once before each frame.</summary>
    public void Read()
    {
        // A pad is heard in the background too: its removal must pause a run whether or not the window has the focus.
        ReadGamepad();
        if (!_device.IsFocused)
        {
            // A key released while the window is in the background never reaches it, so the device would report it
            // held for ever; let go of everything and listen again once the window is back.
            if (_wasFocused)
            {
                _feed.ReleaseAll();
                _activeFingerCount = 0;
                Array.Clear(_buttonsDown);
            }

            _wasFocused = false;

            // Clicks in other windows are drained unseen, or they would land in this one once it is back.
            TakeRawPresses();
            for (int button = 0; button < InputFeed.MOUSE_BUTTON_COUNT; button++)
            {
                MatchRawPresses(button, false, false);
            }

            return;
        }

        _wasFocused = true;
        ReadKeys();
        ReadCharacters();
        ReadMouse();
        ReadTouches();
    }

    private void ReadGamepad()
    {
        if (_gamepad is null)
        {
            return;
        }

        bool connected = _gamepad.IsGamepadConnected;
        _feed.SetGamepadConnected(connected);
        if (!connected)
        {
            return;
        }

        for (int slot = 0; slot < InputFeed.GAMEPAD_BUTTON_COUNT; slot++)
        {
            var button = (GamepadButton)slot;
            _feed.SetGamepadButton(button, _gamepad.IsGamepadButtonDown(button));
        }

        _feed.SetLeftStick(_gamepad.LeftStick);
    }

    private void ReadKeys()
    {
        for (KeyCode key = _device.NextPressedKey(); key != KeyCode.None; key = _device.NextPressedKey())
        {
            if ((uint)key < (uint)_pressed.Length)
            {
                _pressed[(int)key] = true;
            }
        }

        foreach (KeyCode key in _keys)
        {
            // A tap shorter than the time between two polls is up again by now; the queue still has its press.
            if (_pressed[(int)key])
            {
                _pressed[(int)key] = false;
                _feed.SetKey(key, true);
            }

            _feed.SetKey(key, _device.IsKeyDown(key));
        }
    }

    private void ReadCharacters()
    {
        Span<char> utf16 = stackalloc char[2];
        for (int codePoint = _device.NextCharacter(); codePoint != 0; codePoint = _device.NextCharacter())
        {
            if (!Rune.TryCreate(codePoint, out Rune rune))
            {
                continue;
            }

            int length = rune.EncodeToUtf16(utf16);
            for (int i = 0; i < length; i++)
            {
                _feed.AddCharacter(utf16[i]);
            }
        }
    }

    private void ReadMouse()
    {
        _feed.SetMousePosition(_device.MousePosition);
        bool overWindow = _rawButtons is not null && _rawButtons.IsPointerOverWindow;
        TakeRawPresses();
        for (int button = 0; button < InputFeed.MOUSE_BUTTON_COUNT; button++)
        {
            bool down = _device.IsMouseButtonDown(button);
            bool pressed = _device.WasMouseButtonPressed(button);
            bool reported = pressed || (down && !_buttonsDown[button]);
            _buttonsDown[button] = down;
            int missed = MatchRawPresses(button, reported, overWindow);
            if (!down && (pressed || missed > 0))
            {
                _feed.SetMouseButton(button, true);
            }

            _feed.SetMouseButton(button, down);
        }

        Vector2 wheel = _device.WheelMove;
        if (wheel != Vector2.Zero)
        {
            _feed.AddScroll(wheel);
        }
    }

    private void TakeRawPresses()
    {
        if (_rawButtons is null)
        {
            return;
        }

        _rawPresses.AsSpan().Clear();
        _rawButtons.TakePresses(_rawPresses);
    }

    private int MatchRawPresses(int button, bool reported, bool countsForWindow)
    {
        if (_rawButtons is null)
        {
            return 0;
        }

        return _rawMatcher.Match(button, _rawPresses[button], reported, countsForWindow);
    }

    // Fingers the device lists are down; a finger listed at the last poll and missing now has lifted.
    private void ReadTouches()
    {
        int count = _device.TouchCount;
        if (_seenFingers.Length < count)
        {
            Array.Resize(ref _seenFingers, count);
            Array.Resize(ref _seenPositions, count);
            Array.Resize(ref _activeFingers, count);
            Array.Resize(ref _activePositions, count);
        }

        for (int i = 0; i < count; i++)
        {
            int id = _device.GetTouchId(i);
            Vector2 position = _device.GetTouchPosition(i);
            _seenFingers[i] = id;
            _seenPositions[i] = position;
            _feed.SetTouch(id, position, true);
        }

        // A lifted finger ends where it was last seen.
        for (int i = 0; i < _activeFingerCount; i++)
        {
            int id = _activeFingers[i];
            if (Array.IndexOf(_seenFingers, id, 0, count) < 0)
            {
                _feed.SetTouch(id, _activePositions[i], false);
            }
        }

        Array.Copy(_seenFingers, _activeFingers, count);
        Array.Copy(_seenPositions, _activePositions, count);
        _activeFingerCount = count;
    }

    private static KeyCode[] ListKeys()
    {
        KeyCode[] all = Enum.GetValues<KeyCode>();
        return Array.FindAll(all, static key => key != KeyCode.None);
    }
}
