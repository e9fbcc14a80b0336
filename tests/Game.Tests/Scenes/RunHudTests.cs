/*
 * Checks the power-up badge and the coin counter against pickups made on demand in the run scene.
 * StillRunner starts a run and stops the world's streams, then Drop or DropCoin places a copy of
 * one of the scene's own templates on the runner and steps until it is collected. The badge tests
 * open the run scene directly, while the coin test goes through the title screen with Play,
 * because it has to finish one run and enter another. StillRunner must come before a drop, as it
 * supplies the runner whose position the copy takes.
 */
using System;
using System.Collections.Generic;
using Engine.Objects;
using Engine.UI;
using Game.Art;
using Game.Run;
using Game.Scenes;
using Game.Tests.Support;
using Game.World;
using Xunit;

namespace Game.Tests.Scenes;

/// <summary>The run's heads-up display in the real run scene: the running power-up's badge and the coin count.</summary>
public sealed class RunHudTests
{
    private const int GAME_SCENE = 2;

    /// <summary>
    /// Each row pairs a pickup's tag with the icon it must show and the seconds it lasts; the test
    /// derives its waiting times from that last value, so it follows a change of duration.
    /// </summary>
    public static TheoryData<string, string, float> PowerUps => new()
    {
        { BehaviourHandler.MAGNET_TAG, Sprites.MAGNET_ICON, BehaviourHandler.MAGNET_POWER_UP_TIME },
        { BehaviourHandler.SHOES_TAG, Sprites.SHOES_ICON, BehaviourHandler.JUMP_SHOES_POWER_UP_TIME },
        { BehaviourHandler.GHOST_TAG, Sprites.GHOST_ICON, BehaviourHandler.GHOST_POWER_UP_TIME },
    };

    [Theory]
    [MemberData(nameof(PowerUps))]
    public void A_power_up_shows_its_icon_and_a_bar_that_empties_on_game_time_then_hides(string tag, string icon, float seconds)
    {
        using GameHost game = GameHost.Start();
        game.Context.LoadInitialScene(GAME_SCENE);
        game.Step(3);
        BehaviourHandler runner = StillRunner(game, hazards: true);
        PowerUpIndicator indicator = EngineObject.FindObjectOfType<PowerUpIndicator>()!;
        Assert.False(indicator.panel!.ActiveInHierarchy);

        Drop(game, runner, tag);
        Assert.True(indicator.panel.ActiveInHierarchy);
        Assert.Equal(icon, indicator.icon!.Sprite);
        Assert.InRange(indicator.bar!.FillAmount, 0.98f, 1f);

        // Half the duration should leave the bar near 0.5. The range reaches further below than
        // above because the frames stepped inside Drop have already drained a little.
        game.StepSeconds(seconds / 2f);
        Assert.InRange(indicator.bar.FillAmount, 0.45f, 0.52f);
        Assert.True(indicator.panel.ActiveInHierarchy);

        // The remaining half plus 0.3 seconds carries the clock safely past the end, so the badge
        // is not read on the very frame it expires.
        game.StepSeconds((seconds / 2f) + 0.3);
        Assert.False(indicator.panel.ActiveInHierarchy);
        Assert.Equal(PowerUp.None, indicator.Shown);
    }

    [Fact]
    public void A_new_power_up_takes_the_badge_over_with_a_full_bar_and_keeps_it_past_the_old_ones_end()
    {
        using GameHost game = GameHost.Start();
        game.Context.LoadInitialScene(GAME_SCENE);
        game.Step(3);
        BehaviourHandler runner = StillRunner(game, hazards: true);
        PowerUpIndicator indicator = EngineObject.FindObjectOfType<PowerUpIndicator>()!;

        Drop(game, runner, BehaviourHandler.GHOST_TAG);
        // The expected range fits a ghost of about ten seconds: 6 gone leaves 4 of 10, a fill of
        // 0.4. The second pickup therefore arrives while the first is still running.
        game.StepSeconds(6);
        Assert.InRange(indicator.bar!.FillAmount, 0.35f, 0.45f);

        Drop(game, runner, BehaviourHandler.MAGNET_TAG);
        Assert.Equal(Sprites.MAGNET_ICON, indicator.icon!.Sprite);
        Assert.Equal(PowerUpIndicator.MagnetColour, indicator.bar.Color);
        Assert.InRange(indicator.bar.FillAmount, 0.98f, 1f);

        // Well past where the ghost would have run out: the magnet's badge is still up and draining on its own clock.
        game.StepSeconds(10);
        Assert.True(indicator.panel!.ActiveInHierarchy);
        Assert.Equal(Sprites.MAGNET_ICON, indicator.icon.Sprite);
        Assert.InRange(indicator.bar.FillAmount, 0.47f, 0.52f);

        Drop(game, runner, BehaviourHandler.SHOES_TAG);
        Assert.Equal(Sprites.SHOES_ICON, indicator.icon.Sprite);
        Assert.InRange(indicator.bar.FillAmount, 0.98f, 1f);
    }

