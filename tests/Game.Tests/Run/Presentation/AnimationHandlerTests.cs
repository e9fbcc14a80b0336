/*
 * Checks how movement cues sent to the runner's animation handler show up in its animator, using a
 * RunnerFixture inside a stepped GameHost. A typical test calls BeginRunning, sends cues such as
 * Jump, Fall or Run, steps frames, then reads the state or its normalized time. Where the order of
 * states matters, Record steps the host and Capture condenses the frames into a list of names.
 */
using System.Collections.Generic;
using System.Numerics;
using Engine.Mathematics;
using Game.Art;
using Game.Run;
using Game.Tests.Support;
using Xunit;

namespace Game.Tests.Run.Presentation;

public sealed class AnimationHandlerTests
{
    [Fact]
    public void The_character_waits_facing_the_camera_and_turns_to_run_when_the_run_starts()
    {
        using GameHost game = GameHost.Start();
        var runner = new RunnerFixture(game);
        game.StepSeconds(1);

        Assert.True(runner.State.IsName(RunnerStates.IDLE));
        // Compared to one decimal place, because turning a quaternion back into degrees is not
        // exact.
        Assert.Equal(180f, MathUtil.ToEulerDegrees(runner.Rig.Model.Transform.LocalRotation).Y, 1);
        Assert.Equal(runner.Settings.runAnimSpeed, runner.Animator.GetFloat(RunnerStates.RUN_SPEED));
        Assert.Equal(runner.Settings.jumpAnimSpeed, runner.Animator.GetFloat(RunnerStates.JUMP_SPEED));
        Assert.Equal(runner.Settings.tumbleAnimSpeed, runner.Animator.GetFloat(RunnerStates.TUMBLE_SPEED));

        runner.BeginRunning();

        Assert.Equal(Quaternion.Identity, runner.Rig.Model.Transform.LocalRotation);
    }

    [Theory]
    [InlineData(true, new[] { "Fall", "Tumble", "Run" })]
    [InlineData(false, new[] { "Jump", "Run" })]
    public void A_landing_from_a_fall_tumbles_before_running_on(bool reachFall, string[] expected)
    {
        using GameHost game = GameHost.Start();
        var runner = new RunnerFixture(game);
        runner.BeginRunning();

        runner.Animation.Jump();
        runner.Animation.Fall();
        // Both cases send the same Jump and Fall cues and differ only in when Run arrives. Once
        // Fall is reached the landing must pass through Tumble; while still in Jump, Run must
        // cancel the pending fall.
        runner.StepUntilIn(reachFall ? RunnerStates.FALL : RunnerStates.JUMP);
        runner.Animation.Run();
        List<string> seen = Record(runner, seconds: 2);

        Assert.Equal(expected, seen);
        Assert.True(runner.State.IsName(RunnerStates.RUN));
    }

    [Fact]
    public void A_hop_during_a_hop_restarts_it_a_little_way_in_and_leaves_no_hop_for_later()
    {
        using GameHost game = GameHost.Start();
        var runner = new RunnerFixture(game);
        runner.BeginRunning();

        runner.Animation.Jump();
        runner.StepUntilIn(RunnerStates.JUMP);
        game.StepSeconds(0.2);
        // The hop has to be past 0.3 here, so that the 0.1 read below can only come from a jump
        // back in time.
        Assert.True(runner.State.NormalizedTime > 0.3f);

        runner.Animation.Jump();

        Assert.True(runner.State.IsName(RunnerStates.JUMP));
        // No frame is stepped after the cue, so the restart has to take effect within the call
        // itself.
        Assert.Equal(0.1f, runner.State.NormalizedTime, 4);
        // A cue left pending would start another hop after landing and give Jump, Run, Jump.
        Assert.Equal(new[] { "Jump", "Run" }, Record(runner, seconds: 3));
    }

    [Fact]
    public void A_second_hop_cue_while_the_first_fades_in_restarts_it_rather_than_hopping_twice()
    {
        using GameHost game = GameHost.Start();
        var runner = new RunnerFixture(game);
        runner.BeginRunning();

        runner.Animation.Jump();
        game.Step();
        // Makes sure the second cue really lands inside the blend, which one frame has only just
        // begun.
        Assert.True(runner.Animator.IsInTransition(0));
        runner.Animation.Jump();
        Assert.Equal(0.1f, runner.State.NormalizedTime, 4);

        Assert.Equal(new[] { "Jump", "Run" }, Record(runner, seconds: 3));
    }

    [Fact]
    public void Disabling_stops_the_animator_where_it_is()
    {
        using GameHost game = GameHost.Start();
        var runner = new RunnerFixture(game);
        runner.BeginRunning();
        Quaternion thigh = runner.Rig.Model.GetComponent<RunnerSkeleton>()!.thighLeft!.LocalRotation;

        runner.Animation.DisableThis();
        game.StepSeconds(0.3);

        Assert.False(runner.Animator.Enabled);
        Assert.False(runner.Animation.Enabled);
        // The flags alone would not show that the bones stopped, so the thigh must match its
        // earlier rotation exactly after 0.3 seconds.
        Assert.Equal(thigh, runner.Rig.Model.GetComponent<RunnerSkeleton>()!.thighLeft!.LocalRotation);
    }

    /// <summary>The states layer 0 settles in, frame by frame, each listed once per visit.</summary>
    private static List<string> Record(RunnerFixture runner, double seconds)
    {
        var seen = new List<string>();
        // Captured before the first step so that the state at the moment of the call heads the
        // list.
        Capture(runner, seen);
        // Counts sixty steps to a second, so 2 seconds give 120 steps and 121 captures.
        int frames = (int)(seconds * 60);
        for (int i = 0; i < frames; i++)
        {
            runner.Game.Step();
            Capture(runner, seen);
        }

        return seen;
    }

    private static void Capture(RunnerFixture runner, List<string> seen)
    {
        string name = runner.State.Name!;
        // Only the last entry is compared, so Jump, Jump, Run, Jump becomes Jump, Run, Jump. The
        // count is tested first because an empty list has no last entry.
        if (seen.Count == 0 || seen[^1] != name)
        {
            seen.Add(name);
        }
    }
}
