using System;
using System.Collections.Generic;
using Engine.Devices;

namespace Engine.Replays;

/// <summary>
/// A run as it can be played again: the seed of its random draws, where its calendar clock started, the save and the
/// preferences it started from (null where there was none), the screen it was played on, how many frames it ran and
/// the input of each frame. Nothing else goes into a run, so these give the same run again.
/// </summary>
public sealed record Replay(
    int Seed,
    DateTime StartTime,
    byte[]? Save,
    byte[]? Preferences,
    int ScreenWidth,
    int ScreenHeight,
    int Frames,
    IReadOnlyList<InputEvent> Events);
