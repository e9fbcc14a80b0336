/*
 * Exercises the run scene as a player would meet it: streaming track and scenery, scoring, lane
 * changes, jumps and the sizes of the obstacles. OpenRunScene loads the scene and leaves it on the
 * start prompt, so a test then starts the run itself, by StartGame or by tapping Space, before it
 * steps time and reads positions. Tests that run for long disable the BehaviourHandler to survive
 * hazards. The obstacle test starts no run at all and compares the templates' colliders with the
 * runner's capsule.
 */
using System;
using System.Collections.Generic;
using Engine.Devices;
using Engine.Objects;
using Engine.Physics;
using Game.Run;
using Game.Scenes;
using Game.Tests.Support;
using Game.UI;
using Game.World;
using Xunit;

namespace Game.Tests.Scenes;

public sealed class RunSceneTests
{
    private const int GAME_SCENE = 2;

    /// <summary>
    /// Two keys for each side. The sign fixes the direction: D and the right arrow must lead to
    /// positive X, A and the left arrow to negative X, one lane width from the middle.
    /// </summary>
    public static TheoryData<KeyCode, float> LaneKeys => new()
    {
        { KeyCode.D, RunTuning.LANE_WIDTH },
        { KeyCode.RightArrow, RunTuning.LANE_WIDTH },
        { KeyCode.A, -RunTuning.LANE_WIDTH },
        { KeyCode.LeftArrow, -RunTuning.LANE_WIDTH },
    };

    [Fact]
    public void A_minute_of_running_streams_the_track_and_scores_with_the_runner_in_the_middle_lane()
    {
        using GameHost game = OpenRunScene();
        MyGameManager manager = MyGameManager.Instance!;
        Assert.True(manager.CanStart);
        Assert.True(manager.startGamePanel!.ActiveSelf);
        Assert.Equal(ChunkManager.FIRST_CHUNK_COUNT + 1, EngineObject.FindObjectsOfType<ChunkObject>().Count);

        // The hazards would end a run that never changes lane; this one is about the streams, so the runner ignores them.
        EngineObject.FindObjectOfType<BehaviourHandler>()!.Enabled = false;
        manager.StartGame();
        game.StepSeconds(60);

        // The count stays at 4 or 5 after a minute instead of growing, which shows that chunks
        // behind the runner are removed as new ones are added.
        Assert.InRange(EngineObject.FindObjectsOfType<ChunkObject>().Count, 4, 5);
        MovementHandler runner = EngineObject.FindObjectOfType<MovementHandler>()!;
        Assert.Equal(MovementHandler.START_LANE, runner.currentPath);
        // The third argument is a number of decimal places, so X and Y must be zero when rounded
        // to two decimals.
        Assert.Equal(0f, runner.Transform.Position.X, 2);
        Assert.Equal(0f, runner.Transform.Position.Y, 2);
        Assert.True(runner.isGrounded);
        Assert.True(EngineObject.FindObjectOfType<Highscore>()!.score > 0f);
        Assert.False(manager.startGamePanel.ActiveSelf);

        // A minute is well past the first city piece, so the scenery has been extended and the first piece retired.
        EnvironmentHandler scenery = EngineObject.FindObjectOfType<EnvironmentHandler>()!;
        List<EnvironmentObject> backdrops = EngineObject.FindObjectsOfType<EnvironmentObject>();
        Assert.InRange(backdrops.Count, 2, 3);
        Assert.NotSame(backdrops[0].Transform, scenery.lastEnvironmentTransform);
    }

    [Fact]
    public void From_the_menu_the_play_button_leads_to_a_run_that_scores_with_the_hub_present()
    {
        using GameHost game = GameHost.Start(loadFirstScene: true);
        game.Host.StepUntil(() => EngineObject.FindObjectOfType<MainMenuScreen>() is not null, maxFrames: 60 * 30);
        game.ChooseNormalRun();
        game.Host.StepUntil(() => MyGameManager.Instance is { CanStart: true }, maxFrames: 60 * 30);

        EngineObject.FindObjectOfType<BehaviourHandler>()!.Enabled = false;
        Tap(game, KeyCode.Space);
        game.StepSeconds(10);

        Assert.Equal(GameState.Playing, MyGameManager.Instance!.gameState);
        Assert.True(EngineObject.FindObjectOfType<Highscore>()!.score > 0f);
    }

