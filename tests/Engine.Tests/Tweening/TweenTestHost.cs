using Engine.Hosting;

namespace Engine.Tests.Tweening;

internal static class TweenTestHost
{
    public const float FRAME = 1f / 60f;

    /// <summary>A host past its first frame, whose step is nominal rather than one 60th, so frame counts map to seconds.</summary>
    public static HeadlessHost Create(int seed = 1, bool rethrow = true)
    {
        var host = new HeadlessHost(new EngineOptions { RethrowComponentExceptions = rethrow, Seed = seed });
        host.Step();
        return host;
    }
}
