/*
 * Checks how score grows, is shown, lost and stored, and how the difficulty multiplier ramps from
 * its start value to its target. The tests share RunRig's settings: forward speed 20, target
 * multiplier 2, score threshold 1000. The best score links the two halves, since Highscore stores
 * it at death under the key from which DifficultyHandler picks its starting multiplier and
 * smoothing time. Most expectations are therefore read from PlayerPrefs, the hub's counters and
 * the score texts.
 */
using System;
using System.Collections.Generic;
using Engine.Mathematics;
using Engine.Serialization;
using Engine.Storage;
using Engine.Timing;
using Game.Accounts;
using Game.Core.Records;
using Game.Run;
using Game.Tests.Support;
using Xunit;

namespace Game.Tests.Run;

public sealed class ScoreAndDifficultyTests
{
    /// <summary>
    /// The threshold counts as reached at exactly 1000: a best of 999 still starts at 1 with the 10
    /// second smoothing, while 1000 starts at 1.5 with 4 seconds.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 10f)]
    [InlineData(999f, 1f, 10f)]
    [InlineData(1000f, 1.5f, 4f)]
    public void The_ramp_starts_from_the_stored_best(float best, float startMultiplier, float smoothTime)
    {
        using GameHost game = GameHost.Start();
        PlayerPrefs.SetFloat(DifficultyHandler.HIGHSCORE_KEY, best);
        var rig = new RunRig();
        game.Step();
        Assert.Equal(startMultiplier, rig.Difficulty.Multiplier);
        Assert.Equal(smoothTime, rig.Difficulty.targetTime);
        Assert.Equal(2f, rig.Difficulty.targetMultiplier);

        // The run was never started, so two seconds of frames must leave the multiplier where it
        // began.
        game.StepSeconds(2);
        Assert.Equal(startMultiplier, rig.Difficulty.Multiplier);
    }

    [Fact]
    public void The_ramp_eases_up_without_passing_the_target_and_snaps_in_the_last_tenth()
    {
        using GameHost game = GameHost.Start();
        var rig = new RunRig();
        game.Step();
        rig.Manager.StartGame();
        float previous = rig.Difficulty.Multiplier;
        bool snapped = false;
        // The limit is 3600 frames, one minute at 60 a second; without it a ramp that never
        // arrives would loop forever.
        for (int frame = 0; frame < 60 * 60 && !snapped; frame++)
        {
            game.Step();
            float now = rig.Difficulty.Multiplier;
            Assert.True(now >= previous && now <= 2f);
            snapped = now == 2f;
            if (!snapped)
            {
                // Apart from the target itself, no value above 1.9 may be seen, because the ramp
                // jumps the last tenth. The 1e-4 allows for float rounding.
                Assert.True(now <= 1.9f + 1e-4f || now == 2f);
            }

            previous = now;
        }

        Assert.True(snapped);
    }

    [Fact]
    public void The_smoothing_matches_the_critically_damped_formula()
    {
        float velocity = 0f;
        float next = MathUtil.SmoothDamp(1f, 2f, ref velocity, 10f, 0.02f);
        float omega = 0.2f;
        float x = omega * 0.02f;
        float e = 1f / (1f + x + (0.48f * x * x) + (0.235f * x * x * x));
        // The distance to the target is 1 - 2 = -1 and the starting velocity is 0, so temp is 0.2
        // * -1 * 0.02 = -0.004.
        float temp = omega * -1f * 0.02f;
        // The result is 2 - 1.004 * e, about 1.000008: the first step from rest barely moves. The
        // velocity becomes 0.0008 * e, about 0.0008.
        Assert.Equal(2f + ((-1f + temp) * e), next, 6);
        Assert.Equal((0f - (omega * temp)) * e, velocity, 6);
    }

