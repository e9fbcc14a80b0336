/*
 * Plays the real game up to a death and follows what the pop-up, the hearts, the score and the
 * tracking events do next. PlayRun brings the game to a run under way, Hazard copies an obstacle
 * template, and Die hands that hazard to the runner and calls Death directly, so a test chooses
 * the moment and cause of death. After a wait for the animation, OpenPopUp finds the panel and the
 * test calls its click methods as the buttons would. The state checked sits in the MyGameManager
 * and Global singletons of the current game, so these are read only after PlayRun.
 */
using System;
using System.Collections.Generic;
using Engine.Objects;
using Engine.Physics;
using Game.Accounts;
using Game.Core;
using Game.Core.Records;
using Game.Engagement;
using Game.Lives;
using Game.Run;
using Game.Tests.Support;
using Game.UI;
using Xunit;

namespace Game.Tests.Run;

/// <summary>
/// A death in a normal run of the real game: the continue pop-up (or the no-more-heart pop-up) asks first, a
/// continue puts the same run back on its feet, and every road to the end tracks the round once.
/// </summary>
public sealed class ContinueTests
{
    /// <summary>The pop-up fades in, counts, waits and grows its decline button within this.</summary>
    private const double POP_UP_SETTLES = 2.5;

    /// <summary>
    /// The score is read right after the death and again after the wait, and both must be equal: a
    /// run that is down earns nothing. The panel shows the whole part only, so a score of 12.7
    /// appears as 12.
    /// </summary>
    [Fact]
    public void A_normal_runs_first_death_opens_the_continue_pop_up_and_the_run_waits_unfailed()
    {
        using GameHost game = PlayRun();
        MyGameManager manager = MyGameManager.Instance!;
        int fails = 0;
        manager.OnGameFail += () => fails++;
        Highscore score = EngineObject.FindObjectOfType<Highscore>()!;

        Die(game, Hazard(game, "Block"));
        float down = score.score;
        game.StepSeconds(POP_UP_SETTLES);

        PanelContinue panel = OpenPopUp();
        // PanelNoMoreHeart is itself a PanelContinue, so OpenPopUp would return either one; this
        // check tells them apart.
        Assert.IsNotType<PanelNoMoreHeart>(panel);
        Assert.Equal(GameState.Down, manager.gameState);
        Assert.False(manager.failed);
        Assert.Equal(0, fails);
        Assert.False(manager.failPanel!.ActiveInHierarchy);
        Assert.Equal((int)down, panel.TargetScore);
        Assert.Equal(((int)down).ToString(System.Globalization.CultureInfo.InvariantCulture), panel.textScore!.Content);
        Assert.Equal(down, score.score);
        Assert.True(panel.IsNoThanksShown);

        // The player cannot pause a run that is waiting for the choice.
        manager.PauseGame();
        Assert.Equal(GameState.Down, manager.gameState);
    }

    /// <summary>
    /// The expected best is the larger of the kept best and the whole part of the score. With a
    /// score of 40.6, the first row expects 5000 and the second 40.
    /// </summary>
    [Theory]
    [InlineData(5000)] // the kept best stands above this run's score
    [InlineData(0)] // this run's score is the best
    public void The_pop_up_shows_the_best_score_the_runs_highscore_line_showed(int keptBest)
    {
        using GameHost game = PlayRun();
        Highscore score = EngineObject.FindObjectOfType<Highscore>()!;
        score.highScore = keptBest;
        // One frame lets the in-game line take up the changed best before the death.
        game.Step();
        // Below 1 the second row would compare 0 with 0 and prove nothing.
        Assert.True(score.score >= 1f, "the run has no score to show");

        Die(game, Hazard(game, "Block"));
        game.StepSeconds(POP_UP_SETTLES);

        int expected = Math.Max(keptBest, (int)score.score);
        Assert.Equal(Highscore.HIGHSCORE_PREFIX + expected, score.inGameHighscore!.Content);
        Assert.Equal(PanelContinue.BEST_PREFIX + expected, OpenPopUp().textBest!.Content);
    }

