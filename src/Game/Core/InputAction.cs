namespace Game.Core;

/// <summary>What the player means by a key or a button, whatever device it came from.</summary>
public enum InputAction
{
    Left,
    Right,
    Jump,
    Slide,
    Pause,
    Confirm,
    Back,
}
