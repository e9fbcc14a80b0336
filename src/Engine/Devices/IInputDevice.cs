using System.Numerics;

namespace Engine.Devices;

/// <summary>
/// The keyboard, mouse and screen as a host's window system reports them at one poll: what is held now, and what was
/// pressed since the poll before even if it is let go again already. <see cref="DeviceInputReader"/> reads it after
/// every poll and turns it into the engine's input.
/// </summary>
public interface IInputDevice
{
    /// <summary>Whether the window has the keyboard focus; without it, releases never arrive.</summary>
    bool IsFocused { get; }

    bool IsKeyDown(KeyCode key);

    /// <summary>The next key pressed since the poll before, in the order pressed; <see cref="KeyCode.None"/> when there is none left.</summary>
    KeyCode NextPressedKey();

    /// <summary>The next character typed since the poll before, as a Unicode code point; 0 when there is none left.</summary>
    int NextCharacter();

    /// <summary>Window pixels, origin top-left, y down.</summary>
    Vector2 MousePosition { get; }

    /// <summary>0 left, 1 right, 2 middle.</summary>
    bool IsMouseButtonDown(int button);

    /// <summary>Whether the button went down since the poll before, as far as the window system still tells.</summary>
    bool WasMouseButtonPressed(int button);

    /// <summary>Wheel movement since the poll before, in notches.</summary>
    Vector2 WheelMove { get; }

    int TouchCount { get; }

    int GetTouchId(int index);

    Vector2 GetTouchPosition(int index);
}
