using System;
using System.Numerics;

namespace Engine.Devices;

/// <summary>
/// What the player is pressing, as of the current frame: the same answers all frame long, whichever behaviour asks
/// and however often. Positions are window pixels with the origin at the top-left corner and y down, like the
/// interface's screen rects (<see cref="UI.RectTransform.GetScreenRect"/>), so a pointer can be tested against a rect
/// without converting. The host fills it through <see cref="InputFeed"/>.
/// </summary>
public static class Input
{
    private static InputFeed Feed => InputFeed.Current;

    /// <summary>Held down this frame.</summary>
    public static bool GetKey(KeyCode key) => Feed.GetKey(key);

    /// <summary>Went down this frame.</summary>
    public static bool GetKeyDown(KeyCode key) => Feed.GetKeyDown(key);

    /// <summary>Came up this frame.</summary>
    public static bool GetKeyUp(KeyCode key) => Feed.GetKeyUp(key);

    /// <summary>Some key or mouse button is held.</summary>
    public static bool AnyKey => Feed.AnyKey;

    /// <summary>Some key or mouse button went down this frame.</summary>
    public static bool AnyKeyDown => Feed.AnyKeyDown;

    /// <summary>Held down this frame: 0 left, 1 right, 2 middle.</summary>
    public static bool GetMouseButton(int button) => Feed.GetMouseButton(button);

    public static bool GetMouseButtonDown(int button) => Feed.GetMouseButtonDown(button);

    public static bool GetMouseButtonUp(int button) => Feed.GetMouseButtonUp(button);

    /// <summary>The mouse in window pixels, origin top-left, y down.</summary>
    public static Vector2 MousePosition => Feed.MousePosition;

    /// <summary>Whether there is a mouse pointer at all; false until the host first reports one.</summary>
    public static bool MousePresent => Feed.MousePresent;

    /// <summary>Wheel movement this frame in notches: y positive when the wheel turns away from the user.</summary>
    public static Vector2 MouseScrollDelta => Feed.ScrollDelta;

    /// <summary>The fingers on the screen this frame; with <see cref="InputFeed.MouseActsAsTouch"/>, the held left mouse button is touch 0.</summary>
    public static int TouchCount => Feed.TouchCount;

    public static Touch GetTouch(int index) => Feed.GetTouch(index);

    /// <summary>A gamepad button held down this frame.</summary>
    public static bool GetGamepadButton(GamepadButton button) => Feed.GetGamepadButton(button);

    /// <summary>A gamepad button went down this frame.</summary>
    public static bool GetGamepadButtonDown(GamepadButton button) => Feed.GetGamepadButtonDown(button);

    public static bool GetGamepadButtonUp(GamepadButton button) => Feed.GetGamepadButtonUp(button);

    /// <summary>Some gamepad button went down this frame.</summary>
    public static bool AnyGamepadButtonDown => Feed.AnyGamepadButtonDown;

    /// <summary>The gamepad's left stick, each axis -1 to 1, y down; zero without a pad.</summary>
    public static Vector2 LeftStick => Feed.LeftStick;

    /// <summary>Whether a gamepad is plugged in.</summary>
    public static bool GamepadConnected => Feed.GamepadConnected;

    /// <summary>A gamepad was plugged in or pulled out just before this frame.</summary>
    public static bool GamepadConnectionChanged => Feed.GamepadConnectionChanged;

    /// <summary>The characters typed this frame, in order; empty on most frames.</summary>
    public static string InputString => Feed.TypedString;

    /// <summary>The characters typed this frame, without making a string of them.</summary>
    public static ReadOnlySpan<char> TypedCharacters => Feed.TypedCharacters;
}
