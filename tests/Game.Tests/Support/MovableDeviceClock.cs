using System;

namespace Game.Tests.Support;

/// <summary>A device calendar clock that a test sets, as a player who changes the phone's date would.</summary>
internal sealed class MovableDeviceClock : TimeProvider
{
    private DateTimeOffset _now;

    public MovableDeviceClock(DateTime start)
    {
        _now = new DateTimeOffset(start, TimeSpan.Zero);
    }

    public override DateTimeOffset GetUtcNow() => _now;

    public void Move(TimeSpan by) => _now += by;
}
