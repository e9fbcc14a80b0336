using System;
using Engine.Hosting;

namespace Engine.Devices;

/// <summary>
/// The device's calendar clock. The game trusts it only where no server time is to be had, as for a guest; a run
/// given a fixed start (<see cref="EngineOptions.DeviceClockStart"/>) reads the same dates on any day.
/// </summary>
public static class DeviceClock
{
    /// <summary>The date and time now, in UTC.</summary>
    public static DateTime UtcNow => EngineContext.Current.DeviceUtcNow;
}
