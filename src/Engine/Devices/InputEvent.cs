namespace Engine.Devices;

/// <summary>
/// One piece of input as it reached <see cref="InputFeed"/>, and the frame it was fed for. <see cref="Code"/> is the key,
/// the mouse button, the finger or the character; <see cref="X"/> and <see cref="Y"/> a position or a wheel movement.
/// </summary>
public readonly record struct InputEvent(int Frame, InputEventKind Kind, int Code, float X, float Y, bool Down, InputSource Source);
