/*
 * Drives the run scene to a failed run and checks the fail panel's texts, its delay before taking
 * input, and its layout. Most tests go through OpenRun, then Die, which hands the runner a killer
 * and calls Death directly, and then read the texts with Title or Shown. The session score test
 * takes the long way through the main menu, because the score has to be in place before the run
 * begins. The helpers reach the game through static state such as MyGameManager.Instance and
 * InputFeed.Current, so they need a started GameHost.
 */
using System;
using System.Collections.Generic;
using System.Numerics;
using Engine.Devices;
using Engine.Objects;
using Engine.Physics;
using Engine.UI;
using Game.Core;
using Game.Lives;
using Game.Run;
using Game.Tests.Support;
using Game.UI;
using Xunit;

namespace Game.Tests.Scenes;

/// <summary>The end screen of the real run scene: what it says, when it listens, and where it dims.</summary>
public sealed class EndScreenTests
{
    private const int GAME_SCENE = 2;

    /// <summary>
    /// The first string has to equal the Name of an obstacle template exactly, since the test looks
    /// the template up by it; the second is the whole title, punctuation included.
    /// </summary>
    public static TheoryData<string, string> Killers => new()
    {
        { "Train", "HIT BY A TRAIN!" },
        { "Barrier", "HIT A BARRIER!" },
        { "Block", "HIT A BLOCK!" },
        { "Rooster", "PUNCHED BY A ROOSTER!" },
    };

    [Theory]
    [MemberData(nameof(Killers))]
    public void The_title_names_the_hazard_that_ended_the_run(string obstacle, string title)
    {
        using GameHost game = OpenRun();
        // The copy is not put in the runner's way. It only supplies a deadly collider, which Die
        // passes on as the killer.
        GameObject hazard = EngineObject.Instantiate(Array.Find(MyGameManager.Instance!.ObstacleTemplates, o => o.Name == obstacle)!);

        Die(game, DeadlyVolume(hazard));

        Assert.Equal(title, Title().Content);
        // The title check pins the wording; this one checks that the manager recorded the same
        // cause that DeathCauses works out from the collider.
        Assert.Equal(DeathCauses.Of(DeadlyVolume(hazard)), MyGameManager.Instance.failCause);
    }

    [Fact]
    public void A_run_failed_by_no_hazard_is_caught()
    {
        using GameHost game = OpenRun();

        // With a null killer there is no collider to derive a hazard from, so the title falls back
        // to the general one.
        Die(game, killer: null);

        Assert.Equal("CAUGHT!", Title().Content);
    }

    public static TheoryData<bool> Inputs => new() { false, true };

    [Theory]
    [MemberData(nameof(Inputs))]
    public void The_prompt_ignores_input_for_a_second_after_the_death_then_a_key_or_a_tap_restarts(bool tap)
    {
        using GameHost game = OpenRun();
        Die(game, killer: null);
        GameEnder ender = EngineObject.FindObjectOfType<GameEnder>()!;

        // The two waits add up: the first press comes about 0.3 s after the death, the second at
        // 0.3 + 1.2 = 1.5 s plus the few frames that Press steps. They fall on either side of the
        // one-second grace.
        game.StepSeconds(0.3);
        Press(game, tap);
        Assert.True(ender.Enabled, "input 0.3 s after the death must not leave the end screen");

        game.StepSeconds(1.2);
        Press(game, tap);
        Assert.False(ender.Enabled, "input 1.5 s after the death leaves the end screen");
    }

    [Fact]
    public void The_grace_runs_on_real_time_so_a_held_game_clock_does_not_stretch_it()
    {
        using GameHost game = OpenRun();
        Die(game, killer: null);
        // Held only after Die, so the run has already failed when the clock stops. If the grace
        // counted game time, the 1.2 s below would not use it up and the ender would still be
        // enabled.
        GameTime.Hold(TimeHold.Connection);
        GameEnder ender = EngineObject.FindObjectOfType<GameEnder>()!;

        game.StepSeconds(1.2);
        Press(game, tap: false);

        Assert.False(ender.Enabled);
    }

