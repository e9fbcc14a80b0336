using System;
using System.Diagnostics;
using System.Threading;
using Engine.Hosting;
using Engine.Networking;

namespace Engine.Tests.Networking;

internal static class NetSteps
{
    // Only a guard against a hung test; every timing the tests assert is read from the simulated clock.
    private static readonly TimeSpan _wallLimit = TimeSpan.FromSeconds(20);

    /// <summary>Runs frames, giving the network a moment between them, until the request has ended.</summary>
    public static void UntilDone(HeadlessHost host, WebRequestOperation operation)
    {
        var watch = Stopwatch.StartNew();
        while (!operation.IsDone)
        {
            if (watch.Elapsed > _wallLimit)
            {
                throw new TimeoutException($"The request to {operation.Request.Url} did not end.");
            }

            host.Step();
            Thread.Sleep(1);
        }
    }
}