    /// <summary>
    /// Follows one run through both deaths. Height, hearts and bone parents are noted before the
    /// first death, because the continue is judged by whether it brings them back, less one heart.
    /// </summary>
    [Fact]
    public void Continue_resumes_the_same_run_on_its_feet_with_a_heart_fewer_and_a_second_death_ends_it()
    {
        using GameHost game = PlayRun();
        MyGameManager manager = MyGameManager.Instance!;
        Global hub = Global.Instance!;
        BehaviourHandler runner = EngineObject.FindObjectOfType<BehaviourHandler>(includeInactive: true)!;
        MovementHandler movement = runner.GetComponent<MovementHandler>()!;
        RagdollHandler ragdoll = runner.GetComponent<RagdollHandler>()!;
        Highscore score = EngineObject.FindObjectOfType<Highscore>()!;
        int hearts = hub.GameD.Heart;
        float groundHeight = movement.Transform.Position.Y;
        // The runner leaves its starting lane first, so the later check against paths[2] shows
        // that the continue keeps the lane instead of resetting it.
        movement.GoLeft();
        game.StepSeconds(0.5);
        GameObject block = Hazard(game, "Block");
        // Parents are taken while the rig is whole; after the death they could already be those of
        // the ragdoll.
        Transform[] bones = Bones(ragdoll);

        Die(game, block);
        game.StepSeconds(POP_UP_SETTLES);
        Assert.True(ragdoll.IsRagdoll);
        float kept = score.score;
        // The pop-up alone costs nothing; the heart goes only when Continue is clicked.
        Assert.Equal(hearts, hub.GameD.Heart);

        OpenPopUp().Click_Continue();
        game.Step();

        Assert.Same(manager, MyGameManager.Instance);
        Assert.Equal(GameState.Playing, manager.gameState);
        Assert.True(manager.continued);
        Assert.Equal(hearts - 1, hub.GameD.Heart);
        // One frame has been played since the click, so the score may have grown a little but must
        // not restart or jump.
        Assert.InRange(score.score, kept, kept + 1f);
        Assert.False(block.ActiveSelf);
        Assert.False(ragdoll.IsRagdoll);
        for (int i = 0; i < ragdoll.rbs.Length; i++)
        {
            Assert.Same(bones[i], ragdoll.rbs[i].Transform.Parent);
            Assert.True(ragdoll.rbs[i].IsKinematic);
            Assert.False(ragdoll.rbs[i].UseGravity);
            Assert.True(ragdoll.colls[i].IsTrigger);
            // A body without a joint passes as well, since the missing component reads as not
            // enabled.
            Assert.False(ragdoll.rbs[i].GetComponent<CharacterJoint>()?.Enabled ?? false);
        }

        Assert.True(runner.GetComponent<AnimationHandler>()!.anim!.Enabled);
        Assert.True(movement.Enabled && movement.canMove);
        Assert.Equal(movement.paths[2].Position.X, movement.Transform.Position.X, 2);
        Assert.Equal(groundHeight, movement.Transform.Position.Y, 2);

        // The score runs on from where it stood, and the grace lasts two seconds of game time.
        game.StepSeconds(1.5);
        Assert.True(score.score > kept);
        Assert.True(runner.IsProtected);
        // The two waits add up to 2.5 seconds: at 1.5 the two-second grace still holds, at 2.5 it
        // is over. The second death has to come after that.
        game.StepSeconds(1);
        Assert.False(runner.IsProtected);

        // The run has already been continued once, so this death goes straight to the fail panel,
        // with no pop-up and no further heart spent.
        Die(game, Hazard(game, "Barrier"));
        game.Step(2);

        Assert.True(manager.failed);
        Assert.True(manager.failPanel!.ActiveInHierarchy);
        Assert.False(BasePopup.IsAnyOpen);
        Assert.Equal(hearts - 1, hub.GameD.Heart);
    }

    /// <summary>
    /// Measures the pose a second after the continue, so a limb left behind by the ragdoll or a
    /// body sunk into the ground shows as a distance out of range. The first body in rbs serves as
    /// the hips.
    /// </summary>
    [Fact]
    public void The_runner_stays_in_one_piece_and_on_its_feet_after_a_continue()
    {
        using GameHost game = PlayRun();
        BehaviourHandler runner = EngineObject.FindObjectOfType<BehaviourHandler>(includeInactive: true)!;
        RagdollHandler ragdoll = runner.GetComponent<RagdollHandler>()!;
        Die(game, Hazard(game, "Train"));
        game.StepSeconds(POP_UP_SETTLES);
        OpenPopUp().Click_Continue();
        game.StepSeconds(1);

        // The hips ride at a runner's height above its feet, and every limb stays near the body.
        System.Numerics.Vector3 hips = ragdoll.rbs[0].Transform.Position;
        System.Numerics.Vector3 feet = runner.Transform.Position;
        Assert.InRange(hips.Y - feet.Y, 0.6f, 1.4f);
        foreach (Rigidbody limb in ragdoll.rbs)
        {
            Assert.InRange(System.Numerics.Vector3.Distance(limb.Transform.Position, hips), 0f, 1.2f);
        }

        Assert.Equal(GameState.Playing, MyGameManager.Instance!.gameState);
    }

