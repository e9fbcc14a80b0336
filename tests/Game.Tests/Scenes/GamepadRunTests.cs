/*
 * Plays runs through the input feed, with presses sent by the Controls helper, and checks lanes,
 * jumps, pausing and menu focus. One test goes from the title screen through a run and back; the
 * others start from OpenPlayingRun, which returns a run in progress that hazards cannot end. The
 * same buttons mean different things by state: in play they steer the runner and nothing has
 * focus, while in the pause overlay they move or press the focus. The order of presses therefore
 * matters, as each assertion builds on the lane and game state left by the one before.
 */
using System.Numerics;
using Engine.Devices;
using Engine.Objects;
using Engine.SceneManagement;
using Engine.UI;
using Game.Competition;
using Game.Core;
using Game.Run;
using Game.Tests.Support;
using Game.Tests.UI;
using Game.UI;
using Xunit;
using Controls = Game.Tests.UI.MenuNavigationTests.Controls;

namespace Game.Tests.Scenes;

/// <summary>A run played through the host's input path with only a gamepad, or with the keyboard in the pause overlay, and a pad pulled out mid-run.</summary>
public sealed class GamepadRunTests
{
    private const int FRAMES_PER_SECOND = 60;

    [Fact]
    public void A_whole_run_is_played_from_the_title_screen_back_to_it_with_only_a_gamepad()
    {
        using GameHost game = MenuNavigationTests.OpenTitle();
        InputFeed.Current.SetGamepadConnected(true);
        game.Step(2);
        Assert.Equal(MenuNavigation.PAD_CONNECTED_TEXT, ToastText());

        Controls.Pad.GoTo(game, "PLAY");
        Controls.Pad.Confirm(game);
        game.StepSeconds(0.5);
        Controls.Pad.GoTo(game, PopupGameMode.NORMAL_LABEL);
        Controls.Pad.Confirm(game);
        // The run scene takes time to load and get ready, so the test waits for CanStart before it
        // sends the button that starts the run.
        game.Host.StepUntil(() => MyGameManager.Instance is { CanStart: true }, maxFrames: FRAMES_PER_SECOND * 30);
        game.StepSeconds(0.5);
        MyGameManager manager = MyGameManager.Instance!;
        MovementHandler runner = EngineObject.FindObjectOfType<MovementHandler>()!;

        Controls.Press(game, GamepadButton.A);
        Assert.Equal(GameState.Playing, manager.gameState);
        // Nothing may hold the focus in play, or the next A could press a button instead of making
        // the runner jump.
        Assert.Null(FocusNavigator.Current.Focused);

        Controls.Press(game, GamepadButton.DpadRight);
        Assert.Equal(MovementHandler.START_LANE + 1, runner.currentPath);

        // A stick held over is one step, not a run across every lane.
        InputFeed.Current.SetLeftStick(new Vector2(-1f, 0.1f));
        // The runner stands at START_LANE + 1. One step left over these 20 frames brings it to
        // START_LANE; a stick that repeated would carry it further.
        game.Step(20);
        InputFeed.Current.SetLeftStick(Vector2.Zero);
        game.Step(2);
        Assert.Equal(MovementHandler.START_LANE, runner.currentPath);

        game.StepSeconds(0.5);
        // The same button that started the run now makes the runner jump.
        Controls.Press(game, GamepadButton.A);
        Assert.False(runner.isGrounded);

        Controls.Press(game, GamepadButton.Start);
        Assert.Equal(GameState.Paused, manager.gameState);
        // The overlay is left in two ways, first with B and then with Start, and each has to lead
        // back to Playing.
        Controls.Press(game, GamepadButton.B);
        Assert.Equal(GameState.Playing, manager.gameState);
        Controls.Press(game, GamepadButton.Start);
        Assert.Equal(GameState.Paused, manager.gameState);
        Controls.Press(game, GamepadButton.Start);
        Assert.Equal(GameState.Playing, manager.gameState);

        // Left alone, the runner meets a hazard; a continue offer, if made, is declined with B.
        game.Host.StepUntil(() => manager.gameState is GameState.Down or GameState.Failed, maxFrames: FRAMES_PER_SECOND * 180);
        // Either state can end the wait above. Down means a continue offer is on its way, and
        // declining it leads to Failed; otherwise the run has failed already, so both paths meet
        // at the end screen.
        if (manager.gameState == GameState.Down)
        {
            // The offer has to open its focus scope first, or B would be pressed with nothing
            // there to take it.
            game.Host.StepUntil(() => FocusScope.Top is not null, maxFrames: FRAMES_PER_SECOND * 10);
            Controls.Press(game, GamepadButton.B);
        }

        GameEnder ender = EngineObject.FindObjectOfType<GameEnder>()!;
        // The end screen ignores input for a while after the death, so an A sent before it listens
        // would be lost and the menu would never come.
        game.Host.StepUntil(() => ender.Listening, maxFrames: FRAMES_PER_SECOND * 10);
        Assert.Equal(GameState.Failed, manager.gameState);
        Controls.Press(game, GamepadButton.A);
        // The scene index alone is not enough: the menu screen object must exist as well before
        // the return counts as complete.
        game.Host.StepUntil(() => SceneManager.ActiveScene.BuildIndex == Constants.MAINMENU_SCENE_NAME && EngineObject.FindObjectOfType<MainMenuScreen>() is not null, maxFrames: FRAMES_PER_SECOND * 10);
    }

