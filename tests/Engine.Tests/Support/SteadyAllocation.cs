using System;

namespace Engine.Tests.Support;

/// <summary>Measures what a stretch of work allocates on the test's own thread.</summary>
internal static class SteadyAllocation
{
    /// <summary>
    /// Bytes allocated by the least-allocating of a few runs of <paramref name="stretch"/>. Work done once per process
    /// (a shared comparer or cache made on its first use, possibly first reached by this test while others run beside
    /// it) lands in one run only, while an allocation made every frame shows in each of them.
    /// </summary>
    public static long Least(Action stretch, int stretches = 3)
    {
        ArgumentNullException.ThrowIfNull(stretch);
        long least = long.MaxValue;
        for (int i = 0; i < stretches; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            stretch();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        return least;
    }
}