    [Fact]
    public void No_thanks_ends_the_run_on_the_end_screen_without_spending_a_heart()
    {
        using GameHost game = PlayRun();
        MyGameManager manager = MyGameManager.Instance!;
        int hearts = Global.Instance!.GameD.Heart;
        // Records true for each show and false for each hide, so the list keeps their order as
        // well as their number.
        var banner = new List<bool>();
        Global.Instance.GameE.ShowBanner.Add(() => banner.Add(true));
        Global.Instance.GameE.HideBanner.Add(() => banner.Add(false));
        Die(game, Hazard(game, "Block"));
        game.StepSeconds(POP_UP_SETTLES);
        Assert.Equal(new[] { true }, banner);

        OpenPopUp().Click_NoThanks();
        // Checked before any step, so the banner has to be hidden within the click itself.
        Assert.Equal(new[] { true, false }, banner);
        game.Step(2);

        Assert.True(manager.failed);
        Assert.Equal(DeathCause.Block, manager.failCause);
        Assert.True(manager.failPanel!.ActiveInHierarchy);
        Assert.Equal(hearts, Global.Instance.GameD.Heart);
    }

    [Fact]
    public void A_run_that_leaves_its_scene_while_the_pop_up_asks_takes_the_question_along()
    {
        using GameHost game = PlayRun();
        Die(game, Hazard(game, "Block"));
        // One second is too short for the decline button to appear, so the scene changes while the
        // pop-up is still in the middle of its sequence.
        game.StepSeconds(1);
        PanelContinue panel = OpenPopUp();

        Engine.SceneManagement.SceneManager.LoadScene(Constants.MAINMENU_SCENE_NAME);
        game.Step(3);

        Assert.False(panel.IsOpen);
        Assert.False(panel.GameObject.ActiveSelf);
        Assert.False(BasePopup.IsAnyOpen);
    }

    /// <summary>
    /// The second Die points the runner at the barrier and calls Death again. The cause and the
    /// hazard to clear must both stay those of the block, so the continue removes the block and
    /// leaves the barrier standing. No END_ROUND may be sent, because the round has not ended.
    /// </summary>
    [Fact]
    public void A_second_hit_while_the_runner_is_down_changes_nothing_and_the_continue_clears_the_first_hazard()
    {
        using GameHost game = PlayRun();
        MyGameManager manager = MyGameManager.Instance!;
        LoginService.CurLoginServiceType = LoginServiceType.EMAIL;
        var tracked = new List<int>();
        Global.Instance!.GameE.SendTrackingEvent.Add((id, json, resend) => tracked.Add(id));
        GameObject block = Hazard(game, "Block");
        GameObject barrier = Hazard(game, "Barrier");
        Die(game, block);

        Die(game, barrier);
        game.StepSeconds(POP_UP_SETTLES);
        Assert.Equal(DeathCause.Block, manager.failCause);
        Assert.DoesNotContain((int)TrackingEventID.END_ROUND, tracked);

        OpenPopUp().Click_Continue();
        game.Step();

        Assert.False(block.ActiveSelf);
        Assert.True(barrier.ActiveSelf);
        Assert.DoesNotContain((int)TrackingEventID.END_ROUND, tracked);
    }

    /// <summary>
    /// The three ways a run can end here: refusing the pop-up, dying again after a continue, and
    /// competition mode, where the first death is final.
    /// </summary>
    public static TheoryData<string> Roads => new() { "decline", "continue, then die", "competition" };

