/*
 * Checks when transitions are taken and how they blend: on bools, numbers and triggers, at exit
 * times, and from any state. Each test builds its controller, or uses the kit's toast, then
 * changes parameters and steps the host by frames or seconds chosen to land just before or after
 * the expected change. A step is one 60th of a second, so the frame counts below can be turned
 * into times.
 */
using System;
using Engine.Animation;
using Engine.Hosting;
using Xunit;

namespace Engine.Tests.Animation;

public sealed class AnimatorTransitionTests : IDisposable
{
    private readonly HeadlessHost _host = AnimatorTestKit.CreateHost();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void The_toast_cross_fades_on_its_bool_with_both_clips_weighted()
    {
        Animator toast = AnimatorTestKit.AddAnimator(AnimatorTestKit.Toast(blend: 0.1f), "toast");
        _host.StepFrames(3);
        Assert.True(toast.GetCurrentAnimatorStateInfo(0).IsName("Hidden"));

        toast.SetBool("show", true);
        // The step that takes the transition adds no blend time. The 0.1 second blend is 6 frames
        // long, so the 3 frames that follow bring the weight to 3 / 6 = 0.5.
        _host.StepFrames(1);
        Assert.True(toast.IsInTransition(0));
        Assert.True(toast.GetNextAnimatorStateInfo(0).IsName("Shown"));
        _host.StepFrames(3);

        Assert.True(toast.GetCurrentAnimatorStateInfo(0).IsName("Hidden"));
        Assert.Equal(0.5f, toast.TransitionWeight, 3);
        // Hidden holds height 0 and Shown height 10, so the height has to be 10 times the weight,
        // here 5.
        Assert.Equal(10f * toast.TransitionWeight, toast.Transform.LocalPosition.Y, 4);

        _host.StepFrames(4);
        Assert.False(toast.IsInTransition(0));
        Assert.True(toast.GetCurrentAnimatorStateInfo(0).IsName("Shown"));
        Assert.Equal(10f, toast.Transform.LocalPosition.Y);

        toast.SetBool("show", false);
        // One frame to take the transition and 7 for the 6 frame blend, leaving one to spare.
        _host.StepFrames(8);
        Assert.True(toast.GetCurrentAnimatorStateInfo(0).IsName("Hidden"));
        Assert.Equal(0f, toast.Transform.LocalPosition.Y);
    }

    [Fact]
    public void An_exit_time_on_a_state_that_plays_once_is_taken_when_the_pass_ends()
    {
        var c = new AnimatorController();
        c.AddState("Intro", 0.5f);
        c.AddState("Idle", 1f).Loop();
        c.AddTransition("Intro", "Idle").AfterExitTime(1f);
        Animator animator = AnimatorTestKit.AddAnimator(c);

        // 29 frames are about 0.483 seconds, just short of the 0.5 second pass, and 31 are about
        // 0.517. Frame 30 is skipped because rounding could put it on either side.
        _host.StepFrames(29);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Intro"));
        _host.StepFrames(2);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
    }

    [Fact]
    public void A_looping_state_leaves_at_its_exit_time_on_the_first_pass_after_the_condition_holds()
    {
        var c = new AnimatorController().AddBool("stop");
        c.AddState("Run", 1f).Loop();
        c.AddState("Stop", 1f);
        c.AddTransition("Run", "Stop").AfterExitTime(0.5f).WhenTrue("stop");
        Animator animator = AnimatorTestKit.AddAnimator(c);

        // The exit mark at 0.5 goes by while "stop" is still false. From 0.7 to 1.4 seconds Run
        // does not cross the mark again, so it stays although the condition now holds; at 1.55 it
        // has passed 1.5 and leaves.
        _host.StepSeconds(0.7);
        animator.SetBool("stop", true);
        _host.StepSeconds(0.7);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Run"));

        _host.StepSeconds(0.15);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Stop"));
    }

    [Theory]
    [InlineData("greater", 0.6f, true)]
    [InlineData("greater", 0.5f, false)]
    [InlineData("less", 0.4f, true)]
    [InlineData("less", 0.5f, false)]
    [InlineData("equals", 2f, true)]
    [InlineData("equals", 3f, false)]
    [InlineData("not equals", 3f, true)]
    [InlineData("int greater", 3f, true)]
    public void Number_conditions_compare_strictly(string test, float value, bool taken)
    {
        var c = new AnimatorController().AddFloat("f").AddInteger("i");
        c.AddState("From", 1f).Loop();
        c.AddState("To", 1f);
        AnimatorTransition t = c.AddTransition("From", "To");
        // "int greater" falls to the last arm, which tests the integer. The rows where the value
        // equals the limit of 0.5 expect no transition for either comparison.
        _ = test switch
        {
            "greater" => t.WhenGreater("f", 0.5f),
            "less" => t.WhenLess("f", 0.5f),
            "equals" => t.WhenEquals("i", 2),
            "not equals" => t.WhenNotEquals("i", 2),
            _ => t.WhenGreater("i", 2),
        };
        Animator animator = AnimatorTestKit.AddAnimator(c);
        // Both parameters are set in every row, but the transition has a single condition, so the
        // other value has no effect.
        animator.SetFloat("f", test.StartsWith("int", StringComparison.Ordinal) ? 0f : value);
        animator.SetInteger("i", (int)value);

        _host.StepFrames(2);

        Assert.Equal(taken, animator.GetCurrentAnimatorStateInfo(0).IsName("To"));
    }

    [Fact]
    public void A_transition_from_any_state_does_not_restart_its_state_unless_allowed()
    {
        var c = new AnimatorController().AddBool("dead").AddTrigger("hit");
        c.AddState("Run", 1f).Loop();
        c.AddState("Dead", 2f);
        c.AddState("Hit", 1f);
        c.AddAnyStateTransition("Dead").WhenTrue("dead");
        c.AddAnyStateTransition("Hit").WhenTriggered("hit").AllowSelf();
        Animator animator = AnimatorTestKit.AddAnimator(c);

        animator.SetBool("dead", true);
        _host.StepSeconds(1);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Dead"));
        // Dead lasts 2 seconds, so one second is about half a pass. Were it restarted on each
        // frame while "dead" is true, the time would stay near 0.
        Assert.InRange(animator.GetCurrentAnimatorStateInfo(0).NormalizedTime, 0.45f, 0.55f);

        // Cleared first, since the transition to Dead applies from any state and could otherwise
        // draw the animator out of Hit.
        animator.SetBool("dead", false);
        animator.SetTrigger("hit");
        _host.StepSeconds(0.5);
        animator.SetTrigger("hit");
        _host.Step();
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Hit"));
        // Without the restart that AllowSelf permits, Hit would be about half way through; exactly
        // 0 shows that the step taking the transition does not advance the new state.
        Assert.Equal(0f, animator.GetCurrentAnimatorStateInfo(0).NormalizedTime);
    }
}
