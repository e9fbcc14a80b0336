namespace Game.Run;

/// <summary>What the player can ask of the game, whichever key, button or swipe asks it.</summary>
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
