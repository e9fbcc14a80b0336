/*
 * Tests the layering of the game's folders on a graph read from its source text. GameSources
 * climbs from the test's output folder to the source tree, and the lazy field reads that tree on
 * first use, so the three tests of the real game share one graph. The last test gives the same
 * reader four small sources held in memory, which pins down what counts as a use and what does
 * not.
 */
using System;
using System.IO;
using System.Linq;
using Game.Tests.Support;
using Xunit;

namespace Game.Tests.Architecture;

/// <summary>
/// The folders of the game form layers: Core at the bottom uses no other folder, no folder reaches another by a
/// cycle, and no folder names the composition root, which builds the services and registers the scenes: only
/// the program does.
/// </summary>
public sealed class FolderDependencyTests
{
    private static readonly Lazy<SourceFolderGraph> _game = new(() => SourceFolderGraph.Read(GameSources(), "Game"));

    [Fact]
    public void Core_uses_no_other_folder_of_the_game()
    {
        SourceFolderGraph graph = _game.Value;

        // Without a Core folder in the graph, the empty result below would prove nothing.
        Assert.Contains("Core", graph.Folders);
        // Each use is turned into text as the folder and its files, so a failing assertion names
        // the sources to change.
        Assert.Empty(graph.Uses("Core").Select(kv => kv.Key + " (" + string.Join(", ", kv.Value) + ")"));
    }

    [Fact]
    public void No_folder_of_the_game_reaches_another_by_a_cycle()
    {
        Assert.Empty(_game.Value.Cycles());
    }

    [Fact]
    public void No_folder_of_the_game_names_the_composition_root()
    {
        SourceFolderGraph graph = _game.Value;

        // Composition has to be seen using Scenes first; otherwise an empty list of its users
        // could simply mean that the reader found no such folder.
        Assert.Contains("Scenes", graph.Uses("Composition").Keys);
        Assert.Empty(graph.UsersOf("Composition"));
    }

    [Fact]
    public void The_reader_counts_usings_and_qualified_names_but_not_comments_strings_or_the_own_namespace()
    {
        // Core and UI mention other folders only in comments and strings, one of them verbatim
        // with doubled quotes, so both end with no uses. Run reaches World only through the
        // qualified name in its field, and World's using of Game.Core.Records counts as a use of
        // Core.
        SourceFolderGraph graph = SourceFolderGraph.FromSources("Game", new[]
        {
            ("Core", "Core/Hub.cs", "namespace Game.Core;\n// using Game.World;\n/* Game.Run.X */ class Hub { string s = \"Game.UI.Panel\"; }"),
            ("Run", "Run/Runner.cs", "using Game.Core;\nnamespace Game.Run;\nclass Runner { object t = new Game.World.Track(); }"),
            ("World", "World/Track.cs", "using Game.Run;\nusing Game.Core.Records;\nnamespace Game.World;\nclass Track { }"),
            ("UI", "UI/Panel.cs", "namespace Game.UI;\nclass Panel { string s = @\"a \"\"Game.Core\"\" b\"; }"),
        });

        Assert.Empty(graph.Uses("Core"));
        Assert.Empty(graph.Uses("UI"));
        Assert.Equal(new[] { "Core", "World" }, graph.Uses("Run").Keys);
        Assert.Equal(new[] { "Run/Runner.cs" }, graph.Uses("Run")["World"]);
        Assert.Equal(new[] { "Core", "Run" }, graph.Uses("World").Keys);
        // Run uses World by a qualified name and World uses Run by a using, which closes one loop;
        // it is expected once, not a second time starting from World.
        Assert.Equal(new[] { "Run → World → Run" }, graph.Cycles());
    }

    /// <summary>The game's sources, found from the test's output folder upwards.</summary>
    private static string GameSources()
    {
        // The solution file and src/Game must sit in the same directory for it to match. Parent is
        // null above the root, which ends the climb and leads to the exception.
        for (DirectoryInfo? dir = new(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "src", "Game");
            if (File.Exists(Path.Combine(dir.FullName, "KestrelRun.slnx")) && Directory.Exists(candidate))
            {
                return candidate;
            }
        }

        throw new DirectoryNotFoundException("The game's sources are not above " + AppContext.BaseDirectory);
    }
}
