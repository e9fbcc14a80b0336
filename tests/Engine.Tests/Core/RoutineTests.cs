/*
 * Checks when coroutines start, wait, resume and stop. Each test creates a headless host, puts a
 * Runner on a new object, starts small iterators on it and steps the host by frames or seconds.
 * The iterators at the end of the class report through callbacks or a shared journal, so a test
 * compares counts and order instead of looking inside the scheduler. Starting a routine runs it at
 * once up to its first wait, which is why some assertions come before any step.
 */
using System.Collections;
using System.Collections.Generic;
using Engine.Hosting;
using Engine.Objects;
using Engine.Timing;
using Xunit;

namespace Engine.Tests.Core;

public sealed class RoutineTests
{
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void At_time_scale_zero_game_time_waits_stand_still_and_real_time_waits_run(bool realTime, bool expectDone)
    {
        using HeadlessHost host = TestHosts.Create();
        Runner runner = new GameObject("runner").AddComponent<Runner>();
        bool done = false;
        // Stops game time only. The three seconds stepped below still end a one-second real-time
        // wait, while the game-time wait has made no progress.
        Time.TimeScale = 0f;
        runner.StartCoroutine(Wait(realTime, 1f, () => done = true));
        host.StepSeconds(3);
        Assert.Equal(expectDone, done);

        Time.TimeScale = 1f;
        // The game-time wait gets its full second only now, with 0.1 s to spare. In the real-time
        // case done is already true.
        host.StepSeconds(1.1);
        Assert.True(done);
    }

    [Fact]
    public void A_game_time_wait_resumes_on_the_first_frame_past_its_length()
    {
        using HeadlessHost host = TestHosts.Create();
        Runner runner = new GameObject("runner").AddComponent<Runner>();
        // Marks "not resumed yet", since game time does not reach a negative value here.
        float resumedAt = -1;
        host.Step();
        float startedAt = Time.GameTime;
        runner.StartCoroutine(Wait(false, 0.5f, () => resumedAt = Time.GameTime));
        // At 1/60 s a frame, 29 frames make about 0.483 s, just short of the wait. Two more make
        // about 0.517 s, so the resume must fall within one frame after 0.5 s; the extra 1e-4
        // absorbs float rounding.
        host.StepFrames(29);
        Assert.Equal(-1, resumedAt);
        host.StepFrames(2);
        Assert.InRange(resumedAt - startedAt, 0.5f, 0.5f + (1f / 60f) + 1e-4f);
    }

    [Fact]
    public void Nested_routines_run_inline_and_waiting_on_another_routine_waits_for_its_end()
    {
        using HeadlessHost host = TestHosts.Create();
        Runner runner = new GameObject("runner").AddComponent<Runner>();
        var journal = new List<string>();
        runner.StartCoroutine(Outer(runner, journal));
        // No frame has run yet. Both lines are there because starting Outer enters Inner in the
        // same call and stops only at Inner's yield.
        Assert.Equal(new[] { "outer", "inner" }, journal);
        // Frame 1 ends Inner, lets Outer go on and starts Other, which writes at once. Other ends
        // in frame 2, and only then can Outer begin its 0.2 s wait, which the 0.3 s below covers.
        host.StepFrames(2);
        Assert.Equal(new[] { "outer", "inner", "inner done", "other" }, journal);
        host.StepSeconds(0.3);
        Assert.Equal("outer done", journal[^1]);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(4)]
    public void Each_routine_a_nested_one_waited_in_goes_on_when_it_ends_innermost_first(int depth)
    {
        using HeadlessHost host = TestHosts.Create();
        Runner runner = new GameObject("runner").AddComponent<Runner>();
        var journal = new List<string>();
        runner.StartCoroutine(Nest(journal, depth));
        // Each level waits one frame before it nests, so level 0 ends in frame depth + 1. At depth
        // 4 that is frame 5 of 7, which leaves two frames for four outer levels: unwinding one
        // level a frame would be too slow.
        host.StepFrames(depth + 3);

        // For depth 2 the list is in 2, in 1, in 0, out 0, out 1, out 2.
        var expected = new List<string>();
        for (int level = depth; level >= 0; level--)
        {
            expected.Add($"in {level}");
        }

        for (int level = 0; level <= depth; level++)
        {
            expected.Add($"out {level}");
        }

        Assert.Equal(expected, journal);
    }

