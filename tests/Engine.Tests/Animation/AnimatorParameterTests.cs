/*
 * Checks the parameters of an animator: defaults, setting and reading, triggers, and the two ways
 * of handling mistakes. The controller declares the parameters and their defaults, and an animator
 * given that controller holds the current values. A wrong name or type used on a running animator
 * logs a warning and is ignored, whereas a mistake made while building the controller throws at
 * the faulty call.
 */
using System;
using System.Collections.Generic;
using Engine.Animation;
using Engine.Hosting;
using Xunit;

namespace Engine.Tests.Animation;

public sealed class AnimatorParameterTests : IDisposable
{
    private readonly HeadlessHost _host = AnimatorTestKit.CreateHost();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Parameters_start_at_their_defaults_and_keep_what_is_set()
    {
        // The defaults differ from 0 and false, so a parameter that ignored its default would fail
        // the first three assertions.
        var c = new AnimatorController().AddFloat("speed", 1.5f).AddInteger("lane", 1).AddBool("grounded", true).AddTrigger("jump");
        c.AddState("Idle", 1f);
        Animator animator = AnimatorTestKit.AddAnimator(c);

        Assert.Equal(1.5f, animator.GetFloat("speed"));
        Assert.Equal(1, animator.GetInteger("lane"));
        Assert.True(animator.GetBool("grounded"));

        animator.SetFloat("speed", -2f);
        animator.SetInteger("lane", 2);
        animator.SetBool("grounded", false);
        Assert.Equal(-2f, animator.GetFloat("speed"));
        Assert.Equal(2, animator.GetInteger("lane"));
        Assert.False(animator.GetBool("grounded"));
    }

    [Fact]
    public void A_trigger_is_used_up_by_the_transition_that_takes_it()
    {
        var c = new AnimatorController().AddTrigger("jump");
        c.AddState("Run", 1f).Loop();
        c.AddState("Jump", 0.25f);
        c.AddTransition("Run", "Jump").WhenTriggered("jump");
        c.AddTransition("Jump", "Run").AfterExitTime(1f);
        Animator animator = AnimatorTestKit.AddAnimator(c);
        _host.Step();

        animator.SetTrigger("jump");
        _host.Step();
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Jump"));

        // Jump lasts 0.25 seconds, so 0.3 seconds takes it past its exit time of one full pass and
        // back to Run.
        _host.StepSeconds(0.3);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Run"));
        // A trigger that was still set would send Run into Jump again during these frames; staying
        // in Run shows that the first transition used it up.
        _host.StepFrames(5);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Run"));
    }

    [Fact]
    public void A_reset_trigger_is_not_taken()
    {
        var c = new AnimatorController().AddTrigger("jump");
        c.AddState("Run", 1f).Loop();
        c.AddState("Jump", 0.25f);
        c.AddTransition("Run", "Jump").WhenTriggered("jump");
        Animator animator = AnimatorTestKit.AddAnimator(c);

        animator.SetTrigger("jump");
        animator.ResetTrigger("jump");
        // A set trigger is taken within a single step, as the test above shows, so three frames
        // would be enough to reveal one that survived the reset.
        _host.StepFrames(3);

        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Run"));
    }

    [Theory]
    [InlineData("set float", "missing")]
    [InlineData("set bool", "missing")]
    [InlineData("set integer", "missing")]
    [InlineData("set trigger", "missing")]
    [InlineData("get float", "missing")]
    [InlineData("set float", "show")]
    [InlineData("set trigger", "show")]
    [InlineData("set bool", "count")]
    public void Unknown_or_mistyped_parameters_log_a_warning_and_change_nothing(string action, string name)
    {
        // "show" is a bool and "count" an integer, so the last three rows name a parameter that
        // exists but has another type, while "missing" is not declared at all.
        var c = new AnimatorController().AddBool("show").AddInteger("count", 3);
        c.AddState("Idle", 1f);
        Animator animator = AnimatorTestKit.AddAnimator(c);
        List<string> warnings = AnimatorTestKit.CaptureWarnings(_host);

        switch (action)
        {
            case "set float":
                animator.SetFloat(name, 1f);
                break;
            case "set bool":
                animator.SetBool(name, true);
                break;
            case "set integer":
                animator.SetInteger(name, 1);
                break;
            case "set trigger":
                animator.SetTrigger(name);
                break;
            default:
                // Only "get float" arrives here; a failed read gives 0 as well as the warning.
                Assert.Equal(0f, animator.GetFloat(name));
                break;
        }

        // One warning per call, with the parameter's name in single quotes. The default of 3 for
        // "count" makes an unwanted write visible, since the rows would store 1 or true.
        Assert.Single(warnings);
        Assert.Contains($"'{name}'", warnings[0]);
        Assert.False(animator.GetBool("show"));
        Assert.Equal(3, animator.GetInteger("count"));
    }

    [Fact]
    public void Building_mistakes_fail_at_once()
    {
        var c = new AnimatorController().AddBool("show").AddFloat("speed");
        c.AddState("A", 1f);
        c.AddState("B", 1f);

        // Parameter names and state names must each be unique, a state's length must be above
        // zero, and a transition's target must already have been added.
        Assert.Throws<ArgumentException>(() => c.AddBool("show"));
        Assert.Throws<ArgumentException>(() => c.AddState("A", 1f));
        Assert.Throws<ArgumentOutOfRangeException>(() => c.AddState("C", 0f));
        Assert.Throws<ArgumentException>(() => c.AddTransition("A", "Nowhere"));
        // The states A and B exist, so these three fail on the condition: "missing" is undeclared,
        // "speed" is a float where a bool is needed, and "show" is a bool where a trigger is
        // needed.
        Assert.Throws<ArgumentException>(() => c.AddTransition("A", "B").WhenTrue("missing"));
        Assert.Throws<ArgumentException>(() => c.AddTransition("A", "B").WhenTrue("speed"));
        Assert.Throws<ArgumentException>(() => c.AddTransition("A", "B").WhenTriggered("show"));
    }
}
