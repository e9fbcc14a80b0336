namespace Engine.Devices;

/// <summary>The buttons of a gamepad in the common layout: A at the bottom of the face buttons, B to its right.</summary>
public enum GamepadButton
{
    A,
    B,
    X,
    Y,
    Start,
    Back,
    DpadUp,
    DpadDown,
    DpadLeft,
    DpadRight,
    LB,
    RB,
}
