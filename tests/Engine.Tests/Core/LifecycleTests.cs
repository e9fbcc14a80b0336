/*
 * Pins down when behaviour hooks run and when objects are really destroyed. Most tests attach a
 * Recorder, whose Journal lists hooks as they are called, then step the host and compare the
 * entries; clearing the journal between steps limits each check to one phase. Other tests count
 * fixed steps, check error logging and measure allocation. Awake and OnEnable run at once when a
 * component is added to an active object, while Start waits for a frame.
 */
using System.Collections.Generic;
using Engine.Diagnostics;
using Engine.Hosting;
using Engine.Objects;
using Engine.Tests.Support;
using Engine.Timing;
using Xunit;

namespace Engine.Tests.Core;

public sealed class LifecycleTests
{
    [Fact]
    public void Hooks_run_in_frame_order_and_destruction_waits_for_the_end_of_the_frame()
    {
        using HeadlessHost host = TestHosts.Create();
        var go = new GameObject("thing");
        Recorder r = go.AddComponent<Recorder>();
        Assert.Equal(new[] { "r.Awake", "r.OnEnable" }, r.Journal);

        r.Journal.Clear();
        host.Step();
        // FixedUpdate is filtered out because fixed steps run at about 50 a second against 60
        // frames, so a given frame may have none.
        Assert.Equal(new[] { "r.Start", "r.Update", "r.LateUpdate", "r.EndOfFrame" }, Without(r.Journal, "r.FixedUpdate"));

        r.Journal.Clear();
        host.Step();
        // Start is gone on the second frame, and the coroutine's entry appears between Update and
        // LateUpdate.
        Assert.Equal(new[] { "r.Update", "r.Routine", "r.LateUpdate", "r.EndOfFrame" }, Without(r.Journal, "r.FixedUpdate"));
        Assert.True(r.Journal.IndexOf("r.FixedUpdate") < r.Journal.IndexOf("r.Update") || !r.Journal.Contains("r.FixedUpdate"));

        r.Journal.Clear();
        EngineObject.Destroy(go);
        Assert.False(go.IsDestroyed);
        host.Step();
        Assert.True(go.IsDestroyed);
        // Only the last two entries are compared, because the object lives until the end of the
        // frame and may log other hooks first.
        Assert.Equal(new[] { "r.OnDisable", "r.OnDestroy" }, r.Journal.GetRange(r.Journal.Count - 2, 2));

        r.Journal.Clear();
        host.Step();
        Assert.Empty(r.Journal);
    }

    [Fact]
    public void An_object_created_during_update_starts_on_the_next_frame()
    {
        using HeadlessHost host = TestHosts.Create();
        var spawner = new GameObject("spawner").AddComponent<Spawner>();
        host.Step();
        Recorder child = spawner.Spawned!;
        // The child was created in the middle of Update, so by the end of that frame it has woken
        // but not started. Its third entry, at index 2, must be Start on the next frame.
        Assert.Equal(new[] { "r.Awake", "r.OnEnable" }, child.Journal);

        host.Step();
        Assert.Equal("r.Start", child.Journal[2]);
        Assert.Contains("r.Update", child.Journal);
    }

    [Fact]
    public void Inactive_objects_wake_on_first_activation_and_never_run_while_inactive()
    {
        using HeadlessHost host = TestHosts.Create();
        var parent = new GameObject("parent");
        // Done before the child exists, so the child is never active in the hierarchy and adding
        // the Recorder does not wake it.
        parent.SetActive(false);
        GameObject childGo = parent.CreateChild("child");
        Recorder r = childGo.AddComponent<Recorder>();
        host.StepFrames(3);
        Assert.Empty(r.Journal);

        parent.SetActive(true);
        Assert.Equal(new[] { "r.Awake", "r.OnEnable" }, r.Journal);
        host.Step();
        Assert.Contains("r.Update", r.Journal);

        r.Journal.Clear();
        parent.SetActive(false);
        Assert.Equal(new[] { "r.OnDisable" }, r.Journal);
        host.Step();
        Assert.Equal(new[] { "r.OnDisable" }, r.Journal);

        r.Journal.Clear();
        // Disabled while the parent is inactive, so activating the parent triggers nothing.
        // Enabling it later gives only OnEnable, as Awake has already run once.
        r.Enabled = false;
        parent.SetActive(true);
        Assert.Empty(r.Journal);
        r.Enabled = true;
        Assert.Equal(new[] { "r.OnEnable" }, r.Journal);
    }

