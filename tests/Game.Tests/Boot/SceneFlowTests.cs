/*
 * Runs the boot components on a GameHost that each test starts and disposes, stepping frames by
 * hand so the test decides how much time passes. The level tests write PlayerPrefs and register
 * templates through RegisterLevels first, then PlaceLevel activates a LevelManager that picks a
 * level from them. That order matters, because the placed level is read straight after activation.
 * The label and fill tests collect each change of text over many frames and compare the resulting
 * sequence.
 */
using System.Collections.Generic;
using Engine.Objects;
using Engine.SceneManagement;
using Engine.Storage;
using Engine.Timing;
using Engine.UI;
using Game.Boot;
using Game.Tests.Support;
using Xunit;

namespace Game.Tests.Boot;

public sealed class SceneFlowTests
{
    [Fact]
    public void The_loading_label_cycles_through_zero_to_three_dots_on_real_time()
    {
        using GameHost game = GameHost.Start();
        var go = new GameObject("Label");
        Text text = go.AddComponent<Text>();
        TextAnimation animation = go.AddComponent<TextAnimation>();
        animation.text = text;
        // Scaled time stands still at zero, so the label can only move on if it counts real time.
        Time.TimeScale = 0f;
        var seen = new List<string>();
        for (int i = 0; i < 120; i++)
        {
            game.Step();
            // Only changes are kept, so many frames with the same text give one entry, while a
            // text that comes back after others is listed again.
            if (seen.Count == 0 || seen[^1] != text.Content)
            {
                seen.Add(text.Content);
            }
        }

        // GetRange throws when fewer than six changes were seen, so the 120 frames must cover the
        // full cycle of four texts and the start of the next.
        Assert.Equal(new[] { "Loading ", "Loading .", "Loading ..", "Loading ...", "Loading ", "Loading ." }, seen.GetRange(0, 6));
    }

    [Theory]
    [InlineData(3, 0, 3)]
    [InlineData(5, 0, 5)]
    public void A_level_within_the_count_is_placed_as_is(int current, int restart, int expected)
    {
        using GameHost game = GameHost.Start();
        RegisterLevels(5);
        PlayerPrefs.SetInt(LevelManager.CURRENT_LEVEL_KEY, current);
        PlayerPrefs.SetInt(LevelManager.IS_RESTART_KEY, restart);
        Assert.Equal("Level" + expected + "(Clone)", PlaceLevel().PlacedLevel!.Name);
    }

    [Fact]
    public void Past_the_last_level_a_random_one_from_two_up_is_placed_remembered_and_replayed_on_restart()
    {
        using GameHost game = GameHost.Start();
        RegisterLevels(5);
        // Level 6 is one past the five registered, which forces the random choice.
        PlayerPrefs.SetInt(LevelManager.CURRENT_LEVEL_KEY, 6);
        var placed = new HashSet<int>();
        for (int i = 0; i < 40; i++)
        {
            LevelManager manager = PlaceLevel();
            Assert.InRange(manager.lastLevel, 2, 5);
            Assert.Equal(manager.lastLevel, PlayerPrefs.GetInt(LevelManager.LAST_LEVEL_KEY));
            placed.Add(manager.lastLevel);
        }

        // Forty draws from levels 2 to 5 must show at least two different ones, so a fixed choice
        // would fail here.
        Assert.True(placed.Count > 1);
        // Holds the level of the fortieth draw, read before the restart places another one.
        int remembered = PlayerPrefs.GetInt(LevelManager.LAST_LEVEL_KEY);
        PlayerPrefs.SetInt(LevelManager.IS_RESTART_KEY, 1);
        Assert.Equal("Level" + remembered + "(Clone)", PlaceLevel().PlacedLevel!.Name);
    }

    [Fact]
    public void The_fill_creeps_runs_and_slows_with_its_stage_texts()
    {
        using GameHost game = GameHost.Start();
        PlayerPrefs.SetInt(LevelManager.CURRENT_LEVEL_KEY, 4);
        var go = new GameObject("Fill");
        LoadFill fill = go.AddComponent<LoadFill>();
        fill.fill = go.AddComponent<Image>();
        fill.description = go.CreateChild("Text").AddComponent<Text>();
        var texts = new List<string>();
        // The frame limit ends the loop if the fill never completes, and the assertion after it
        // then reports the failure.
        for (int i = 0; i < 600 && !fill.isFillFull; i++)
        {
            game.Step();
            if (texts.Count == 0 || texts[^1] != fill.description.Content)
            {
                texts.Add(fill.description.Content);
            }
        }

        Assert.True(fill.isFillFull);
        Assert.Equal(1f, fill.fill.FillAmount);
        // The empty entry is the label before its first stage text, and the 4 comes from the
        // current level stored above.
        Assert.Equal(new[] { "", "Loading World.", "Spawning Player.", "Initializing Level 4." }, texts);
    }

    [Fact]
    public void The_main_menu_loads_from_a_transition_while_the_game_is_frozen()
    {
        using GameHost game = GameHost.Start(loadFirstScene: true);
        TransitionManager manager = new GameObject("Transitions").AddComponent<TransitionManager>();
        Time.TimeScale = 0f;
        manager.LoadAsyncScene();
        game.Step(3);
        Assert.Equal(1, SceneManager.ActiveScene.BuildIndex);
    }

    private static void RegisterLevels(int count)
    {
        for (int i = 1; i <= count; i++)
        {
            string name = "Level" + i;
            GameObject template = GameObject.CreateTemplate(name);
            // The template is declared inside the loop, so each lambda captures its own and every
            // path yields its own level.
            Resources.Register(LevelManager.LEVEL_RESOURCE_PREFIX + i, () => template);
        }
    }

    private static LevelManager PlaceLevel()
    {
        var go = new GameObject("Levels");
        // Keeping the object inactive holds back the manager's start-up until totalLevelCount is
        // set.
        go.SetActive(false);
        LevelManager manager = go.AddComponent<LevelManager>();
        manager.totalLevelCount = 5;
        go.SetActive(true);
        return manager;
    }
}