    [Fact]
    public void The_end_screen_keeps_the_session_score_and_shows_the_runs_own_points_beside_it()
    {
        using GameHost game = GameHost.Start(loadFirstScene: true);
        game.Host.StepUntil(() => EngineObject.FindObjectOfType<MainMenuScreen>() is not null, maxFrames: 60 * 30);
        // Set while the menu is up, before the run is chosen, so the run counts on from 15000 and
        // the difference at the end is its own points.
        Global.Instance!.GameD.SessionScore = 15000;
        game.ChooseNormalRun();
        game.Host.StepUntil(() => MyGameManager.Instance is { CanStart: true }, maxFrames: 60 * 30);
        BehaviourHandler runner = EngineObject.FindObjectOfType<BehaviourHandler>()!;
        // Disabled so that no hazard ends the run during the eight seconds of scoring. Death can
        // still be called on it directly.
        runner.Enabled = false;
        MyGameManager.Instance!.StartGame();
        game.StepSeconds(8);

        runner.Death();
        // The continue offer comes first here, and its decline button appears only after a while;
        // the assertion below makes sure that it is there before it is clicked.
        game.StepSeconds(2.5);
        Assert.True(EngineObject.FindObjectOfType<PanelContinue>()!.IsNoThanksShown);
        EngineObject.FindObjectOfType<PanelContinue>()!.Click_NoThanks();
        game.Step(2);

        Highscore score = EngineObject.FindObjectOfType<Highscore>()!;
        // The cast drops the fraction, and both expected texts are built from the same whole
        // number: a score of 15120.7 gives 15120 and "This run: 120".
        int session = (int)score.score;
        Assert.True(session > 15000);
        Assert.Equal("Score : " + session, Shown("Score").Content);
        Assert.Equal("This run: " + (session - 15000), Shown("RunScore").Content);
    }

    [Fact]
    public void The_dimming_covers_the_whole_window_while_the_words_keep_to_the_safe_area()
    {
        using GameHost game = OpenRun();
        // The insets are set before the panel comes up, and top and bottom differ, so a layout
        // that swaps them fails.
        Screen.SetSafeAreaInsets(left: 0f, top: 60f, right: 0f, bottom: 30f);
        Die(game, killer: null);

        UiRect dim = MyGameManager.Instance!.failPanel!.GetComponent<RectTransform>()!.GetScreenRect();
        Assert.Equal(new UiRect(0f, 0f, Screen.Width, Screen.Height), dim);
        // Shown finds the title directly under SafeArea, so the title's parent is the rectangle
        // that has to respect the insets.
        UiRect words = Title().GetComponent<RectTransform>()!.Transform.Parent!.GameObject.GetComponent<RectTransform>()!.GetScreenRect();
        // Screen rectangles run down from the top edge.
        Assert.Equal(60f, words.Y, 1);
        Assert.Equal(Screen.Height - 30f, words.YMax, 1);
    }

    private static GameHost OpenRun()
    {
        GameHost game = GameHost.Start();
        game.Context.LoadInitialScene(GAME_SCENE);

        // The hub brings the event system along in a played game; this run scene is opened on its own.
        new GameObject("EventSystem").AddComponent<EventSystem>();
        // The scene gets a few frames before StartGame, and the started run two more, so callers
        // receive a run that is already under way.
        game.Step(3);
        MyGameManager.Instance!.StartGame();
        game.Step(2);
        return game;
    }

    /// <summary>
    /// Fails the run and returns with the fail panel up, so callers can read its texts at once. It
    /// suits runs where Death leads straight to that panel; where a continue offer comes first, the
    /// assertion at the end would fail.
    /// </summary>
    private static void Die(GameHost game, Collider? killer)
    {
        BehaviourHandler runner = EngineObject.FindObjectOfType<BehaviourHandler>()!;
        // Assigned before Death, because the cause is taken from this collider. Assigning null
        // also clears whatever the runner touched last.
        runner.other = killer;
        runner.Death();
        game.Step(2);
        Assert.True(MyGameManager.Instance!.failPanel!.ActiveInHierarchy);
    }

    private static Collider DeadlyVolume(GameObject hazard)
    {
        var volumes = new List<Collider>();
        // Inactive children are included because a copied hazard may have switched itself off, and
        // its collider is still needed.
        hazard.GetComponentsInChildren(volumes, includeInactive: true);
        return volumes.Find(v => v.CompareTag(BehaviourHandler.DEATH_TAG) || v.CompareTag(BehaviourHandler.CHICKEN_DEATH_TAG))!;
    }

    private static Text Title() => Shown("Title");

    private static Text Shown(string name)
    {
        Transform panel = MyGameManager.Instance!.failPanel!.Transform;
        return panel.Find("SafeArea/" + name)!.GameObject.GetComponent<Text>()!;
    }

    /// <summary>A key tapped, or a click in the middle of the screen, where the end screen has no button.</summary>
    private static void Press(GameHost game, bool tap)
    {
        InputFeed feed = InputFeed.Current;
        if (tap)
        {
            // The pointer is moved before the button goes down, so the click lands in the middle.
            // The button is held for two frames and released for two, which lets the game see both
            // the press and the release.
            feed.SetMousePosition(new Vector2(Screen.Width * 0.5f, Screen.Height * 0.5f));
            feed.SetMouseButton(0, true);
            game.Step(2);
            feed.SetMouseButton(0, false);
        }
        else
        {
            feed.SetKey(KeyCode.Space, true);
            game.Step(2);
            feed.SetKey(KeyCode.Space, false);
        }

        game.Step(2);
    }
}
