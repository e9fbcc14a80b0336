using System.Numerics;
using Engine.Devices;

namespace Engine.Driving;

/// <summary>One line of a play script, read: its number in the file, what it does and what it does it with.</summary>
public sealed record DriveStep(int Line, DriveStepKind Kind)
{
    /// <summary>The seconds of a wait, of a wait-for's patience, of a key's or pad button's hold (0 for a press and release), of a stick's push or of a drag.</summary>
    public double Seconds { get; init; }

    /// <summary>The text waited for, expected, typed; the file of a dump or screenshot.</summary>
    public string Text { get; init; } = "";

    public KeyCode Key { get; init; }

    public GamepadButton Button { get; init; }

    /// <summary>Where a stick step holds the left stick, each axis -1 to 1, y down.</summary>
    public Vector2 Stick { get; init; }

    public DriveTarget? Target { get; init; }

    public Vector2 From { get; init; }

    public Vector2 To { get; init; }
}
