/*
 * Checks that game time stands still while anyone holds it, and that the player's pause and the
 * connection's freeze are lifted independently. The tests use a headless host whose two scenes
 * hold only a run manager, and read the outcome from Time.TimeScale and Time.GameTime. Holds are
 * static state that outlives a scene, which is why loading the next run scene is tested with each
 * kind of hold in place.
 */
using Engine.Hosting;
using Engine.Objects;
using Engine.SceneManagement;
using Engine.Timing;
using Game.Core;
using Game.Run;
using Xunit;

namespace Game.Tests.Run;

/// <summary>The player's pause as one hold on game time among others, within a run and across run scenes.</summary>
public sealed class RunPauseTests
{
    /// <summary>
    /// The rows swap the order of lifting: true resumes the player first, false releases the
    /// connection first.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_paused_run_under_a_connection_freeze_runs_again_only_when_both_are_lifted(bool resumeFirst)
    {
        using HeadlessHost host = Host();
        MyGameManager manager = MyGameManager.Instance!;
        manager.StartGame();
        manager.PauseGame();
        GameTime.Hold(TimeHold.Connection);
        // Taken after both holds are in place, so the exact comparison below proves that not a
        // single frame advanced game time.
        float frozenAt = Time.GameTime;

        Lift(manager, resumeFirst);
        host.StepSeconds(1);
        Assert.Equal(0f, Time.TimeScale);
        Assert.Equal(frozenAt, Time.GameTime);

        // The negated flag lifts whichever hold the first call left, and only now may time run.
        Lift(manager, !resumeFirst);
        host.StepSeconds(1);
        Assert.Equal(1f, Time.TimeScale);
        Assert.InRange(Time.GameTime - frozenAt, 0.9f, 1.1f);
        Assert.Equal(GameState.Playing, manager.CurrentGameState());
    }

    [Fact]
    public void A_run_scene_loaded_during_a_connection_freeze_stays_frozen_until_the_connection_lifts_it()
    {
        using HeadlessHost host = Host();
        MyGameManager first = MyGameManager.Instance!;
        GameTime.Hold(TimeHold.Connection);

        SceneManager.LoadScene(1);
        host.Step();
        MyGameManager next = MyGameManager.Instance!;
        // A different instance proves that the load has happened and that the second scene's
        // manager is the one registered.
        Assert.NotSame(first, next);
        Assert.Equal(0f, Time.TimeScale);

        // Starting the run is the player's business; it does not lift the connection's freeze either.
        next.StartGame();
        next.ActiveGame();
        Assert.Equal(0f, Time.TimeScale);

        // The scale is read without a step in between, so releasing the last hold has to take
        // effect at once.
        GameTime.Release(TimeHold.Connection);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void A_run_left_paused_does_not_pause_the_next_run_scene()
    {
        using HeadlessHost host = Host();
        MyGameManager.Instance!.StartGame();
        MyGameManager.Instance.PauseGame();
        Assert.Equal(0f, Time.TimeScale);

        SceneManager.LoadScene(1);
        host.Step();

        // Nobody resumed the old run; the player's hold must be gone through the scene change
        // alone.
        Assert.False(GameTime.IsHeld(TimeHold.Player));
        Assert.Equal(1f, Time.TimeScale);
        float start = Time.GameTime;
        host.StepSeconds(1);
        Assert.InRange(Time.GameTime - start, 0.9f, 1.1f);
    }

    [Fact]
    public void Every_run_manager_runs_its_own_start_up_and_the_first_one_registers()
    {
        using HeadlessHost host = Host();
        MyGameManager first = MyGameManager.Instance!;
        var root = new GameObject("Second");
        // The object stays inactive while its fields are filled, so the manager's start-up runs at
        // SetActive(true) with its panels already set.
        root.SetActive(false);
        GameObject prompt = root.CreateChild("Prompt");
        GameObject buttons = root.CreateChild("Buttons");
        buttons.SetActive(false);
        MyGameManager second = root.AddComponent<MyGameManager>();
        second.startGamePanel = prompt;
        second.mobileBtns = buttons;
        // The hold gives the second manager something to clear: its start-up must release it even
        // though the first manager stays registered.
        GameTime.Hold(TimeHold.Player);

        root.SetActive(true);

        Assert.Same(first, MyGameManager.Instance);
        Assert.False(prompt.ActiveSelf);
        Assert.True(buttons.ActiveSelf);
        Assert.False(GameTime.IsHeld(TimeHold.Player));
        Assert.Equal(60, Application.TargetFrameRate);
    }

    private static void Lift(MyGameManager manager, bool resume)
    {
        if (resume)
        {
            manager.ResumeGame();
        }
        else
        {
            GameTime.Release(TimeHold.Connection);
        }
    }

    /// <summary>Two run scenes, each with nothing but its run manager, the first one loaded.</summary>
    private static HeadlessHost Host()
    {
        // Rethrowing makes an exception inside a component fail the test instead of passing
        // unnoticed.
        var host = new HeadlessHost(new EngineOptions
        {
            RethrowComponentExceptions = true,
            Scenes = new[] { new SceneDefinition(0, "Run", RunScene), new SceneDefinition(1, "NextRun", RunScene) },
        });
        host.Context.LoadInitialScene(0);
        host.Step();
        return host;
    }

    private static void RunScene(Scene scene) => new GameObject("RunManager").AddComponent<MyGameManager>();
}
