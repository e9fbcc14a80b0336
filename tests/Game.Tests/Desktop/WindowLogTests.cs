/*
 * Builds the window engine over a StringWriter, loads scene 0, logs one warning and one error, and
 * compares the whole console text, so one extra line fails it. Only a development build adds the
 * scene line and the warning.
 */
using System.IO;
using Desktop;
using Engine.Diagnostics;
using Engine.Hosting;
using Game.Composition;
using Xunit;

namespace Game.Tests.Desktop;

public sealed class WindowLogTests
{
    [Theory]
    [InlineData(false, "[error] kept\n")]
    [InlineData(true, "Scene 0 'Loading' loaded\n[warning] shown\n[error] kept\n")]
    public void The_shipped_window_game_prints_only_errors_from_its_first_scene_on(bool developmentBuild, string expected)
    {
        // A fixed line ending keeps the expected text the same on each platform.
        var console = new StringWriter { NewLine = "\n" };
        using (EngineContext context = Program.CreateWindowEngine(new EngineOptions
        {
            Scenes = GameScenes.Definitions,
            Console = console,
            DevelopmentBuild = developmentBuild,
            RethrowComponentExceptions = true,
        }))
        {
            context.LoadInitialScene(0);
            Debug.LogWarning("shown");
            Debug.LogError("kept");
        }

        Assert.Equal(expected, console.ToString());
    }
}
