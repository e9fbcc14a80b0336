/*
 * Drives the run scene and the title screen with simulated keys, clicks and stepped frames, then
 * checks the game state, the overlay and the holds on game time. Several tests take a started run
 * from OpenRun, send input through Tap or Click and read the outcome from MyGameManager.Instance
 * and the static clock. No fields carry state between tests; the host, the input feed and the
 * manager are reached statically, so a test keeps its GameHost alive until its last assertion. The
 * input helpers step frames themselves, so a check can follow them directly.
 */
using System.Numerics;
using Engine.Devices;
using Engine.Objects;
using Engine.SceneManagement;
using Engine.Timing;
using Engine.UI;
using Game.Core;
using Game.Run;
using Game.Tests.Support;
using Game.UI;
using Platform;
using Xunit;

namespace Game.Tests.Scenes;

/// <summary>Esc, the window's focus and the pause overlay of the real run scene, and Esc on the title screen.</summary>
public sealed class PauseOverlayTests
{
    private const int GAME_SCENE = 2;
    /// <summary>
    /// Turns seconds into the frame limits given to StepUntil: a 30 second wait is 60 * 30 = 1800
    /// frames.
    /// </summary>
    private const int FRAMES_PER_SECOND = 60;

    [Fact]
    public void Esc_pauses_the_run_behind_the_overlay_and_Esc_again_resumes_it()
    {
        using GameHost game = OpenRun();
        MyGameManager manager = MyGameManager.Instance!;
        // Read before the pause so that the last assertion can show the clock had been moving; a
        // clock stuck from the start would also pass the frozen check below.
        float before = Time.GameTime;

        Tap(game, KeyCode.Escape);
        Assert.Equal(GameState.Paused, manager.gameState);
        Assert.True(Overlay().ActiveInHierarchy);
        Assert.True(GameTime.IsHeld(TimeHold.Player));
        float pausedAt = Time.GameTime;
        game.StepSeconds(2);
        Assert.Equal(pausedAt, Time.GameTime);

        Tap(game, KeyCode.Escape);
        Assert.Equal(GameState.Playing, manager.gameState);
        Assert.False(Overlay().ActiveSelf);
        game.StepSeconds(1);
        Assert.True(Time.GameTime > pausedAt && pausedAt > before);
    }

    [Fact]
    public void Resume_lifts_only_the_players_hold_so_a_connection_freeze_stays()
    {
        using GameHost game = OpenRun();
        Tap(game, KeyCode.Escape);
        // A second hold beside the player's own. Resume may release TimeHold.Player alone, so the
        // state returns to Playing while the time scale stays at 0.
        GameTime.Hold(TimeHold.Connection);

        Click(game, "Resume");

        Assert.Equal(GameState.Playing, MyGameManager.Instance!.gameState);
        Assert.False(Overlay().ActiveSelf);
        Assert.False(GameTime.IsHeld(TimeHold.Player));
        Assert.Equal(0f, Time.TimeScale);
    }

    [Fact]
    public void Losing_the_window_pauses_the_run_and_shows_the_overlay()
    {
        using GameHost game = OpenRun();

        game.Context.SendApplicationPause(true);
        game.Step();

        Assert.Equal(GameState.Paused, MyGameManager.Instance!.gameState);
        Assert.True(Overlay().ActiveInHierarchy);
    }

    [Fact]
    public void Esc_never_pauses_a_run_before_it_starts_or_after_it_ends()
    {
        using GameHost game = GameHost.Start();
        // Opened without OpenRun, which would start the run; this test needs the scene still
        // waiting on its start prompt.
        game.Context.LoadInitialScene(GAME_SCENE);
        game.Step(3);
        MyGameManager manager = MyGameManager.Instance!;

        // On the start prompt Esc is one more key that starts the run, never a pause of a run not yet begun.
        Tap(game, KeyCode.Escape);
        Assert.False(Overlay().ActiveSelf);
        Assert.False(manager.paused);

        manager.StartGame();
        // The state must still be Failed after the Esc tap; a pause accepted here would have
        // replaced it with Paused.
        EngineObject.FindObjectOfType<BehaviourHandler>()!.Death();
        game.Step(2);
        Tap(game, KeyCode.Escape);
        Assert.False(Overlay().ActiveSelf);
        Assert.Equal(GameState.Failed, manager.gameState);
    }