    [Theory]
    [MemberData(nameof(Roads))]
    public void Whatever_the_road_a_run_tracks_its_end_once_and_reports_its_death_once(string road)
    {
        using GameHost game = PlayRun();
        MyGameManager manager = MyGameManager.Instance!;
        Global hub = Global.Instance!;
        LoginService.CurLoginServiceType = LoginServiceType.EMAIL;
        var tracked = new List<(int Id, string Json)>();
        var deaths = new List<string>();
        hub.GameE.SendTrackingEvent.Add((id, json, resend) => tracked.Add((id, json)));
        hub.GameE.RequestUpdateChallengeData.Add((json, resend) => deaths.Add(json));
        if (road == "competition")
        {
            // Set before the death, since the mode decides whether the pop-up asks at all.
            manager.mode = RunMode.Competition;
        }

        int session = hub.GameD.SessionScore;
        Die(game, Hazard(game, "Block"));
        game.StepSeconds(POP_UP_SETTLES);
        if (road == "decline")
        {
            OpenPopUp().Click_NoThanks();
        }
        else if (road == "continue, then die")
        {
            OpenPopUp().Click_Continue();
            // Three seconds outlast the two-second grace, so the second death counts.
            game.StepSeconds(3);
            // Read again because the expected event carries the session score as it stood before
            // the final death, not before the first.
            session = hub.GameD.SessionScore;
            Die(game, Hazard(game, "Barrier"));
        }

        game.StepSeconds(POP_UP_SETTLES);

        Assert.True(manager.failed);
        Assert.False(BasePopup.IsAnyOpen);
        // Both fields carry the same number: a session score of 7 gives {"Level":7,"Token":7}.
        string end = "{\"Level\":" + session + ",\"Token\":" + session + "}";
        Assert.Equal(end, Assert.Single(tracked, t => t.Id == (int)TrackingEventID.END_ROUND).Json);
        Assert.Equal(road == "continue, then die" ? 1 : 0, tracked.FindAll(t => t.Id == (int)TrackingEventID.USE_HEART).Count);
        // Other challenge updates may be in the list; only this exact report must occur once, even
        // on the road with two deaths.
        Assert.Single(deaths, d => d == "{\"Type\":0,\"Data\":1}");
    }

    [Fact]
    public void Without_a_heart_the_no_more_heart_pop_up_offers_an_ad_that_continues_free()
    {
        using GameHost game = PlayRun();
        Global hub = Global.Instance!;
        hub.GameD.Heart = 0;
        (Action Complete, Action Fail)? shown = null;
        // The listener only keeps the callbacks, so the test decides when the ad fails or pays.
        // Each new request overwrites the earlier pair.
        hub.GameE.ShowRewardVideo.Add((complete, fail) => shown = (complete, fail));
        var opened = new List<PanelType>();
        hub.GameE.OpenPanel.Add(opened.Add);
        Die(game, Hazard(game, "Block"));
        game.StepSeconds(POP_UP_SETTLES);

        PanelNoMoreHeart panel = Assert.IsType<PanelNoMoreHeart>(OpenPopUp());
        Assert.False(panel.btnContinue!.ActiveSelf);
        // The button is hidden, but its handler is called anyway: with no heart it must leave the
        // run down.
        panel.Click_Continue();
        Assert.Equal(GameState.Down, MyGameManager.Instance!.gameState);

        panel.Click_UseToken();
        Assert.Equal(PanelType.LIFE_SHOP, Assert.Single(opened));
        panel.Click_InviteFriend();
        InvitationPopup invitation = EngineObject.FindObjectOfType<InvitationPopup>(includeInactive: true)!;
        Assert.True(invitation.IsOpen);
        // The invitation opens on top of the pop-up, which must still be there once the invitation
        // closes.
        Assert.True(panel.IsOpen);
        invitation.Close();
        game.StepSeconds(0.5);

        panel.OnWatchAdsTap();
        Assert.NotNull(shown);
        shown!.Value.Fail();
        game.Step(2);
        Assert.Equal(Constants.ADS_FAILED, ToastText());
        Assert.True(panel.IsOpen);

        // A failed ad leaves the offer standing, so a second tap can still win the continue.
        panel.OnWatchAdsTap();
        shown.Value.Complete();
        game.Step();

        Assert.False(panel.IsOpen);
        Assert.Equal(GameState.Playing, MyGameManager.Instance.gameState);
        Assert.Equal(0, hub.GameD.Heart);

        // An ad that pays late, after the run went on, pays nothing more.
        shown.Value.Complete();
        Assert.Equal(GameState.Playing, MyGameManager.Instance.gameState);
    }

