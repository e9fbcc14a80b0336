/*
 * Builds the headless host for these tests, rethrowing component exceptions so they reach the
 * test, with a fixed seed and no scenes by default.
 */
using System.Collections.Generic;
using Engine.Hosting;
using Engine.SceneManagement;

namespace Engine.Tests.Core;

internal static class TestHosts
{
    public static HeadlessHost Create(IReadOnlyList<SceneDefinition>? scenes = null)
    {
        return new HeadlessHost(new EngineOptions
        {
            RethrowComponentExceptions = true,
            Scenes = scenes ?? new List<SceneDefinition>(),
            Seed = 1,
        });
    }
}