    [Fact]
    public void Destroying_an_object_that_never_woke_calls_no_hooks()
    {
        using HeadlessHost host = TestHosts.Create();
        var go = new GameObject("sleeper");
        go.SetActive(false);
        Recorder r = go.AddComponent<Recorder>();
        EngineObject.Destroy(go);
        host.Step();
        Assert.True(go.IsDestroyed);
        Assert.Empty(r.Journal);
    }

    [Fact]
    public void Delayed_destruction_counts_game_time()
    {
        using HeadlessHost host = TestHosts.Create();
        var go = new GameObject("later");
        EngineObject.Destroy(go, 1f);
        host.StepSeconds(0.5);
        Time.TimeScale = 0f;
        // Five seconds at time scale 0 add nothing to the delay. Only 0.5 + 0.6 = 1.1 seconds
        // count, which passes the 1 second asked for.
        host.StepSeconds(5);
        Assert.False(go.IsDestroyed);
        Time.TimeScale = 1f;
        host.StepSeconds(0.6);
        Assert.True(go.IsDestroyed);
    }

    [Fact]
    public void Fixed_steps_follow_scaled_time_and_a_stall_is_clamped()
    {
        using HeadlessHost host = TestHosts.Create();
        var counter = new GameObject("c").AddComponent<FixedCounter>();
        host.StepSeconds(1.0);
        // One second holds about 50 fixed steps; the range allows one either way for rounding.
        Assert.InRange(counter.Steps, 49, 51);

        counter.Steps = 0;
        Time.TimeScale = 0f;
        host.StepSeconds(1.0);
        Assert.Equal(0, counter.Steps);

        Time.TimeScale = 1f;
        // Ten seconds pass in a single frame, which would be about 500 steps at the normal rate,
        // so the per-frame cap has to cut them short.
        host.Clock.Advance(10);
        host.Step();
        Assert.InRange(counter.Steps, 1, GameLoop.MAX_FIXED_STEPS_PER_FRAME);
    }

    [Fact]
    public void A_throwing_hook_is_logged_and_the_frame_goes_on_when_not_rethrowing()
    {
        // Built directly with default options and not through TestHosts.Create, so that an
        // exception in a hook is logged instead of leaving Step.
        using var host = new HeadlessHost(new EngineOptions());
        var lines = new List<LogEntry>();
        host.Context.Log.AddListener(lines.Add);
        new GameObject("bad").AddComponent<Thrower>();
        // Added after the throwing object, so its Update entry shows that the loop carried on past
        // the failure.
        Recorder after = new GameObject("good").AddComponent<Recorder>();
        host.Step();
        Assert.Contains(lines, l => l.Level == LogLevel.Error && l.Message.Contains("Thrower"));
        Assert.Contains("r.Update", after.Journal);
    }

    [Fact]
    public void Steady_frames_allocate_nothing()
    {
        using HeadlessHost host = TestHosts.Create();
        for (int i = 0; i < 20; i++)
        {
            new GameObject("counter" + i).AddComponent<FixedCounter>();
        }

        // Runs the Start calls and any first-use work before the measurement begins.
        host.StepFrames(30);
        Assert.Equal(0, SteadyAllocation.Least(() => host.StepFrames(100)));
    }

    /// <summary>
    /// FindAll builds a new list, so the journal itself keeps its entries for later checks.
    /// </summary>
    private static List<string> Without(List<string> journal, string entry) => journal.FindAll(x => x != entry);

    private sealed class Spawner : Behaviour
    {
        public Recorder? Spawned;

        protected internal override void Update()
        {
            // Spawns only once; without the check each later Update would replace Spawned with a
            // fresh child that has not started.
            if (Spawned is null)
            {
                Spawned = new GameObject("child").AddComponent<Recorder>();
            }
        }
    }

    private sealed class FixedCounter : Behaviour
    {
        public int Steps;

        protected internal override void FixedUpdate() => Steps++;
    }

    private sealed class Thrower : Behaviour
    {
        protected internal override void Update() => throw new System.InvalidOperationException("boom");
    }
}
