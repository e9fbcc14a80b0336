/*
 * Checks that the track and the scenery move together, and when they must not. Both parents slide
 * towards negative z at forward speed times multiplier once WorldRig starts the run, and hold
 * their place before the run, while the game is paused and after each has been stopped. Positions
 * of the two parents are compared before and after stepping frames.
 */
using System.Numerics;
using Engine.Objects;
using Game.Tests.Support;
using Game.World;
using Xunit;

namespace Game.Tests.World;

public sealed class StreamMotionTests
{
    private const float OFFSET = 30f;

    [Theory]
    [InlineData(20f, 1f)]
    [InlineData(12f, 1.75f)]
    public void Both_streams_slide_back_at_the_forward_speed_times_the_multiplier(float forwardSpeed, float multiplier)
    {
        using GameHost game = GameHost.Start();
        var rig = new WorldRig(forwardSpeed, multiplier: multiplier);
        ChunkManager track = rig.Track(OFFSET, WorldRig.Chunk("Base", OFFSET), new[] { WorldRig.Chunk("Plain", OFFSET) });
        EnvironmentHandler scenery = rig.Scenery(WorldRig.Environments(600f), Vector3.Zero);
        game.Step();
        rig.StartRun();
        Assert.True(track.isMoving);
        Assert.True(scenery.isMoving);

        game.Step(120);

        // 120 frames at 60 a second are two seconds, so the rows expect -2 x 20 x 1 = -40 and -2 x
        // 12 x 1.75 = -42.
        float expected = -(120 / 60f) * forwardSpeed * multiplier;
        Assert.Equal(expected, track.chunkParent!.Position.Z, 3);
        Assert.Equal(expected, scenery.environmentParent!.Position.Z, 3);
        Assert.Equal(Vector3.Zero, track.chunkParent.Position with { Z = 0f });
    }

    [Fact]
    public void The_streams_stand_still_before_the_run_while_frozen_and_once_stopped()
    {
        using GameHost game = GameHost.Start();
        var rig = new WorldRig();
        ChunkManager track = rig.Track(OFFSET, WorldRig.Chunk("Base", OFFSET), new[] { WorldRig.Chunk("Plain", OFFSET) });
        EnvironmentHandler scenery = rig.Scenery(WorldRig.Environments(600f), Vector3.Zero);
        Transform chunks = track.chunkParent!;
        Transform environments = scenery.environmentParent!;

        game.StepSeconds(1);
        Assert.Equal(Vector3.Zero, chunks.Position);
        Assert.Equal(Vector3.Zero, environments.Position);

        rig.StartRun();
        game.StepSeconds(0.5);
        Vector3 trackAt = chunks.Position;
        Vector3 sceneryAt = environments.Position;
        // Proves that the streams were moving, without which the standstill checks after it would
        // mean nothing.
        Assert.True(trackAt.Z < 0f);

        rig.Manager.PauseGame();
        game.StepSeconds(1);
        Assert.Equal(trackAt, chunks.Position);
        Assert.Equal(sceneryAt, environments.Position);

        rig.Manager.ResumeGame();
        // Stopped only after resuming, so the pause cannot be what holds them still. The track
        // stops through its flag, the scenery through StopMove.
        track.isMoving = false;
        scenery.StopMove();
        game.StepSeconds(1);
        Assert.Equal(trackAt, chunks.Position);
        Assert.Equal(sceneryAt, environments.Position);
    }
}
