/*
 * Checks the run manager's state changes: which calls raise an event, which are ignored, and how
 * the start prompt turns input into a start. Each test builds a RunRig and calls the manager
 * directly or feeds keys and taps, stepping the host so that they are read. Events are counted or
 * listed in order, since a repeated call that is ignored leaves no other trace.
 */
using System.Collections.Generic;
using System.Numerics;
using Engine.Devices;
using Engine.Objects;
using Engine.Storage;
using Engine.Timing;
using Engine.UI;
using Game.Run;
using Game.Tests.Support;
using Xunit;

namespace Game.Tests.Run;

public sealed class RunStateTests
{
    [Fact]
    public void A_second_start_only_unfreezes_and_raises_nothing()
    {
        using GameHost game = GameHost.Start();
        var rig = new RunRig();
        int starts = 0;
        rig.Manager.OnGameStart += () => starts++;
        rig.Manager.StartGame();
        // The scale is set to 0 without a pause, so the second StartGame has to restore it by
        // itself while the start event stays at one.
        Time.TimeScale = 0f;
        rig.Manager.StartGame();
        Assert.Equal(1, starts);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(GameState.Playing, rig.Manager.CurrentGameState());
    }

    [Fact]
    public void Transitions_are_guarded_by_the_run_flags()
    {
        using GameHost game = GameHost.Start();
        var rig = new RunRig();
        var raised = new List<string>();
        rig.Manager.OnGamePause += () => raised.Add("pause");
        rig.Manager.OnGameResume += () => raised.Add("resume");
        rig.Manager.OnGameFail += () => raised.Add("fail");
        rig.Manager.OnGameSuccess += () => raised.Add("success");

        // Before the start there is no run to pause or resume, so both calls must stay silent.
        rig.Manager.PauseGame();
        rig.Manager.ResumeGame();
        Assert.Empty(raised);

        rig.Manager.StartGame();
        // Resuming a run that is not paused is ignored, as is the second pause below.
        rig.Manager.ResumeGame();
        rig.Manager.PauseGame();
        Assert.Equal(0f, Time.TimeScale);
        rig.Manager.PauseGame();
        rig.Manager.ResumeGame();
        Assert.Equal(1f, Time.TimeScale);
        rig.Manager.Fail();
        // Once failed, the run is over: this call, the success and the pause after it must all be
        // ignored. Of the ten calls made besides StartGame, three raise an event.
        rig.Manager.Fail();
        rig.Manager.Success();
        rig.Manager.PauseGame();

        Assert.Equal(new[] { "pause", "resume", "fail" }, raised);
        Assert.Equal(GameState.Failed, rig.Manager.gameState);
        Assert.True(rig.FailPanel.ActiveSelf);
    }

    [Fact]
    public void Success_without_a_stored_level_stores_two()
    {
        using GameHost game = GameHost.Start();
        var rig = new RunRig();
        // The run was not started and no level was stored, yet Success must still write the
        // number.
        rig.Manager.Success();
        Assert.Equal(2, PlayerPrefs.GetInt("CurrentLevel"));
    }

    [Fact]
    public void A_delayed_fail_waits_for_game_time()
    {
        using GameHost game = GameHost.Start();
        var rig = new RunRig();
        rig.Manager.StartGame();
        rig.Manager.Fail(1f);
        // StepSeconds goes on stepping frames at scale 0, but the delay counts scaled time. The
        // three frozen seconds add nothing, and the fail comes only in the 1.1 seconds after the
        // scale is back.
        Time.TimeScale = 0f;
        game.StepSeconds(3);
        Assert.False(rig.Manager.failed);
        Time.TimeScale = 1f;
        game.StepSeconds(1.1);
        Assert.True(rig.Manager.failed);
    }

    [Fact]
    public void The_start_prompt_starts_on_a_key_or_a_tap_that_misses_the_buttons()
    {
        using GameHost game = GameHost.Start();
        var rig = new RunRig();
        new GameObject("Events").AddComponent<EventSystem>();
        GameStarter starter = rig.Root.AddComponent<GameStarter>();
        GameObject buttonObject = rig.StartPanel.CreateChild("Settings");
        RectTransform buttonRect = buttonObject.AddComponent<RectTransform>();
        // Anchors from zero to one with no extra size stretch the button over the whole start
        // panel, so a tap at Centre hits it.
        buttonRect.SetAnchors(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f));
        buttonRect.SizeDelta = Vector2.Zero;
        buttonObject.AddComponent<Image>();
        buttonObject.AddComponent<Button>();
        rig.Manager.SetCanStartGame();
        game.Step();
        Assert.Equal(GameStarter.START_TEXT, rig.StartPanel.GetComponentInChildren<Text>()!.Content);

        // A tap on a button of the start screen is the button's, not the run's.
        InputFeed.Current.SetMousePosition(RunRig.Centre);
        InputFeed.Current.SetMouseButton(0, true);
        game.Step();
        InputFeed.Current.SetMouseButton(0, false);
        game.Step();
        Assert.False(rig.Manager.startGame);

        // A key held together with the mouse button does not count either.
        InputFeed.Current.SetMouseButton(0, true);
        InputFeed.Current.SetKey(KeyCode.Space, true);
        game.Step();
        Assert.False(rig.Manager.startGame);
        // Both are let go for a frame, so that the next Space is a fresh press with no mouse
        // button down.
        InputFeed.Current.SetKey(KeyCode.Space, false);
        InputFeed.Current.SetMouseButton(0, false);
        game.Step();

        InputFeed.Current.SetKey(KeyCode.Space, true);
        game.Step();
        Assert.True(rig.Manager.startGame);
        // Starting also switches the prompt off, so later keys cannot reach it.
        Assert.False(starter.Enabled);
        Assert.False(rig.StartPanel.ActiveSelf);
    }

    /// <summary>
    /// In the Escape row nothing may change: the run stays unstarted, the starter enabled and the
    /// panel visible. The other rows expect the reverse of all three.
    /// </summary>
    [Theory]
    [InlineData(KeyCode.Escape, false)]
    [InlineData(KeyCode.Space, true)]
    [InlineData(KeyCode.Return, true)]
    [InlineData(KeyCode.D, true)]
    public void On_the_start_prompt_every_key_but_esc_starts_the_run(KeyCode key, bool starts)
    {
        using GameHost game = GameHost.Start();
        var rig = new RunRig();
        GameStarter starter = rig.Root.AddComponent<GameStarter>();
        rig.Manager.SetCanStartGame();
        game.Step();

        InputFeed.Current.SetKey(key, true);
        game.Step();
        InputFeed.Current.SetKey(key, false);
        // The frames after the release would show a late reaction, including a pause raised by the
        // same key.
        game.Step(2);

        Assert.Equal(starts, rig.Manager.startGame);
        Assert.Equal(!starts, starter.Enabled);
        Assert.Equal(!starts, rig.StartPanel.ActiveSelf);
        Assert.False(rig.Manager.paused);
    }
}
