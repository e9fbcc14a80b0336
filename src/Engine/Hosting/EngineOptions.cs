using System;
using System.Collections.Generic;
using System.IO;
using Engine.SceneManagement;
using Engine.Timing;

namespace Engine.Hosting;

/// <summary>How an engine instance is set up: its clock, its data folder, its scenes and its log.</summary>
public sealed class EngineOptions
{
    /// <summary>The time source; a <see cref="ManualClock"/> for simulated time.</summary>
    public IClock Clock { get; init; } = new ManualClock();

    /// <summary>
    /// The clock that paces writes to disk (the preference store, the game's saves); null uses <see cref="Clock"/>.
    /// A simulated run that goes hundreds of times faster than real time paces them on the wall clock instead, so
    /// that it does not sync files to disk hundreds of times a second while still writing as often as a player
    /// would lose at most: about once a second of real time.
    /// </summary>
    public IClock? WriteClock { get; init; }

    /// <summary>
    /// The clock that web requests' time-outs are measured on; null is the wall clock. A time-out is a span of the
    /// real world, the time a server is given to answer: a simulated run that goes hundreds of times faster than
    /// real time would otherwise give up on a server within milliseconds. On the wall clock a headless host also
    /// lets no simulated time run ahead of a request on its way (see <see cref="HeadlessHost.Step"/>). Tests that
    /// step time by hand pass their own clock to keep time-outs, and when time passes, under their control.
    /// </summary>
    public IClock? NetworkClock { get; init; }

    /// <summary>The device's calendar clock, which <see cref="Devices.DeviceClock"/> reads unless <see cref="DeviceClockStart"/> is set.</summary>
    public TimeProvider DeviceTime { get; init; } = TimeProvider.System;

    /// <summary>
    /// When set, the device's calendar clock reads this UTC time at start-up and then runs on with the engine's real
    /// time (<see cref="Timing.Time.RealtimeSinceStartupAsDouble"/>), so a simulated run sees the same dates whatever
    /// day it runs on.
    /// </summary>
    public DateTime? DeviceClockStart { get; init; }

    /// <summary>The folder for the preference store, the log file and the game's own files; null keeps everything in memory.</summary>
    public string? DataPath { get; init; }

    public IReadOnlyList<SceneDefinition> Scenes { get; init; } = new List<SceneDefinition>();

    /// <summary>Seeds every random draw of the game; null seeds from the system.</summary>
    public int? Seed { get; init; }

    /// <summary>Where log lines are echoed; null for nowhere.</summary>
    public TextWriter? Console { get; init; }

    /// <summary>
    /// When set, an exception thrown by a component's hook stops the frame; tests want that. Otherwise, as in
    /// the shipped game, it is logged and the frame goes on with the next component.
    /// </summary>
    public bool RethrowComponentExceptions { get; init; }

    /// <summary>The version shown to players and sent to the backend.</summary>
    public string Version { get; init; } = "0.0.0";

    public float AsyncLoadPreparationSeconds { get; init; } = 0.5f;

    /// <summary>
    /// A development run: the game keeps its debug log on where the shipped game switches it off at start-up.
    /// </summary>
    public bool DevelopmentBuild { get; init; }
}
