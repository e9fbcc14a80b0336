namespace Engine.Devices;

/// <summary>Which of <see cref="InputFeed"/>'s ways in a recorded piece of input came through.</summary>
public enum InputEventKind
{
    Key,
    MouseButton,
    MousePosition,
    Scroll,
    Character,
    Touch,
    CancelTouch,
    ReleaseAll,

    /// <summary>The window went to the background (down) or came back: the game pauses and saves as a phone app does.</summary>
    ApplicationPause,

    GamepadButton,
    LeftStick,

    /// <summary>A gamepad plugged in (down) or pulled out.</summary>
    GamepadConnected,
}
