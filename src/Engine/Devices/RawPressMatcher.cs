using System;

namespace Engine.Devices;

/// <summary>
/// Pairs the presses a raw source counted with the presses the window's device reported, poll by poll, and gives back
/// the ones the device missed. The two accounts travel apart and either may be a poll ahead of the other, so a raw
/// press the device has not reported yet waits one poll for it, and a press the device reported before its raw count
/// arrived stands ready for one poll to take that count up. Only then is a raw press missed, and it is given back once.
/// </summary>
public sealed class RawPressMatcher
{
    private readonly int[] _waitingRaw;
    private readonly int[] _reportedAhead;

    public RawPressMatcher(int buttonCount)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(buttonCount);
        _waitingRaw = new int[buttonCount];
        _reportedAhead = new int[buttonCount];
    }

    /// <summary>
    /// Takes one poll of one button: <paramref name="rawPresses"/> counted since the last poll, whether the device
    /// reported a press at this poll, and whether raw presses count for the window now (it has the focus and the
    /// pointer is over it). Returns how many presses the device missed, to be fed as presses now.
    /// </summary>
    public int Match(int button, int rawPresses, bool deviceReportedPress, bool countsForWindow)
    {
        if ((uint)button >= (uint)_waitingRaw.Length)
        {
            throw new ArgumentOutOfRangeException(nameof(button), button, $"Buttons run from 0 to {_waitingRaw.Length - 1}.");
        }

        ArgumentOutOfRangeException.ThrowIfNegative(rawPresses);

        // A press made elsewhere, or while another window had the focus, was never the window's to miss.
        int raw = countsForWindow ? rawPresses : 0;
        int reported = deviceReportedPress ? 1 : 0;

        // The device's press pays off the oldest raw press first: one waiting from the poll before, else one of now.
        int paid = Math.Min(reported, _waitingRaw[button]);
        _waitingRaw[button] -= paid;
        reported -= paid;
        paid = Math.Min(reported, raw);
        raw -= paid;
        reported -= paid;

        // A raw press late for a press the device reported a poll ago is that press.
        paid = Math.Min(raw, _reportedAhead[button]);
        raw -= paid;

        int missed = countsForWindow ? _waitingRaw[button] : 0;
        _waitingRaw[button] = raw;
        _reportedAhead[button] = reported;
        return missed;
    }
}
