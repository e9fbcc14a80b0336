/*
 * Checks how an animator advances through its states: Play, CrossFade, looping, speed, time scale
 * and calls with bad arguments. The constructor builds one controller per test case, with Idle,
 * Run and Land, and most tests put an animator on it and step the host. Run plays a RecordingClip,
 * which lets a test compare the state's reported time with the time and weight the clip was really
 * given.
 */
using System;
using System.Collections.Generic;
using Engine.Animation;
using Engine.Hosting;
using Engine.Timing;
using Xunit;

namespace Engine.Tests.Animation;

public sealed class AnimatorPlaybackTests : IDisposable
{
    private readonly HeadlessHost _host = AnimatorTestKit.CreateHost();
    private readonly RecordingClip _runClip = new();
    private readonly AnimatorController _controller;

    public AnimatorPlaybackTests()
    {
        _controller = new AnimatorController().AddFloat("runSpeed", 1f).AddBool("go");
        // Idle is added first and is the state an animator begins in, which later tests rely on.
        _controller.AddState("Idle", 1f).Loop();
        // Run lasts half a second and its speed comes from "runSpeed", whose default of 1 leaves
        // the rate unchanged.
        _controller.AddState("Run", 0.5f, _runClip).Loop().SpeedFrom("runSpeed");
        _controller.AddState("Land", 0.5f);
        _controller.AddTransition("Idle", "Land").WhenTrue("go");
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Play_jumps_to_a_state_at_a_normalised_time_that_keeps_growing_over_loops()
    {
        Animator animator = AnimatorTestKit.AddAnimator(_controller);

        animator.Play("Run", 0, 0.25f);
        // Read before any step: Play takes effect at once.
        AnimatorStateInfo info = animator.GetCurrentAnimatorStateInfo(0);
        Assert.True(info.IsName("Run"));
        Assert.Equal(0.25f, info.NormalizedTime);
        Assert.Equal(0.5f, info.Length);

        _host.StepSeconds(0.75);

        // 0.75 seconds is 1.5 passes of Run, and with the start at 0.25 that gives 1.75. The clip
        // receives only the part within the current pass, 0.75.
        Assert.Equal(1.75f, animator.GetCurrentAnimatorStateInfo(0).NormalizedTime, 3);
        Assert.Equal(0.75f, _runClip.LastTime(animator), 3);
        Assert.Equal(1f, _runClip.LastWeight(animator));
    }

    [Fact]
    public void A_state_played_once_holds_its_last_pose()
    {
        var clip = new RecordingClip();
        var c = new AnimatorController();
        c.AddState("Land", 0.5f, clip);
        Animator animator = AnimatorTestKit.AddAnimator(c);

        _host.StepSeconds(1);

        // The state's time runs on to 2 passes although it does not loop, while the time handed to
        // the clip stops at 1.
        Assert.Equal(2f, animator.GetCurrentAnimatorStateInfo(0).NormalizedTime, 2);
        Assert.Equal(1f, clip.LastTime(animator));
    }

    [Theory]
    [InlineData(1f, 1f, 1f)]
    [InlineData(2f, 1f, 2f)]
    [InlineData(1f, 0.5f, 0.5f)]
    [InlineData(2f, 0f, 0f)]
    public void The_animator_speed_and_the_state_speed_parameter_multiply(float runSpeed, float animatorSpeed, float expectedPasses)
    {
        Animator animator = AnimatorTestKit.AddAnimator(_controller);
        animator.Play("Run");
        animator.SetFloat("runSpeed", runSpeed);
        animator.Speed = animatorSpeed;

        _host.StepSeconds(0.5);

        // Half a second is one pass at normal speed, so the passes equal the product of both
        // speeds, such as 1 x 0.5 = 0.5. The state's own Speed leaves out the animator's.
        Assert.Equal(expectedPasses, animator.GetCurrentAnimatorStateInfo(0).NormalizedTime, 2);
        Assert.Equal(runSpeed, animator.GetCurrentAnimatorStateInfo(0).Speed);
    }

    [Fact]
    public void A_frozen_animator_takes_no_transitions()
    {
        Animator animator = AnimatorTestKit.AddAnimator(_controller);
        animator.Speed = 0f;
        animator.SetBool("go", true);

        _host.StepFrames(10);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Idle"));

        // "go" stayed true during the freeze, so the first step at normal speed takes the
        // transition; having no blend, it reaches Land in that same step.
        animator.Speed = 1f;
        _host.Step();
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Land"));
    }

    [Theory]
    [InlineData(AnimatorUpdateMode.Normal, 0f)]
    [InlineData(AnimatorUpdateMode.UnscaledTime, 1f)]
    public void At_time_scale_zero_a_game_time_animator_stands_still_and_an_unscaled_one_runs(AnimatorUpdateMode mode, float expectedPasses)
    {
        Animator animator = AnimatorTestKit.AddAnimator(_controller);
        animator.UpdateMode = mode;
        animator.Play("Run");
        Time.TimeScale = 0f;

        _host.StepSeconds(0.5);

        Assert.Equal(expectedPasses, animator.GetCurrentAnimatorStateInfo(0).NormalizedTime, 2);
        // Holds for both modes: an animator whose time stands still goes on sampling its clip.
        Assert.True(_runClip.WasSampledBy(animator));
    }

    [Fact]
    public void Playing_an_unknown_state_warns_and_keeps_the_current_one_but_a_bad_layer_is_a_mistake()
    {
        Animator animator = AnimatorTestKit.AddAnimator(_controller);
        List<string> warnings = AnimatorTestKit.CaptureWarnings(_host);

        animator.Play("Fly");
        animator.CrossFade("Fly", 0.2f);

        Assert.Equal(2, warnings.Count);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
        Assert.False(animator.IsInTransition(0));
        // Run exists, so the layer index alone is at fault; unlike an unknown state name, it
        // throws.
        Assert.Throws<ArgumentOutOfRangeException>(() => animator.Play("Run", 1));
        Assert.Throws<ArgumentOutOfRangeException>(() => animator.GetCurrentAnimatorStateInfo(-1));
    }

    [Fact]
    public void CrossFade_blends_over_seconds_into_the_state_from_its_start()
    {
        Animator animator = AnimatorTestKit.AddAnimator(_controller);

        animator.CrossFade("Run", 0.5f);
        // 15 frames are 0.25 seconds: half of the 0.5 second blend, and also half a pass of Run,
        // which plays from its start during the blend.
        _host.StepFrames(15);

        Assert.True(animator.IsInTransition(0));
        Assert.Equal(0.5f, animator.TransitionWeight, 2);
        Assert.Equal(0.5f, _runClip.LastWeight(animator), 2);
        Assert.Equal(0.5f, animator.GetNextAnimatorStateInfo(0).NormalizedTime, 2);
        // 31 frames in all, about 0.517 seconds, end the blend, and the weight drops back to 0.
        _host.StepFrames(16);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Run"));
        Assert.Equal(0f, animator.TransitionWeight);
    }
}