    /// <summary>
    /// Opens the panel through its event without any death, so the score is a known 1234. The
    /// timeline is a fade to 0.25 s, the count to 0.75 s, and the decline button from about 1.75 s.
    /// </summary>
    [Fact]
    public void The_pop_up_counts_up_to_the_score_in_half_a_second_and_shows_no_thanks_a_second_later()
    {
        using GameHost game = PlayRun();
        Global hub = Global.Instance!;
        hub.GameE.OpenPanelWithData.Invoke(PanelType.CONTINUE, new object[] { 1234 });
        PanelContinue panel = OpenPopUp();
        Assert.Equal("0", panel.textScore!.Content);

        // Opened with no best of its run, it shows the save's, and never one below the score it counts to.
        Assert.Equal(PanelContinue.BEST_PREFIX + "1234", panel.textBest!.Content);

        // The fade in takes a quarter of a second, then the count starts.
        game.StepSeconds(Constants.TIME_FADDING_POPUP + 0.25);
        int halfWay = int.Parse(panel.textScore.Content, System.Globalization.CultureInfo.InvariantCulture);
        // A quarter of a second into a half-second count is about half of 1234, or 617; the wide
        // range leaves room for frame timing.
        Assert.InRange(halfWay, 400, 800);
        game.StepSeconds(0.3);
        Assert.Equal("1234", panel.textScore.Content);
        game.StepSeconds(0.9);
        // About 1.7 seconds have passed here, just short of the button's time; the next wait
        // brings it to about 2.1.
        Assert.False(panel.IsNoThanksShown);
        game.StepSeconds(0.4);
        Assert.True(panel.IsNoThanksShown);
    }

    /// <summary>The real game from its first scene to a run under way, the runner kept from dying of the track on its own.</summary>
    private static GameHost PlayRun()
    {
        // The caller owns the returned host and must dispose it.
        GameHost game = GameHost.Start(loadFirstScene: true);
        game.Host.StepUntil(() => EngineObject.FindObjectOfType<MainMenuScreen>() is not null, maxFrames: 60 * 30);
        game.ChooseNormalRun();
        game.Host.StepUntil(() => MyGameManager.Instance is { CanStart: true }, maxFrames: 60 * 30);
        // With the handler disabled, obstacles on the track cannot end the run. Die still works
        // because it calls Death itself.
        EngineObject.FindObjectOfType<BehaviourHandler>(includeInactive: true)!.Enabled = false;
        MyGameManager.Instance!.StartGame();
        // Gives the run time to earn a score, which several tests compare after the death.
        game.StepSeconds(3);
        return game;
    }

    /// <summary>A hazard of the run's templates standing on the runner.</summary>
    private static GameObject Hazard(GameHost game, string name)
    {
        // The name has to match a template of the current run, or there is nothing to copy.
        GameObject template = Array.Find(MyGameManager.Instance!.ObstacleTemplates, o => o.Name == name)!;
        GameObject hazard = EngineObject.Instantiate(template);
        BehaviourHandler runner = EngineObject.FindObjectOfType<BehaviourHandler>(includeInactive: true)!;
        // The copy is placed 40 units further along Z than the runner, so it does not touch it;
        // the contact is made by Die.
        hazard.Transform.Position = runner.Transform.Position + new System.Numerics.Vector3(0f, 0f, 40f);
        game.Step();
        return hazard;
    }

    /// <summary>
    /// Stands in for a collision: the first volume in the hazard with a death tag becomes the
    /// runner's contact, and Death is then called. Inactive children are searched too. The one
    /// frame afterwards lets the game react before a test reads its state.
    /// </summary>
    private static void Die(GameHost game, GameObject hazard)
    {
        BehaviourHandler runner = EngineObject.FindObjectOfType<BehaviourHandler>(includeInactive: true)!;
        var volumes = new List<Collider>();
        hazard.GetComponentsInChildren(volumes, includeInactive: true);
        runner.other = volumes.Find(v => v.CompareTag(BehaviourHandler.DEATH_TAG) || v.CompareTag(BehaviourHandler.CHICKEN_DEATH_TAG));
        runner.Death();
        game.Step();
    }

    /// <summary>
    /// Fails the test at once if no pop-up is open. Panels derived from PanelContinue are found
    /// too.
    /// </summary>
    private static PanelContinue OpenPopUp()
    {
        PanelContinue? open = EngineObject.FindObjectsOfType<PanelContinue>().Find(p => p.IsOpen);
        Assert.NotNull(open);
        return open;
    }

    /// <summary>
    /// Entry i is the parent of rbs[i], so the result can be compared index by index later. Each
    /// body must have a parent when this is called.
    /// </summary>
    private static Transform[] Bones(RagdollHandler ragdoll)
    {
        var bones = new Transform[ragdoll.rbs.Length];
        for (int i = 0; i < bones.Length; i++)
        {
            bones[i] = ragdoll.rbs[i].Transform.Parent!;
        }

        return bones;
    }

    private static string ToastText()
    {
        return Global.Instance!.toast!.messageTransform!.Content;
    }
}
