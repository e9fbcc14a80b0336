using System;

namespace Server.Hosting;

/// <summary>
/// Another clock's time moved by a fixed offset: a development server can live minutes or days ahead of the
/// computer it runs on, so that waits of the game's (heart refills, competitions) can be tried without waiting.
/// Timers and time stamps stay the other clock's, so only the calendar time moves.
/// </summary>
public sealed class OffsetTimeProvider : TimeProvider
{
    private readonly TimeProvider _inner;

    public OffsetTimeProvider(TimeProvider inner, TimeSpan offset)
    {
        _inner = inner ?? throw new ArgumentNullException(nameof(inner));
        Offset = offset;
    }

    public TimeSpan Offset { get; }

    public override TimeZoneInfo LocalTimeZone => _inner.LocalTimeZone;

    public override long TimestampFrequency => _inner.TimestampFrequency;

    public override DateTimeOffset GetUtcNow() => _inner.GetUtcNow() + Offset;

    public override long GetTimestamp() => _inner.GetTimestamp();
}
