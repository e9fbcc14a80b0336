using System;

namespace Engine.Devices;

/// <summary>
/// A second account of the mouse buttons, taken below the window system's own events: every press, however soon it was
/// let go. A press and release handed over together leave no trace in a device's polled state, and
/// <see cref="DeviceInputReader"/> puts such a press back from this count. It counts presses anywhere on the screen;
/// the reader keeps only those made while the window has the focus and the pointer is over it.
/// </summary>
public interface IRawButtonSource
{
    /// <summary>Writes into <c>presses[b]</c> how often button b (0 left, 1 right, 2 middle) went down since the last call.</summary>
    void TakePresses(Span<int> presses);

    /// <summary>Whether the pointer is over the window now.</summary>
    bool IsPointerOverWindow { get; }
}
