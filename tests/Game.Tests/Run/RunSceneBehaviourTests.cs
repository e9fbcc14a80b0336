/*
 * Loads the real run scene and checks that a ghost pickup shields the runner from an obstacle
 * until it wears off, after which the next hit ends the run. The test spawns the scene's own ghost
 * template on the runner and uses Touch to bring a deadly volume to it. Results are read from the
 * fail event, the emission keyword on the runner's material, the moving flags of track and
 * scenery, and the ragdoll.
 */
using System;
using Engine.Objects;
using Engine.Rendering;
using Game.Run;
using Game.Tests.Support;
using Game.World;
using Xunit;

namespace Game.Tests.Run;

/// <summary>The runner's behaviour inside the real run scene, as the scene builder wires it.</summary>
public sealed class RunSceneBehaviourTests
{
    private const int GAME_SCENE = 2;

    [Fact]
    public void In_the_run_scene_a_ghost_lights_the_runner_and_a_later_obstacle_ends_the_run_once_with_the_world_stopped()
    {
        using GameHost game = GameHost.Start();
        game.Context.LoadInitialScene(GAME_SCENE);
        game.Step(3);
        MyGameManager manager = MyGameManager.Instance!;
        int fails = 0;
        // Counting the event, and not just reading a flag, is what can reveal a run that fails
        // twice.
        manager.OnGameFail += () => fails++;
        manager.StartGame();
        game.StepSeconds(1);

        BehaviourHandler runner = EngineObject.FindObjectOfType<BehaviourHandler>()!;
        ChunkManager track = EngineObject.FindObjectOfType<ChunkManager>()!;
        EnvironmentHandler scenery = EngineObject.FindObjectOfType<EnvironmentHandler>()!;
        Assert.True(track.isMoving && scenery.isMoving);
        Material body = runner.CharacterMaterial!;
        Assert.NotNull(body);

        // The ghost pickup as the track would place it, dropped right on the runner.
        GameObject ghost = Array.Find(manager.BoosterTemplates, t => t.Tag == BehaviourHandler.GHOST_TAG)
            ?? throw new InvalidOperationException("The run scene places no ghost.");
        // Placed at the runner's own position, the pickup overlaps it at once and needs no
        // approach.
        EngineObject.Instantiate(ghost, runner.Transform.Position, System.Numerics.Quaternion.Identity);
        game.Step(3);
        Assert.True(runner.GhostPowerUp);
        Assert.True(body.IsKeywordEnabled(Material.EMISSION_KEYWORD));

        Touch(game, runner);
        Assert.Equal(0, fails);

        // Long enough for the ghost to run out, after which both the flag and the glow must be
        // off.
        game.StepSeconds(10.2);
        Assert.False(runner.GhostPowerUp);
        Assert.False(body.IsKeywordEnabled(Material.EMISSION_KEYWORD));

        Touch(game, runner);
        // The second hit comes after the run has failed and must not raise the event again.
        Touch(game, runner);
        Assert.Equal(1, fails);
        Assert.False(track.isMoving || scenery.isMoving);
        Assert.True(runner.GetComponent<RagdollHandler>()!.IsRagdoll);
    }

    /// <summary>
    /// Holds a deadly volume over the runner for three frames, then destroys it and steps once more
    /// so that it is gone before the next touch begins.
    /// </summary>
    private static void Touch(GameHost game, BehaviourHandler runner)
    {
        GameObject volume = BehaviourRig.Volume(BehaviourHandler.DEATH_TAG, runner.Transform.Position + new System.Numerics.Vector3(0f, 1f, 0f));
        volume.SetActive(true);
        game.Step(3);
        EngineObject.Destroy(volume);
        game.Step();
    }
}
