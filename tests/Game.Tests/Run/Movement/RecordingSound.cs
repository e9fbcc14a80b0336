/*
 * Collects the names of played sounds in order and leaves noOverride out of the record.
 */
using System.Collections.Generic;
using Game.Run;

namespace Game.Tests.Run.Movement;

internal sealed class RecordingSound : IRunSound
{
    public List<string> Played { get; } = new();

    public void Play(string name, bool noOverride) => Played.Add(name);
}
