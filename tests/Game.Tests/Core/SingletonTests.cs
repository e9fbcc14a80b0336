/*
 * Checks the hub, Global, and two lighter singleton bases inside a GameHost. The hub tests differ
 * in whether the first scene is loaded, which decides whether a hub exists at all. The nested
 * types are empty because only the behaviour of their bases matters.
 */
using System.Collections.Generic;
using Engine.Diagnostics;
using Engine.Objects;
using Engine.SceneManagement;
using Game.Core;
using Game.Tests.Support;
using Xunit;

namespace Game.Tests.Core;

public sealed class SingletonTests
{
    [Fact]
    public void A_second_hub_destroys_itself_and_the_first_keeps_its_services()
    {
        using GameHost game = GameHost.Start(loadFirstScene: true);
        Global first = Global.Instance!;
        GameEvents events = first.GameE;

        // Loading the first scene again brings up the second hub, and the step lets it remove
        // itself.
        SceneManager.LoadScene(0);
        game.Step();

        Assert.Same(first, Global.Instance);
        Assert.Same(events, Global.Instance!.GameE);
        // Inactive objects are included so that a duplicate merely switched off would still fail
        // the test.
        Assert.Single(EngineObject.FindObjectsOfType<Global>(includeInactive: true));
    }

    [Fact]
    public void The_hub_before_it_exists_warns_and_yields_nothing()
    {
        using GameHost game = GameHost.Start();
        var lines = new List<LogEntry>();
        game.Context.Log.AddListener(lines.Add);
        Assert.Null(Global.Instance);
        Assert.Contains(lines, l => l.Level == LogLevel.Warning && l.Message == "Global is not created yet");
    }

    [Fact]
    public void A_scene_singleton_is_found_or_made_and_a_manual_one_registers_only_the_first()
    {
        using GameHost game = GameHost.Start();
        // This must come before Instance is read, since that read creates the object.
        Assert.False(SceneOne.IsInstanceValid());
        SceneOne made = SceneOne.Instance;
        Assert.Equal("SceneOne", made.GameObject.Name);
        Assert.Same(made, SceneOne.Instance);

        Manual first = new GameObject("a").AddComponent<Manual>();
        // Both copies are alive when Manual.Instance is read, and the later one does not inherit
        // the place once the first is destroyed.
        new GameObject("b").AddComponent<Manual>();
        Assert.Same(first, Manual.Instance);
        EngineObject.Destroy(first.GameObject);
        game.Step();
        Assert.Null(Manual.Instance);
    }

    private sealed class SceneOne : SingletonMono<SceneOne>
    {
    }

    private sealed class Manual : ManualSingletonMono<Manual>
    {
    }
}
