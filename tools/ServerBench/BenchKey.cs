using System;
using Server.Hosting;

namespace ServerBench;

/// <summary>The envelope key, found as the server's <c>serve</c> finds it: the key file, the environment, the development file.</summary>
internal static class BenchKey
{
    public static bool TryResolve(string? keyFile, out string key, out string error)
        => EnvelopeKeySource.TryResolve(
            keyFile,
            Environment.GetEnvironmentVariable(EnvelopeKeySource.ENVIRONMENT_VARIABLE),
            EnvelopeKeySource.DefaultDevelopmentFile,
            out key,
            out _,
            out error);
}
