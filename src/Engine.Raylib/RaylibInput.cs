using System;
using System.Numerics;
using System.Text;
using Engine.Devices;
using Engine.Hosting;
using Raylib_cs;

namespace Engine.RaylibHost;

/// <summary>
/// Copies the window's keyboard, mouse and touch state into the engine's <see cref="InputFeed"/>, once before every
/// frame. Positions come from raylib in window pixels, top-left origin, y down, which is what the engine uses; without
/// high-DPI scaling the window and the drawable area have the same size, so no conversion is needed.
/// </summary>
public sealed class RaylibInput
{
    private static readonly (KeyCode Key, KeyboardKey Raylib)[] _keyMap = BuildKeyMap();

    private static readonly MouseButton[] _buttons = { MouseButton.Left, MouseButton.Right, MouseButton.Middle };

    private readonly InputFeed _feed;
    private int[] _activeFingers = new int[8];
    private Vector2[] _activePositions = new Vector2[8];
    private int _activeFingerCount;
    private int[] _seenFingers = new int[8];
    private Vector2[] _seenPositions = new Vector2[8];
    private bool _wasFocused = true;

    public RaylibInput(EngineContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        _feed = InputFeed.Of(context);
    }

    /// <summary>Reads the state raylib polled at the end of the last frame; call it right before the engine's Tick.</summary>
    public void Feed()
    {
        bool focused = Raylib.IsWindowFocused();
        if (!focused)
        {
            // A key released while the window is in the background never reaches it, so raylib would report it held
            // for ever; let go of everything and listen again once the window is back.
            if (_wasFocused)
            {
                _feed.ReleaseAll();
                _activeFingerCount = 0;
            }

            _wasFocused = false;
            return;
        }

        _wasFocused = true;
        FeedKeys();
        FeedCharacters();
        FeedMouse();
        FeedTouches();
    }

    private void FeedKeys()
    {
        foreach ((KeyCode key, KeyboardKey raylibKey) in _keyMap)
        {
            bool down = Raylib.IsKeyDown(raylibKey);

            // A tap shorter than a frame is gone again by the time the state is read; it still is a press.
            if (!down && Raylib.IsKeyPressed(raylibKey))
            {
                _feed.SetKey(key, true);
            }

            _feed.SetKey(key, down);
        }
    }

    private void FeedCharacters()
    {
        Span<char> utf16 = stackalloc char[2];
        for (int codePoint = Raylib.GetCharPressed(); codePoint != 0; codePoint = Raylib.GetCharPressed())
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

    private void FeedMouse()
    {
        _feed.SetMousePosition(Raylib.GetMousePosition());
        for (int i = 0; i < _buttons.Length; i++)
        {
            bool down = Raylib.IsMouseButtonDown(_buttons[i]);
            if (!down && Raylib.IsMouseButtonPressed(_buttons[i]))
            {
                _feed.SetMouseButton(i, true);
            }

            _feed.SetMouseButton(i, down);
        }

        Vector2 wheel = Raylib.GetMouseWheelMoveV();
        if (wheel != Vector2.Zero)
        {
            _feed.AddScroll(wheel);
        }
    }

    // Fingers raylib lists are down; a finger listed last frame and missing now has lifted.
    private void FeedTouches()
    {
        int count = Raylib.GetTouchPointCount();
        if (_seenFingers.Length < count)
        {
            Array.Resize(ref _seenFingers, count);
            Array.Resize(ref _seenPositions, count);
            Array.Resize(ref _activeFingers, count);
            Array.Resize(ref _activePositions, count);
        }

        for (int i = 0; i < count; i++)
        {
            int id = Raylib.GetTouchPointId(i);
            Vector2 position = Raylib.GetTouchPosition(i);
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
