using System.Numerics;

namespace Engine.Devices;

/// <summary>The first gamepad as a host's window system reports it at one poll.</summary>
public interface IGamepadDevice
{
    /// <summary>Whether a gamepad is plugged in now.</summary>
    bool IsGamepadConnected { get; }

    bool IsGamepadButtonDown(GamepadButton button);

    /// <summary>The left stick, each axis from -1 to 1, x to the right and y down as the pad reports it.</summary>
    Vector2 LeftStick { get; }
}