    [Fact]
    public void A_barrier_stops_a_standing_runner_but_not_a_sliding_one_and_a_block_is_lower_than_a_jump()
    {
        using GameHost game = OpenRunScene();
        CapsuleCollider capsule = EngineObject.FindObjectOfType<MovementHandler>()!.GetComponent<CapsuleCollider>()!;
        // Taken once from the capsule as the scene places it and used for both poses below, so
        // only the centre differs between standing and sliding.
        float half = capsule.Height * 0.5f;
        GameObject[] obstacles = MyGameManager.Instance!.ObstacleTemplates;
        GameObject barrier = Array.Find(obstacles, o => o.Name == "Barrier")!;
        GameObject block = Array.Find(obstacles, o => o.Name == "Block")!;

        BoxCollider bar = Tagged(barrier, RunSceneBuilder.DEATH_TAG);
        float barBottom = bar.Center.Y - (bar.Size.Y * 0.5f);
        // The bar's underside must lie between the top of the sliding capsule and the top of the
        // standing one. With a half height of 1 and centres at 0 and 1, that would be anywhere
        // from 1 to 2.
        Assert.InRange(barBottom, MovementHandler.BarrierCenter.Y + half, MovementHandler.StandingCenter.Y + half);
        BoxCollider zone = Tagged(barrier, MovementHandler.BARRIER_TAG);
        // Centre minus half the height is the zone's lower edge, which has to rest on the track at
        // Y 0.
        Assert.Equal(0f, zone.Center.Y - (zone.Size.Y * 0.5f), 3);

        // Lower than the nominal jump height, so even a jump taken late clears it.
        BoxCollider hit = Tagged(block, RunSceneBuilder.DEATH_TAG);
        // The block's top is its centre plus half its height: a centre at 0.5 and a height of 1
        // give a top at 1, which must be below jumpHeight.
        Assert.True(hit.Center.Y + (hit.Size.Y * 0.5f) < RunTuning.CreateSettings().jumpHeight);
    }

    [Theory]
    [MemberData(nameof(LaneKeys))]
    public void A_lane_key_moves_the_runner_toward_that_side_of_the_screen(KeyCode key, float expectedX)
    {
        using GameHost game = OpenRunScene();
        Tap(game, KeyCode.Space);
        // The key is tapped only after Space has started the run; the second that follows gives
        // the runner time to finish crossing to the new lane.
        Tap(game, key);
        game.StepSeconds(1);

        Assert.Equal(expectedX, EngineObject.FindObjectOfType<MovementHandler>()!.Transform.Position.X, 1);
    }

    [Fact]
    public void A_jump_leaves_the_track_and_lands_back_on_it()
    {
        using GameHost game = OpenRunScene();
        Tap(game, KeyCode.Space);
        MovementHandler runner = EngineObject.FindObjectOfType<MovementHandler>()!;
        Tap(game, KeyCode.W);
        // Together with the frames inside Tap this samples the runner in mid-air; the longer wait
        // further down covers the rest of the jump and the landing.
        game.StepSeconds(0.4);
        Assert.InRange(runner.Transform.Position.Y, 2f, 3.5f);

        game.StepSeconds(1.5);
        Assert.True(runner.isGrounded);
        Assert.Equal(0f, runner.Transform.Position.Y, 1);
    }

    [Fact]
    public void The_k_key_does_not_end_a_run()
    {
        using GameHost game = OpenRunScene();
        Tap(game, KeyCode.Space);
        Tap(game, KeyCode.K);

        Assert.False(MyGameManager.Instance!.failed);
        // Looking at the scenery as well shows that the world is still moving, not merely that the
        // failed flag is unset.
        Assert.True(EngineObject.FindObjectOfType<EnvironmentHandler>()!.isMoving);
    }

    /// <summary>
    /// Finds the one trigger volume with the tag under a template. Assert.Single fails on none and
    /// on several, so an obstacle that gained a second volume with the same tag would be reported
    /// here.
    /// </summary>
    private static BoxCollider Tagged(GameObject template, string tag)
    {
        var volumes = new List<BoxCollider>();
        template.GetComponentsInChildren(volumes, includeInactive: true);
        BoxCollider found = Assert.Single(volumes, v => v.CompareTag(tag));
        Assert.True(found.IsTrigger);
        return found;
    }

    /// <summary>
    /// Returns the scene loaded but not started, after three frames for its objects to come up. The
    /// caller disposes the host.
    /// </summary>
    private static GameHost OpenRunScene()
    {
        GameHost game = GameHost.Start();
        game.Context.LoadInitialScene(GAME_SCENE);
        game.Step(3);
        return game;
    }

    private static void Tap(GameHost game, KeyCode key)
    {
        InputFeed.Current.SetKey(key, true);
        game.Step(2);
        InputFeed.Current.SetKey(key, false);
        game.Step(2);
    }
}