    [Fact]
    public void A_score_of_ten_point_seven_reads_ten_everywhere()
    {
        using GameHost game = GameHost.Start();
        var rig = new RunRig();
        game.Step();
        rig.Score.coinScore = 0;
        rig.Score.score = 0f;
        // The fraction is cut off and not rounded, so the text, the session score and the token
        // count must agree on 10 and not 11.
        rig.Score.AddToScore(10.7f);
        Assert.Equal("Score : 10", rig.Score.scoreText!.Content);
        Assert.Equal(10, rig.Hub.GameD.SessionScore);
        Assert.Equal(10, rig.Hub.GameD.YellowToken);
    }

    [Fact]
    public void Distance_scores_at_the_ramped_speed_and_stands_still_while_paused()
    {
        using GameHost game = GameHost.Start();
        var rig = new RunRig();
        game.Step();
        rig.Manager.StartGame();
        game.StepSeconds(1);
        float afterOne = rig.Score.score;
        // At forward speed 20 and a multiplier just above 1, a second brings about ten points; the
        // range leaves room for the ramp.
        Assert.InRange(afterOne, 9f, 11.5f);

        rig.Manager.PauseGame();
        game.StepSeconds(2);
        Assert.Equal(afterOne, rig.Score.score);
        Assert.Equal((int)afterOne, rig.Hub.GameD.SessionScore);
    }

    [Fact]
    public void Losing_more_than_the_score_leaves_zero_and_returns_what_was_held()
    {
        using GameHost game = GameHost.Start();
        var rig = new RunRig();
        game.Step();
        // Two coins at 15 make 30. Losing three coins asks for 45, more than is held, so the loss
        // stops at 30 and that is the amount returned.
        rig.Score.coinScore = 15;
        rig.Score.AddCoinScore();
        rig.Score.AddCoinScore();
        int yellowBefore = rig.Hub.GameD.YellowToken;
        Assert.Equal(30, yellowBefore);

        float lost = rig.Score.LoseCoinScore(3);

        Assert.Equal(30f, lost);
        Assert.Equal(0f, rig.Score.score);
        Assert.Equal(0, rig.Hub.GameD.YellowToken);
        Assert.Equal("Score : 0", rig.Score.scoreText!.Content);
    }

    [Fact]
    public void The_best_score_is_kept_at_death_and_the_restart_hint_shows_a_second_later()
    {
        using GameHost game = GameHost.Start();
        var rig = new RunRig();
        game.Step();
        rig.Manager.StartGame();
        game.StepSeconds(2);
        rig.Manager.Fail();
        float best = PlayerPrefs.GetFloat(DifficultyHandler.HIGHSCORE_KEY);
        Assert.True(best > 15f);
        // With game time stopped, the hint can only appear if its delay counts unscaled time:
        // still hidden after 0.5 seconds, shown after 1.1.
        Time.TimeScale = 0f;
        game.StepSeconds(0.5);
        Assert.False(rig.RestartHint.ActiveSelf);
        game.StepSeconds(0.6);
        Assert.True(rig.RestartHint.ActiveSelf);
        Assert.Equal("Highscore : " + (int)best, rig.Score.highScoreText!.Content);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Survival_is_reported_only_for_a_logged_in_player(bool guest)
    {
        using GameHost game = GameHost.Start();
        var rig = new RunRig();
        var reports = new List<int>();
        // The assertions inside the callback run for each report, so a resend or another challenge
        // type fails the test as it arrives.
        rig.Hub.GameE.RequestUpdateChallengeData.Add((json, resend) =>
        {
            Assert.False(resend);
            ChallengeData data = JsonUtility.FromJson<ChallengeData>(json);
            Assert.Equal(ChallengeType.NO_DIE, data.Type);
            reports.Add(data.Data);
        });
        // The login type is static and could carry over from another test, so both rows set it
        // before the run starts.
        LoginService.CurLoginServiceType = guest ? LoginServiceType.GUEST : LoginServiceType.EMAIL;
        game.Step();
        rig.Manager.StartGame();
        game.StepSeconds(31);
        rig.Manager.Fail();

        // Order and values both count for the logged-in player; a guest must cause no report at
        // all.
        Assert.Equal(guest ? Array.Empty<int>() : new[] { 0, 2, 2, 1 }, reports);
        Assert.Equal(0f, guest ? rig.Score.timeCount : 0f);
    }
}