    [Fact]
    public void Pulling_the_pad_out_mid_run_pauses_it_and_says_so_and_plugging_it_back_leaves_the_pause_to_the_player()
    {
        using GameHost game = OpenPlayingRun();
        InputFeed.Current.SetGamepadConnected(true);
        game.Step(2);
        // Plugging a pad in must not disturb the run; only its removal pauses it.
        Assert.Equal(GameState.Playing, MyGameManager.Instance!.gameState);

        // The toasts queue: the one that the pad came is still up for a moment.
        InputFeed.Current.SetGamepadConnected(false);
        game.Step(2);
        Assert.Equal(GameState.Paused, MyGameManager.Instance!.gameState);
        // Waits a second longer than a pad toast lasts, so the connection message has gone and the
        // removal message is the one read below.
        game.StepSeconds(MenuNavigation.PAD_TOAST_SECONDS + 1);
        Assert.Equal(GameState.Paused, MyGameManager.Instance!.gameState);
        Assert.True(EngineObject.FindObjectOfType<PausePanel>()!.pausePanelGo!.ActiveInHierarchy);
        Assert.Equal(MenuNavigation.PAD_REMOVED_TEXT, ToastText());

        game.StepSeconds(3);
        InputFeed.Current.SetGamepadConnected(true);
        game.Step(2);
        Assert.Equal(GameState.Paused, MyGameManager.Instance!.gameState);
        // The pause outlasts the reconnection, and it takes the player's own press to resume.
        Controls.Press(game, GamepadButton.Start);
        Assert.Equal(GameState.Playing, MyGameManager.Instance!.gameState);
    }

