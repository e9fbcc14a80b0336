using System.Threading;

namespace Engine.Hosting;

/// <summary>Hands out engine slots for every kind of <see cref="ContextLocal{T}"/> from one counter, so no two share a slot.</summary>
internal static class ContextLocalSlots
{
    private static int _last = -1;

    public static int Next() => Interlocked.Increment(ref _last);
}