    [Fact]
    public void The_coin_count_follows_each_pickup_and_starts_again_at_zero_in_the_next_run()
    {
        using GameHost game = GameHost.Start(loadFirstScene: true);
        Play(game);
        BehaviourHandler runner = StillRunner(game, hazards: false);
        Highscore score = EngineObject.FindObjectOfType<Highscore>()!;
        Text coins = score.coinsText!;
        Assert.Equal("0", coins.Content);

        // The counter and the text are compared after each single coin, so a label that lags
        // behind or skips a number is caught at that pickup.
        for (int picked = 1; picked <= 3; picked++)
        {
            DropCoin(game, runner);
            Assert.Equal(picked, score.CoinsCollected);
            Assert.Equal(picked.ToString(System.Globalization.CultureInfo.InvariantCulture), coins.Content);
        }

        MyGameManager.Instance!.Fail();
        // Waits half a second beyond INPUT_DELAY, so that EndGame is not called while the delay is
        // still running.
        game.StepSeconds(GameEnder.INPUT_DELAY + 0.5);
        EngineObject.FindObjectOfType<GameEnder>()!.EndGame();
        // The finished run's Highscore has to be gone first; otherwise the lookup below could
        // return the old counter instead of the new run's.
        game.Host.StepUntil(() => EngineObject.FindObjectOfType<Highscore>() is null, maxFrames: 60 * 30);
        Play(game);

        Highscore next = EngineObject.FindObjectOfType<Highscore>()!;
        Assert.Equal(0, next.CoinsCollected);
        Assert.Equal("0", next.coinsText!.Content);
    }

    /// <summary>From the title screen, the PLAY button into a run ready to start.</summary>
    private static void Play(GameHost game)
    {
        game.Host.StepUntil(() => EngineObject.FindObjectOfType<Game.UI.MainMenuScreen>() is not null, maxFrames: 60 * 30);
        game.ChooseNormalRun();
        game.Host.StepUntil(() => MyGameManager.Instance is { CanStart: true }, maxFrames: 60 * 30);
    }

    /// <summary>A started run whose world stands still, so nothing reaches the runner but what a test drops on it.</summary>
    private static BehaviourHandler StillRunner(GameHost game, bool hazards)
    {
        BehaviourHandler runner = EngineObject.FindObjectOfType<BehaviourHandler>()!;
        runner.Enabled = hazards;
        MyGameManager.Instance!.StartGame();
        game.Step();
        // Stopping comes after StartGame and one frame, so that it is the last word on whether the
        // streams move.
        foreach (IWorldStream stream in EngineObject.FindObjectsOfType<IWorldStream>())
        {
            stream.StopMove();
        }

        game.Step(2);
        return runner;
    }

    /// <summary>
    /// Copies the template with the given tag onto the runner and steps three frames for the
    /// pickup. The closing assertion shows only that some power-up is active; which one is left to
    /// the caller's icon check.
    /// </summary>
    private static void Drop(GameHost game, BehaviourHandler runner, string tag)
    {
        GameObject template = Array.Find(MyGameManager.Instance!.BoosterTemplates, t => t.Tag == tag)
            ?? throw new InvalidOperationException($"The run scene places no {tag}.");
        // A track slot shows a power-up half of the time; this one is placed to be picked up.
        EngineObject.Instantiate(template, runner.Transform.Position, System.Numerics.Quaternion.Identity).SetActive(true);
        game.Step(3);
        Assert.NotEqual(PowerUp.None, runner.ActivePowerUp);
    }

    /// <summary>
    /// Searches the templates until one holds coins, inactive ones included, and copies a single
    /// coin rather than the whole template, so that each call raises the count by exactly one.
    /// </summary>
    private static void DropCoin(GameHost game, BehaviourHandler runner)
    {
        var coins = new List<ItemCoin>();
        foreach (GameObject template in MyGameManager.Instance!.BoosterTemplates)
        {
            template.GetComponentsInChildren(coins, includeInactive: true);
            if (coins.Count > 0)
            {
                break;
            }
        }

        GameObject coin = EngineObject.Instantiate(coins[0].GameObject, runner.Transform.Position, System.Numerics.Quaternion.Identity);
        coin.SetActive(true);
        game.Step(3);
    }
}