    [Fact]
    public void A_run_obeys_the_pad_buttons_the_player_gave_its_actions_and_the_pause_overlay_still_backs_out_with_B()
    {
        using GameHost game = OpenPlayingRun();
        // The binds are made on an instance of the test's own, yet the running scene obeys them
        // without being reloaded.
        var bindings = new KeyBindings();
        Assert.True(bindings.TryBindPad(InputAction.Pause, GamepadButton.Y, out _));
        Assert.True(bindings.TryBindPad(InputAction.Jump, GamepadButton.X, out _));
        Assert.True(bindings.TryBindPad(InputAction.Left, GamepadButton.LB, out _));
        MyGameManager manager = MyGameManager.Instance!;
        MovementHandler runner = EngineObject.FindObjectOfType<MovementHandler>()!;

        // The buttons used before come first and must do nothing: no pause, no jump, no lane
        // change. Only then do the new ones act, with LB going from START_LANE to START_LANE - 1.
        Controls.Press(game, GamepadButton.Start);
        Assert.Equal(GameState.Playing, manager.gameState);
        Controls.Press(game, GamepadButton.A);
        Assert.True(runner.isGrounded);
        Controls.Press(game, GamepadButton.DpadLeft);
        Assert.Equal(MovementHandler.START_LANE, runner.currentPath);
        Controls.Press(game, GamepadButton.LB);
        Assert.Equal(MovementHandler.START_LANE - 1, runner.currentPath);

        Controls.Press(game, GamepadButton.Y);
        Assert.Equal(GameState.Paused, manager.gameState);
        // B was given to no action here. It closes the overlay as the menus' back button, whatever
        // button pauses the run.
        Controls.Press(game, GamepadButton.B);
        Assert.Equal(GameState.Playing, manager.gameState);
        Controls.Press(game, GamepadButton.Y);
        Assert.Equal(GameState.Paused, manager.gameState);
        Controls.Press(game, GamepadButton.Y);
        Assert.Equal(GameState.Playing, manager.gameState);

        game.StepSeconds(0.5);
        Controls.Press(game, GamepadButton.X);
        Assert.False(runner.isGrounded);
    }

    [Fact]
    public void In_a_run_the_arrows_stay_the_runs_keys_and_in_the_pause_overlay_they_move_the_focus_that_Enter_presses()
    {
        using GameHost game = OpenPlayingRun();
        MovementHandler runner = EngineObject.FindObjectOfType<MovementHandler>()!;

        Controls.Press(game, KeyCode.RightArrow);
        Assert.Equal(MovementHandler.START_LANE + 1, runner.currentPath);
        Assert.Null(FocusNavigator.Current.Focused);

        Controls.Press(game, KeyCode.Escape);
        PausePanel pause = EngineObject.FindObjectOfType<PausePanel>()!;
        // Nothing is focused when the overlay opens, so the first Down lands on resume and the
        // second moves to menu. Up then goes back to resume, which is why Return below resumes the
        // run instead of leaving it.
        Controls.Press(game, KeyCode.DownArrow);
        Assert.Same(pause.resumeButton, FocusNavigator.Current.Focused);
        Controls.Press(game, KeyCode.DownArrow);
        Assert.Same(pause.menuButton, FocusNavigator.Current.Focused);
        Controls.Press(game, KeyCode.UpArrow);
        // The lane is still the one chosen before the pause, so the arrows pressed in the overlay
        // did not reach the runner.
        Assert.Equal(MovementHandler.START_LANE + 1, runner.currentPath);

        Controls.Press(game, KeyCode.Return);
        Assert.Equal(GameState.Playing, MyGameManager.Instance!.gameState);
        Assert.Null(FocusNavigator.Current.Focused);
        // With the focus gone the arrows steer again, from START_LANE + 1 back to START_LANE.
        Controls.Press(game, KeyCode.LeftArrow);
        Assert.Equal(MovementHandler.START_LANE, runner.currentPath);
    }

    private static GameHost OpenPlayingRun()
    {
        GameHost game = MenuNavigationTests.OpenTitle();
        game.ChooseNormalRun();
        game.Host.StepUntil(() => MyGameManager.Instance is { CanStart: true }, maxFrames: FRAMES_PER_SECOND * 30);
        game.StepSeconds(0.5);
        // With this component off, hazards cannot end the run while a test steps through it; lanes
        // and jumps belong to MovementHandler, which stays on.
        EngineObject.FindObjectOfType<BehaviourHandler>()!.Enabled = false;
        Controls.Press(game, KeyCode.Space);
        Assert.Equal(GameState.Playing, MyGameManager.Instance!.gameState);
        return game;
    }

    /// <summary>
    /// Reads the message last put into the toast without checking that the toast is still visible.
    /// </summary>
    private static string ToastText() => Global.Instance!.toast!.messageTransform!.Content;
}
