/*
 * Checks how a slide ends with and without a barrier over the runner, judged by animator state,
 * animator speed and hip height. Each test brings a RunnerFixture to a steady run, plays the slide
 * and places a trigger volume with BarrierAhead. The barrier's tag and trigger flag are what the
 * movement has to go by, since nothing else links the two.
 */
using System.Numerics;
using Engine.Objects;
using Engine.Physics;
using Game.Art;
using Game.Run;
using Game.Tests.Support;
using Xunit;

namespace Game.Tests.Run.Presentation;

public sealed class SlidePoseTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_slide_holds_its_low_pose_only_under_a_barrier(bool underBarrier)
    {
        using GameHost game = GameHost.Start();
        var runner = new RunnerFixture(game);
        runner.BeginRunning();

        runner.Animation.PlayState(RunnerStates.SLIDE);
        if (underBarrier)
        {
            BarrierAhead();
        }

        // Three slide lengths leave ample time for a free slide to end and blend back to the run,
        // so a slide still showing is being held.
        game.StepSeconds(RunnerAnimations.SLIDE_SECONDS * 3);

        if (!underBarrier)
        {
            Assert.True(runner.State.IsName(RunnerStates.RUN));
            Assert.Equal(1f, runner.Animator.Speed);
            return;
        }

        Assert.True(runner.State.IsName(RunnerStates.SLIDE));
        Assert.Equal(0f, runner.Animator.Speed);
        // The hips must have sunk by at least nine tenths of the full drop, which shows the pose
        // is held at its low point and not near its start or end.
        Assert.True(HipHeight(runner) < RunnerArt.HIP_HEIGHT - (RunnerAnimations.SLIDE_HIP_DROP * 0.9f));
    }

    [Fact]
    public void Leaving_the_barrier_lets_the_slide_finish_and_the_runner_stand_up()
    {
        using GameHost game = GameHost.Start();
        var runner = new RunnerFixture(game);
        runner.BeginRunning();
        runner.Animation.PlayState(RunnerStates.SLIDE);
        GameObject barrier = BarrierAhead();
        game.StepSeconds(2);
        Assert.True(runner.Movement.isInsideBarrierRegion);

        // The track carries the barrier away behind the runner.
        barrier.Transform.Position = new Vector3(0f, 1.5f, -30f);
        game.Step(2);
        Assert.False(runner.Movement.isInsideBarrierRegion);
        runner.StepUntilIn(RunnerStates.RUN);
        // StepUntilIn returns as soon as the blend into the run is over; the extra half second
        // precedes the reading of the hip height.
        game.StepSeconds(0.5);

        Assert.True(HipHeight(runner) > RunnerArt.HIP_HEIGHT - 0.1f);
    }

    // A barrier's slide volume just ahead of the runner, as the track brings it.
    private static GameObject BarrierAhead()
    {
        var barrier = new GameObject("Barrier") { Tag = MovementHandler.BARRIER_TAG };
        // With the size below, the volume covers y from 0 to 3 and z from 3.5 to 4.5, ahead of a
        // runner at z = 0.
        barrier.Transform.Position = new Vector3(0f, 1.5f, 4f);
        BoxCollider box = barrier.AddComponent<BoxCollider>();
        box.Size = new Vector3(2f, 3f, 1f);
        box.IsTrigger = true;
        return barrier;
    }

    private static float HipHeight(RunnerFixture runner) => runner.Rig.Model.GetComponent<RunnerSkeleton>()!.hips!.LocalPosition.Y;
}
