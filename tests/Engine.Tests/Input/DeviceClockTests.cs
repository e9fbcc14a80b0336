/*
 * Checks the two sources of DeviceClock: the device's time when no start is configured, else the
 * start plus the time the engine has stepped through. The fake time provider stands still unless
 * told to advance, so a change in the reading can come only from engine steps.
 */
using System;
using Engine.Devices;
using Engine.Hosting;
using Microsoft.Extensions.Time.Testing;
using Xunit;

namespace Engine.Tests.Input;

public sealed class DeviceClockTests
{
    private static readonly DateTimeOffset _today = new(2025, 7, 14, 18, 30, 0, TimeSpan.Zero);

    [Fact]
    public void Without_a_start_it_reads_the_device()
    {
        using var host = new HeadlessHost(new EngineOptions { DeviceTime = new FakeTimeProvider(_today) });
        host.StepSeconds(5);

        Assert.Equal(_today.UtcDateTime, DeviceClock.UtcNow);
    }

    [Fact]
    public void With_a_start_it_runs_on_from_there_with_the_engines_time_whatever_the_device_says()
    {
        var start = new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        using var host = new HeadlessHost(new EngineOptions { DeviceTime = new FakeTimeProvider(_today), DeviceClockStart = start });
        Assert.Equal(start, DeviceClock.UtcNow);

        host.StepSeconds(90);

        // The 90 s are made up of many frame steps, so a millisecond of rounding is allowed either
        // way.
        Assert.InRange(DeviceClock.UtcNow, start.AddSeconds(89.999), start.AddSeconds(90.001));
        Assert.Equal(DateTimeKind.Utc, DeviceClock.UtcNow.Kind);
    }
}
