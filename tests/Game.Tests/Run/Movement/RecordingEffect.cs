/*
 * Remembers whether the effect is playing and how often Play was called, for tests to check.
 */
using Game.Run;

namespace Game.Tests.Run.Movement;

internal sealed class RecordingEffect : IRunEffect
{
    public bool Playing { get; private set; }

    public int Plays { get; private set; }

    public void Play()
    {
        Playing = true;
        Plays++;
    }

    public void Stop() => Playing = false;
}