    private static IEnumerator Nest(List<string> journal, int level)
    {
        journal.Add($"in {level}");
        yield return null;
        if (level > 0)
        {
            yield return Nest(journal, level - 1);
        }

        journal.Add($"out {level}");
    }

    [Fact]
    public void Wait_until_tests_its_condition_from_the_next_frame()
    {
        using HeadlessHost host = TestHosts.Create();
        Runner runner = new GameObject("runner").AddComponent<Runner>();
        // True from the outset, so the False assertion below shows that starting the routine does
        // not finish the wait on the spot.
        bool flag = true;
        bool done = false;
        runner.StartCoroutine(Until(() => flag, () => done = true));
        Assert.False(done);
        host.Step();
        Assert.True(done);
    }

    [Fact]
    public void Routines_stop_one_by_one_all_at_once_and_with_their_object()
    {
        using HeadlessHost host = TestHosts.Create();
        Runner runner = new GameObject("runner").AddComponent<Runner>();
        int a = 0;
        int b = 0;
        Coroutine first = runner.StartCoroutine(Count(() => a++));
        runner.StartCoroutine(Count(() => b++));
        host.StepFrames(2);
        runner.StopCoroutine(first);
        host.StepFrames(2);
        // The first routine ticked in two frames and was then stopped; the second ran through all
        // four.
        Assert.Equal(2, a);
        Assert.Equal(4, b);
        Assert.True(first.IsFinished);

        runner.GameObject.SetActive(false);
        host.StepFrames(2);
        Assert.Equal(4, b);

        // Reactivating must not revive the routine that ended with the deactivation. The count
        // staying at 4 proves this together with StopAllCoroutines, which also ends the routine
        // just started.
        runner.GameObject.SetActive(true);
        runner.StartCoroutine(Count(() => b++));
        runner.StopAllCoroutines();
        host.StepFrames(2);
        Assert.Equal(4, b);

        runner.StartCoroutine(Count(() => b++));
        EngineObject.Destroy(runner.GameObject);
        host.StepFrames(3);

        // The destruction lands at the end of the first frame, after that frame's routines ran once more.
        Assert.Equal(5, b);
    }

    /// <summary>
    /// Routines resume in the order they last yielded: a waiting one keeps its place ahead of those resumed since,
    /// one started or stopped by another during the resume is taken into account at once.
    /// </summary>
    [Fact]
    public void Routines_resume_in_the_order_they_last_yielded_and_see_starts_and_stops_made_during_the_resume()
    {
        using HeadlessHost host = TestHosts.Create();
        Runner runner = new GameObject("runner").AddComponent<Runner>();
        var journal = new List<string>();
        Coroutine? victim = null;
        runner.StartCoroutine(Every(journal, "a", frames: 1));
        runner.StartCoroutine(Every(journal, "b", frames: 2));
        // The victim starts after the killer, so it is passed as a function that reads the
        // variable at the moment of the kill, not now while it is still null.
        runner.StartCoroutine(Killer(journal, runner, () => victim));
        victim = runner.StartCoroutine(Every(journal, "v", frames: 1));
        runner.StartCoroutine(Every(journal, "c", frames: 3));
        journal.Clear();

        for (int frame = 1; frame <= 4; frame++)
        {
            host.Step();
            journal.Add("|");
        }

        // In frame 2 the killer stops v before its turn and starts n, which first yields and so
        // writes from frame 3. There n stands ahead of c, because it yielded before c was resumed
        // in frame 2. In frame 4 b is due again and keeps its place between a and n.
        Assert.Equal("a v | a b k | a n c | a b n |", string.Join(' ', journal));
    }

