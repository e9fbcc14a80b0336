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
}
