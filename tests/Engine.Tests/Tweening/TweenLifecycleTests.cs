/*
 * Covers the life of a tween from start to completion, kill, destroyed target or thrown exception,
 * and what its handle reports afterwards. Tests start tweens through Tween.To, Transform methods
 * or Tweens.DelayedCall, step the host by frames or seconds, and count callbacks to see what
 * fired. Most tweens write to the shared _value field or to a local. One test replaces the usual
 * rethrowing host with one that logs errors, and another measures allocations once the pools are
 * warm.
 */
using System;
using System.Collections.Generic;
using System.Numerics;
using Engine.Diagnostics;
using Engine.Hosting;
using Engine.Objects;
using Engine.Tests.Support;
using Engine.Timing;
using Engine.Tweening;
using Xunit;

namespace Engine.Tests.Tweening;

public sealed class TweenLifecycleTests : IDisposable
{
    private readonly HeadlessHost _host = TweenTestHost.Create();
    /// <summary>
    /// Starts at 0 for each test, since xUnit creates a new instance of the class per test.
    /// </summary>
    private float _value;

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Completion_fires_exactly_once_and_leaves_the_handle_inert()
    {
        int completions = 0;
        Tween tween = Tween.To(() => _value, v => _value = v, 10f, 0.25f).OnComplete(() => completions++);

        _host.StepSeconds(1);
        // The tween ended long before, so this kill must not run the completion callback a second
        // time.
        tween.Kill(complete: true);

        Assert.Equal(1, completions);
        Assert.False(tween.IsActive);
        // A finished handle can still be read, giving zero, but attaching a callback to it throws.
        Assert.Equal(0f, tween.Elapsed);
        Assert.Throws<InvalidOperationException>(() => tween.OnComplete(() => completions++));
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void A_stale_handle_does_not_steer_the_tween_that_reuses_its_pooled_runner()
    {
        Tween first = Tween.To(() => _value, v => _value = v, 10f, 0.1f);
        // The first tween must have ended before the second is created, so that its runner is free
        // to be reused.
        _host.StepSeconds(0.5);
        float other = 0f;
        Tween second = Tween.To(() => other, v => other = v, 10f, 1f, Ease.Linear);

        first.Kill();
        _host.StepFrames(30);

        Assert.True(second.IsActive);
        // 30 of 60 frames bring a linear tween to 5 of 10; had the stale kill reached it, the
        // value would have stayed at 0.
        Assert.Equal(5f, other, 3);
    }

    [Theory]
    [InlineData(false, 5f, 0)]
    [InlineData(true, 10f, 1)]
    public void Killing_a_handle_stops_it_or_completes_it(bool complete, float expected, int expectedCompletions)
    {
        int completions = 0;
        Tween tween = Tween.To(() => _value, v => _value = v, 10f, 1f, Ease.Linear).OnComplete(() => completions++);
        _host.StepFrames(30);

        tween.Kill(complete);
        // Long enough to pass the original end, so a tween that survived the kill would reach 10
        // or complete again.
        _host.StepFrames(60);

        Assert.Equal(expected, _value, 3);
        Assert.Equal(expectedCompletions, completions);
        Assert.False(tween.IsActive);
    }

    [Fact]
    public void Completing_a_tween_still_in_its_delay_starts_it_and_jumps_to_the_end()
    {
        var calls = new List<string>();
        Tween tween = Tween.To(() => _value, v => _value = v, 10f, 1f).Delay(5f)
            .OnStart(() => calls.Add("start"))
            .OnComplete(() => calls.Add("complete"));
        _host.StepFrames(5);

        // Only 5 frames of the 5 s delay have passed. Completing must still call the start
        // callback first, then the completion.
        tween.Kill(complete: true);

        Assert.Equal(new[] { "start", "complete" }, calls);
        Assert.Equal(10f, _value);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Killing_a_target_kills_all_its_tweens_and_no_other(bool complete)
    {
        Transform a = new GameObject("a").Transform;
        Transform b = new GameObject("b").Transform;
        int completions = 0;
        a.MoveTo(new Vector3(0, 4, 0), 1f).OnComplete(() => completions++);
        a.ScaleTo(3f, 1f).Delay(0.5f);
        Tween bMove = b.MoveTo(new Vector3(0, 4, 0), 1f, Ease.Linear);
        // Adding 100 rather than 1 tells this call apart from the move's completion: 101 means
        // that each ran once.
        Tweens.DelayedCall(0.5f, () => completions += 100).Target(a);
        // At 0.25 s the move is under way, while the scale tween and the delayed call are still
        // waiting; KillTarget must find all three.
        _host.StepFrames(15);

        int killed = Tweens.KillTarget(a, complete);
        _host.StepFrames(15);

        Assert.Equal(3, killed);
        Assert.False(Tweens.IsTweening(a));
        Assert.True(bMove.IsActive);
        Assert.Equal(2f, b.Position.Y, 3);
        if (complete)
        {
            Assert.Equal(new Vector3(0, 4, 0), a.Position);
            Assert.Equal(new Vector3(3f), a.LocalScale);
            Assert.Equal(101, completions);
        }
        else
        {
            // The move uses the default ease, so only a range is checked. The scale is untouched
            // because its delay had not ended.
            Assert.InRange(a.Position.Y, 0.1f, 3.9f);
            Assert.Equal(Vector3.One, a.LocalScale);
            Assert.Equal(0, completions);
        }
    }

    [Fact]
    public void Tweens_of_a_destroyed_object_end_quietly_without_completing()
    {
        var go = new GameObject("doomed");
        Probe probe = go.AddComponent<Probe>();
        int completions = 0;
        Tween move = go.Transform.MoveTo(Vector3.One, 1f).OnComplete(() => completions++);
        // Probe throws when touched after destruction, so a tween that went on reading or writing
        // it would not end quietly.
        Tween custom = Tween.To(() => probe.Value, v => probe.Value = v, 1f, 1f).Target(probe).OnComplete(() => completions++);
        _host.StepFrames(10);

        EngineObject.Destroy(go);
        // Two seconds, twice the duration, so a completion that was merely late would be counted.
        _host.StepFrames(120);

        Assert.False(move.IsActive);
        Assert.False(custom.IsActive);
        Assert.Equal(0, completions);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void A_completion_callback_can_start_and_kill_tweens()
    {
        Transform t = new GameObject("chain").Transform;
        float other = 0f;
        Tween victim = Tween.To(() => other, v => other = v, 10f, 5f);
        // Assigned up front because the callback captures it and the compiler requires a definite
        // value before it is read.
        Tween second = default;
        bool secondDone = false;
        t.MoveTo(new Vector3(1, 0, 0), 0.25f).OnComplete(() =>
        {
            victim.Kill();
            second = t.MoveTo(new Vector3(1, 2, 0), 0.25f, Ease.Linear).OnComplete(() => secondDone = true);
        });

        // The first move lasts 15 frames, so its callback has run by the 16th, starting and
        // killing tweens from within the update.
        _host.StepFrames(16);
        Assert.True(second.IsActive);
        Assert.False(victim.IsActive);
        Assert.Equal(1f, t.Position.X);

        _host.StepFrames(16);
        Assert.True(secondDone);
        Assert.Equal(new Vector3(1, 2, 0), t.Position);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void A_delayed_call_counts_game_time_unless_asked_for_real_time(bool realTime, bool expectCalled)
    {
        bool called = false;
        // With game time stopped, a second of stepping advances only a real-time call.
        Time.TimeScale = 0f;
        Tweens.DelayedCall(0.5f, () => called = true, realTime);

        _host.StepSeconds(1);

        Assert.Equal(expectCalled, called);
        Time.TimeScale = 1f;
        // 0.6 s at normal speed exceeds the 0.5 s delay, so the call that was held back is now
        // made.
        _host.StepSeconds(0.6);
        Assert.True(called);
    }

    [Fact]
    public void A_killed_delayed_call_is_never_made_unless_completed()
    {
        int calls = 0;
        Tween call = Tweens.DelayedCall(0.5f, () => calls++);
        Tween completed = Tweens.DelayedCall(0.5f, () => calls += 10);

        call.Kill();
        completed.Kill(complete: true);
        _host.StepSeconds(1);

        // Ten means that the completed call ran once and the killed one never; 11 or 20 would show
        // a stray call.
        Assert.Equal(10, calls);
    }

    [Fact]
    public void A_tween_that_throws_is_reported_and_dropped_while_the_others_run_on()
    {
        using HeadlessHost lenient = SwapToLenientHost();
        var errors = new List<string>();
        lenient.Context.Log.AddListener(e =>
        {
            if (e.Level == LogLevel.Error)
            {
                errors.Add(e.Message);
            }
        });
        // The getter works and the setter throws, so the failure comes when the tween writes its
        // value.
        Tween broken = Tween.To(() => 0f, _ => throw new InvalidOperationException("boom"), 1f, 1f);
        Tween healthy = Tween.To(() => _value, v => _value = v, 10f, 1f, Ease.Linear);

        lenient.StepFrames(30);

        Assert.False(broken.IsActive);
        Assert.True(healthy.IsActive);
        Assert.Equal(5f, _value, 3);
        // A tween kept after its failure would go on throwing over the 30 frames and log more than
        // one error.
        Assert.Single(errors);
        Assert.Contains("boom", errors[0]);
    }

    [Fact]
    public void Steady_state_frames_and_pooled_transform_tweens_allocate_nothing()
    {
        Transform t = new GameObject("busy").Transform;
        // Warm-up: one tween of each kind runs and ends within 10 frames, filling the pools. The
        // endless yoyo stays active, so steady frames always have work to do.
        t.MoveTo(Vector3.One, 0.05f);
        t.PunchScale(Vector3.One, 0.05f);
        t.ShakeRotation(0.05f, new Vector3(5f));
        Tween.To(() => _value, v => _value = v, 10f, 100f).Loop(-1, LoopType.Yoyo);
        _host.StepFrames(10);

        long allocated = SteadyAllocation.Least(() =>
        {
            for (int frame = 0; frame < 100; frame++)
            {
                // New tweens start every 10 frames but last about 3, so those of one round end
                // before the next begins.
                if (frame % 10 == 0)
                {
                    t.MoveTo(new Vector3(frame, 0, 0), 0.05f);
                    t.PunchScale(Vector3.One, 0.05f);
                    t.ShakeRotation(0.05f, new Vector3(5f));
                }

                _host.Step();
            }
        });

        Assert.Equal(0, allocated);
        // The last round starts at frame 90 and ends before frame 99, which also proves that the
        // measured tweens really ran.
        Assert.Equal(new Vector3(90f, 0f, 0f), t.LocalPosition);
    }

    /// <summary>
    /// Disposes the field's host before creating the other. The caller owns the result, and Dispose
    /// is called on the old host again when the test ends.
    /// </summary>
    private HeadlessHost SwapToLenientHost()
    {
        _host.Dispose();
        return TweenTestHost.Create(rethrow: false);
    }

    /// <summary>
    /// Turns any access after destruction into an exception, so a tween that outlives its target
    /// cannot go unnoticed.
    /// </summary>
    private sealed class Probe : Behaviour
    {
        private float _value;

        public float Value
        {
            get => IsDestroyed ? throw new InvalidOperationException("read after destroy") : _value;
            set => _value = IsDestroyed ? throw new InvalidOperationException("written after destroy") : value;
        }
    }
}
