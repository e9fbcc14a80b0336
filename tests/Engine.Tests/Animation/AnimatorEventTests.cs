/*
 * Checks when an event placed at a normalised time in a state calls its handler, and what follows
 * when that handler changes the animator. The playback tests build a controller, give it to a new
 * animator, step the host and read the result. Xunit creates the class anew for each test case, so
 * no host is shared.
 */
using System;
using Engine.Animation;
using Engine.Hosting;
using Xunit;

namespace Engine.Tests.Animation;

public sealed class AnimatorEventTests : IDisposable
{
    private readonly HeadlessHost _host = AnimatorTestKit.CreateHost();

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData(false, 0.4, 0)]
    [InlineData(false, 0.6, 1)]
    [InlineData(false, 3.0, 1)]
    [InlineData(true, 0.6, 1)]
    [InlineData(true, 2.6, 3)]
    public void An_event_fires_once_per_pass_that_plays_through_it(bool looping, double seconds, int expected)
    {
        // Swing lasts one second, so seconds equal passes: 2.6 looping seconds cross 0.5, 1.5 and
        // 2.5 for 3 calls.
        int calls = 0;
        var c = new AnimatorController();
        c.AddState("Swing", 1f).Loop(looping).AddEvent(0.5f, _ => calls++);
        AnimatorTestKit.AddAnimator(c);

        _host.StepSeconds(seconds);

        Assert.Equal(expected, calls);
    }

    [Fact]
    public void An_event_that_freezes_the_animator_holds_the_state_before_its_exit()
    {
        var c = new AnimatorController();
        // The event falls due after 0.45 seconds and the exit after 0.5, so the freeze comes
        // first.
        c.AddState("Slide", 0.5f).AddEvent(0.9f, a => a.Speed = 0f);
        c.AddState("Run", 0.5f).Loop();
        c.AddTransition("Slide", "Run").AfterExitTime(1f);
        Animator animator = AnimatorTestKit.AddAnimator(c);

        _host.StepSeconds(2);

        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Slide"));
        Assert.InRange(animator.GetCurrentAnimatorStateInfo(0).NormalizedTime, 0.9f, 1f);

        // At normal speed 0.2 seconds is 0.4 of a pass, more than the 0.1 at most left before the
        // exit.
        animator.Speed = 1f;
        _host.StepSeconds(0.2);

        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Run"));
    }

    [Fact]
    public void A_state_played_by_a_handler_is_what_plays_next()
    {
        var c = new AnimatorController();
        c.AddState("Jump", 0.5f).AddEvent(0.5f, a => a.Play("Fall"));
        c.AddState("Fall", 0.5f).Loop();
        c.AddState("Run", 0.5f).Loop();
        // Event and exit both fall due at 0.25 seconds, so the handler's Play competes with this
        // transition and has to win.
        c.AddTransition("Jump", "Run").AfterExitTime(0.5f);
        Animator animator = AnimatorTestKit.AddAnimator(c);

        _host.StepSeconds(0.4);

        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Fall"));
    }

    [Fact]
    public void Events_are_part_of_the_controller_and_cannot_be_added_once_it_is_used()
    {
        var c = new AnimatorController();
        AnimatorState state = c.AddState("Idle", 1f);
        AnimatorTestKit.AddAnimator(c);

        Assert.Throws<InvalidOperationException>(() => state.AddEvent(0.5f, _ => { }));
        // A fresh controller is used so that the range check on 1.5, not the in-use check, throws.
        Assert.Throws<ArgumentOutOfRangeException>(() => new AnimatorController().AddState("Idle", 1f).AddEvent(1.5f, _ => { }));
    }
}