    [Fact]
    public void Menu_leaves_the_paused_run_for_the_title_screen_with_the_clock_running_again()
    {
        using GameHost game = GameHost.Start(loadFirstScene: true);
        game.Host.StepUntil(() => EngineObject.FindObjectOfType<MainMenuScreen>() is not null, maxFrames: FRAMES_PER_SECOND * 30);
        game.ChooseNormalRun();
        // The property pattern is also false while Instance is null, so the wait covers the scene
        // load as well as the manager getting ready.
        game.Host.StepUntil(() => MyGameManager.Instance is { CanStart: true }, maxFrames: FRAMES_PER_SECOND * 30);

        // The waiting overlay the mode pop-up raised takes taps until it has faded out over the new scene.
        game.StepSeconds(0.5);
        EngineObject.FindObjectOfType<BehaviourHandler>()!.Enabled = false;
        Tap(game, KeyCode.Space);
        Tap(game, KeyCode.Escape);

        Click(game, "Menu");
        // The scene index alone does not show that the menu's objects exist, so the wait also asks
        // for its MainMenuScreen.
        game.Host.StepUntil(() => SceneManager.ActiveScene.BuildIndex == Constants.MAINMENU_SCENE_NAME && EngineObject.FindObjectOfType<MainMenuScreen>() is not null, maxFrames: FRAMES_PER_SECOND * 10);

        Assert.False(GameTime.IsHeld(TimeHold.Player));
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void Esc_on_the_title_screen_closes_the_sign_in_dialog_as_cancelled()
    {
        using GameHost game = GameHost.Start(loadFirstScene: true);
        game.Host.StepUntil(() => EngineObject.FindObjectOfType<MainMenuScreen>() is not null, maxFrames: FRAMES_PER_SECOND * 30);
        SignInDialog dialog = EngineObject.FindObjectOfType<SignInDialog>(includeInactive: true)!;
        // Stays null until the dialog calls back, so a dialog that closed without giving an answer
        // fails the test at the Outcome check.
        SignInPromptResult? answer = null;
        dialog.Ask("Google", "Ann", result => answer = result);
        game.Step();
        Assert.True(dialog.GameObject.ActiveInHierarchy);

        Tap(game, KeyCode.Escape);

        Assert.False(dialog.GameObject.ActiveSelf);
        Assert.Equal(SignInPromptResult.Cancelled.Outcome, answer!.Value.Outcome);
        Assert.Equal(Constants.MAINMENU_SCENE_NAME, SceneManager.ActiveScene.BuildIndex);
    }

    /// <summary>
    /// Returns a started run that the caller must dispose. The first steps let the scene come up
    /// before the manager and runner are looked up, and the runner's BehaviourHandler is switched
    /// off so that no hazard ends the run during a test.
    /// </summary>
    private static GameHost OpenRun()
    {
        GameHost game = GameHost.Start();
        game.Context.LoadInitialScene(GAME_SCENE);

        // The hub brings the event system along in a played game; this run scene is opened on its own.
        new GameObject("EventSystem").AddComponent<EventSystem>();
        game.Step(3);
        MyGameManager.Instance!.StartGame();
        EngineObject.FindObjectOfType<BehaviourHandler>()!.Enabled = false;
        game.Step(2);
        return game;
    }

    /// <summary>
    /// The PausePanel component is found even while the overlay is hidden, because it is
    /// pausePanelGo that gets switched off, not the object carrying the component.
    /// </summary>
    private static GameObject Overlay() => EngineObject.FindObjectOfType<PausePanel>()!.pausePanelGo!;

    /// <summary>A click with the mouse on the middle of one of the overlay's buttons.</summary>
    private static void Click(GameHost game, string button)
    {
        // The button is found by its path under the overlay, and the click lands at its centre: a
        // rectangle with X 100 and width 200 is clicked at X 200.
        UiRect rect = Overlay().Transform.Find("SafeArea/" + button)!.GameObject.GetComponent<RectTransform>()!.GetScreenRect();
        InputFeed feed = InputFeed.Current;
        feed.SetMousePosition(new Vector2(rect.X + (rect.Width * 0.5f), rect.Y + (rect.Height * 0.5f)));
        feed.SetMouseButton(0, true);
        game.Step(2);
        feed.SetMouseButton(0, false);
        game.Step(2);
    }

    /// <summary>
    /// Holds the key for two frames and leaves it up for two, so a second Tap of the same key is a
    /// new press; pausing and resuming with Esc relies on that.
    /// </summary>
    private static void Tap(GameHost game, KeyCode key)
    {
        InputFeed.Current.SetKey(key, true);
        game.Step(2);
        InputFeed.Current.SetKey(key, false);
        game.Step(2);
    }
}
