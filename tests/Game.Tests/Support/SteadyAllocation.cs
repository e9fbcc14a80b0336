using System;

namespace Game.Tests.Support;

/// <summary>Measures what a stretch of frames allocates on the test's own thread.</summary>
internal static class SteadyAllocation
{
    /// <summary>
    /// Bytes allocated by the least-allocating of a few equal stretches of frames. Work done once per process (a
    /// shared comparer or cache made on its first use, possibly first reached by this test while others run beside
    /// it) lands in one stretch only, while an allocation made every frame shows in each of them.
    /// </summary>
    public static long OverFrames(GameHost game, int frames, int stretches = 3)
    {
        long least = long.MaxValue;
        for (int i = 0; i < stretches; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            game.Step(frames);
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        return least;
    }
}