    [Fact]
    public void A_frame_with_many_waiting_routines_allocates_nothing()
    {
        using HeadlessHost host = TestHosts.Create();
        Runner runner = new GameObject("runner").AddComponent<Runner>();
        int ticks = 0;
        for (int i = 0; i < 2000; i++)
        {
            runner.StartCoroutine(Count(() => ticks++));
        }

        // Lets buffers grow and first-call work finish before anything is measured.
        host.StepFrames(10);
        long least = long.MaxValue;
        for (int stretch = 0; stretch < 3; stretch++)
        {
            long before = System.GC.GetAllocatedBytesForCurrentThread();
            host.StepFrames(20);
            // Keeping the smallest of three stretches ignores a stray allocation in one of them,
            // while a cost paid every frame shows in all three.
            least = System.Math.Min(least, System.GC.GetAllocatedBytesForCurrentThread() - before);
        }

        Assert.Equal(0, least);
        // Ten warm-up frames and three stretches of 20 make 70 ticks per routine, which proves
        // that the routines really ran while being measured.
        Assert.Equal(2000 * 70, ticks);
    }

    [Fact]
    public void Starting_a_routine_on_an_inactive_behaviour_is_a_programming_error()
    {
        using HeadlessHost host = TestHosts.Create();
        Runner runner = new GameObject("runner").AddComponent<Runner>();
        runner.Enabled = false;
        Assert.Throws<System.InvalidOperationException>(() => runner.StartCoroutine(Count(() => { })));
    }

    private static IEnumerator Wait(bool realTime, float seconds, System.Action then)
    {
        yield return realTime ? new WaitForSecondsRealtime(seconds) : new WaitForSeconds(seconds);
        then();
    }

    /// <summary>
    /// Writes the name on every frames-th resume. frames must be at least 1: with 0 the outer loop
    /// would never yield and would hang the test.
    /// </summary>
    private static IEnumerator Every(List<string> journal, string name, int frames)
    {
        while (true)
        {
            for (int i = 0; i < frames; i++)
            {
                yield return null;
            }

            journal.Add(name);
        }
    }

    /// <summary>On its second frame stops the victim, which comes later in the list, and starts a routine of its own.</summary>
    private static IEnumerator Killer(List<string> journal, Runner runner, System.Func<Coroutine?> victim)
    {
        yield return null;
        yield return null;
        journal.Add("k");
        runner.StopCoroutine(victim()!);
        runner.StartCoroutine(Every(journal, "n", frames: 1));
        // Keeps the killer waiting far beyond the four frames of the test, so it stays alive but
        // writes nothing more.
        yield return new WaitForSeconds(100f);
    }

    private static IEnumerator Until(System.Func<bool> condition, System.Action then)
    {
        yield return new WaitUntil(condition);
        then();
    }

    /// <summary>
    /// Ticks after each yield, so starting it counts nothing and n resumed frames give n ticks.
    /// </summary>
    private static IEnumerator Count(System.Action tick)
    {
        while (true)
        {
            yield return null;
            tick();
        }
    }

    /// <summary>
    /// Waits in three ways in turn: on a bare iterator, on a coroutine started separately, and on
    /// game time.
    /// </summary>
    private static IEnumerator Outer(Runner runner, List<string> journal)
    {
        journal.Add("outer");
        yield return Inner(journal);
        yield return runner.StartCoroutine(Other(journal));
        yield return new WaitForSeconds(0.2f);
        journal.Add("outer done");
    }

    private static IEnumerator Inner(List<string> journal)
    {
        journal.Add("inner");
        yield return null;
        journal.Add("inner done");
    }

    private static IEnumerator Other(List<string> journal)
    {
        journal.Add("other");
        yield return null;
    }

    /// <summary>
    /// Has no hooks of its own, so what a test observes comes from the routines alone.
    /// </summary>
    private sealed class Runner : Behaviour
    {
    }
}
