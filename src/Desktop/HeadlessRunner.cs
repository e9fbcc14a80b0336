using Engine;
using Engine.Hosting;

namespace Desktop;

/// <summary>Runs a headless engine until a frame or simulated-time limit is reached, or, with neither, until the game quits.</summary>
internal static class HeadlessRunner
{
    public static void Run(HeadlessHost host, int? maxFrames, double? maxSeconds)
    {
        double end = maxSeconds is double seconds ? host.Clock.Now + seconds - 1e-9 : double.PositiveInfinity;
        int frames = 0;
        while (!Application.IsQuitRequested && (maxFrames is not int limit || frames < limit) && host.Clock.Now < end)
        {
            host.Step();
            frames++;
        }
    }
}
