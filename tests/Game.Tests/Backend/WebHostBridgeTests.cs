/*
 * Plays the web page that hosts the game and checks what its calls do to game time, the login
 * token, rewarded videos and invitations. The tests start the game with its first scene, step one
 * frame and fetch the WebManager through Page. They call its methods as the page would and look at
 * the results in GameTime, Time and the event hub of Global. For the videos, handlers assigned to
 * RequestShowRewardedAds keep the callbacks, so a test decides which side answers, when and how
 * often.
 */
using System;
using System.Collections.Generic;
using Engine.Objects;
using Engine.SceneManagement;
using Engine.Timing;
using Game.Backend;
using Game.Core;
using Game.Tests.Support;
using Game.UI;
using Xunit;

namespace Game.Tests.Backend;

/// <summary>
/// The hosting page's side of the game, driven as a page drives it: by finding the object named "WebManager" and
/// calling its entry points; the ad service's side is a stand-in that keeps what it was handed.
/// </summary>
public sealed class WebHostBridgeTests
{
    /// <summary>
    /// Turns seconds into a frame limit: 30 seconds are 1800 frames.
    /// </summary>
    private const int FRAMES_PER_SECOND = 60;

    [Fact]
    public void The_page_pauses_and_resumes_game_time_and_any_value_but_1_resumes()
    {
        using GameHost game = GameHost.Start(loadFirstScene: true);
        game.Step();
        WebManager page = Page();

        page.PauseGame(1);
        Assert.Equal(0f, Time.TimeScale);
        // The page's pause is kept as a hold of its own, separate from those of other parties.
        Assert.True(GameTime.IsHeld(TimeHold.Bridge));
        page.PauseGame(2);
        Assert.Equal(1f, Time.TimeScale);
        page.PauseGame(1);
        page.PauseGame(0);
        Assert.Equal(1f, Time.TimeScale);
    }

    /// <summary>
    /// The other reasons for which game time can be held, tried one by one against the page's
    /// pause.
    /// </summary>
    [Theory]
    [InlineData(TimeHold.Connection)]
    [InlineData(TimeHold.TimeOut)]
    [InlineData(TimeHold.Ad)]
    [InlineData(TimeHold.Player)]
    public void Lifting_the_pages_pause_leaves_another_partys_hold_in_place(TimeHold other)
    {
        using GameHost game = GameHost.Start(loadFirstScene: true);
        game.Step();
        WebManager page = Page();

        GameTime.Hold(other);
        page.PauseGame(1);
        page.PauseGame(0);
        // Two holds were set and one is lifted. Time runs again only when none is left, so the
        // scale stays 0.
        Assert.Equal(0f, Time.TimeScale);

        // A page that says "resume" without having paused lifts nothing either.
        page.PauseGame(0);
        Assert.True(GameTime.IsHeld(other));
        Assert.Equal(0f, Time.TimeScale);
    }

    [Fact]
    public void The_pages_token_is_taken_while_the_game_boots_and_refused_once_it_has_started()
    {
        using GameHost game = GameHost.Start(loadFirstScene: true);
        game.Step();
        Global hub = Global.Instance!;
        // Makes sure the game is still loading, as that is the time in which a token is accepted.
        Assert.Equal(Constants.LOADING_SCENE_NAME, SceneManager.ActiveScene.BuildIndex);

        Page().SetAuthenticationData("from-the-page");
        Assert.Equal("from-the-page", hub.GameE.GetAuthToken.Invoke());

        // Reaching the main menu is the sign that the game has started; the limit makes a stuck
        // start fail instead of running on.
        game.Host.StepUntil(() => EngineObject.FindObjectOfType<MainMenuScreen>() is not null, maxFrames: FRAMES_PER_SECOND * 30);
        int restarts = 0;
        // Added after the start, so the success of the first token is not counted.
        hub.GameE.OnRequestAuthencationDataSuccess.Add(() => restarts++);
        Page().SetAuthenticationData("mid-game");

        Assert.Equal("from-the-page", hub.GameE.GetAuthToken.Invoke());
        Assert.Equal(0, restarts);
    }

    /// <summary>
    /// Answers to one rewarded video, in order: "ad+" and "ad-" the ad service's completion and failure, "page+" and
    /// "page-" the hosting page's, "again" a second video asked for before any answer, "ad1+" the first video's late
    /// completion from the ad service. What ran: "C"/"F" the first pair's callbacks, "C2"/"F2" the second's.
    /// </summary>
    [Theory]
    [InlineData("page+ page+", "C")]
    [InlineData("ad+ ad+", "C")]
    [InlineData("ad+ page+", "C")]
    [InlineData("page+ ad+", "C")]
    [InlineData("ad- page+", "F")]
    [InlineData("page- ad+", "F")]
    [InlineData("page- page-", "F")]
    [InlineData("again page+", "C2")]
    [InlineData("again ad1+ ad+", "C2")]
    [InlineData("again page- page+", "F2")]
    public void A_rewarded_video_pays_or_fails_once_whichever_path_answers_and_however_often(string answers, string expected)
    {
        using GameHost game = GameHost.Start(loadFirstScene: true);
        game.Step();
        GameEvents events = Global.Instance!.GameE;
        // The callbacks are stored and not run, so the answers come in exactly the order the case
        // lists.
        var ads = new List<(Action Complete, Action Fail)>();
        events.RequestShowRewardedAds.Assign((complete, fail) => ads.Add((complete, fail)));
        var ran = new List<string>();
        events.ShowRewardVideo.Invoke(() => ran.Add("C"), () => ran.Add("F"));

        foreach (string answer in answers.Split(' '))
        {
            switch (answer)
            {
                // The newest video's callbacks, which after "again" are the second pair; "ad1+"
                // takes the first pair instead.
                case "ad+": ads[^1].Complete(); break;
                case "ad-": ads[^1].Fail(); break;
                case "ad1+": ads[0].Complete(); break;
                case "page+": Page().OnShowRewardVideoSuccess(); break;
                case "page-": Page().OnShowRewardVideoFailed(); break;
                // The second request replaces the first pair. In "again ad1+ ad+" the late first
                // completion therefore runs nothing, and the next one runs C2.
                case "again": events.ShowRewardVideo.Invoke(() => ran.Add("C2"), () => ran.Add("F2")); break;
                default: throw new ArgumentException("Unknown answer " + answer);
            }
        }

        // Exactly one callback ran, for exactly one of the videos.
        Assert.Equal(expected, string.Join(" ", ran));
        // Both handlers are gone after the first answer, whichever it was, so a later one from the
        // page finds nothing to run.
        Assert.False(events.OnRewardVideoCompleted.HasHandlers);
        Assert.False(events.OnRewardVideoFailed.HasHandlers);
    }

    [Fact]
    public void An_answer_with_no_video_asked_for_pays_nothing_and_a_callback_may_ask_for_the_next_video()
    {
        using GameHost game = GameHost.Start(loadFirstScene: true);
        game.Step();
        GameEvents events = Global.Instance!.GameE;
        var ads = new List<Action>();
        events.RequestShowRewardedAds.Assign((complete, _) => ads.Add(complete));

        // No video has been asked for, so both answers must pass without an effect or an
        // exception.
        Page().OnShowRewardVideoSuccess();
        Page().OnShowRewardVideoFailed();

        int paid = 0;
        events.ShowRewardVideo.Invoke(
            () =>
            {
                paid++;
                // Asks for the next video from within the first one's callback. The first pair has
                // to be cleared before its callback runs, or the clearing would take the new pair
                // with it.
                events.ShowRewardVideo.Invoke(() => paid += 10, () => { });
            },
            () => { });
        Page().OnShowRewardVideoSuccess();
        // One answer pays one video: the second has been asked for but not yet paid.
        Assert.Equal(1, paid);
        Assert.True(events.OnRewardVideoCompleted.HasHandlers);
        Assert.Equal(2, ads.Count);

        Page().OnShowRewardVideoSuccess();
        // 1 from the first video and 10 from the second.
        Assert.Equal(11, paid);
    }

    [Fact]
    public void The_pages_invitation_answers_reach_the_event_hub()
    {
        using GameHost game = GameHost.Start(loadFirstScene: true);
        game.Step();
        GameEvents events = Global.Instance!.GameE;
        var heard = new List<string>();
        events.OnInviteFriendSuccess.Add(() => heard.Add("success"));
        events.OnInviteFriendFailed.Add(() => heard.Add("failed"));

        // The list below also keeps the order, so swapped events would be noticed.
        Page().OnSendInviteFriendSuccess();
        Page().OnSendInviteFriendFailed();

        Assert.Equal(new[] { "success", "failed" }, heard);
    }

    /// <summary>The bridge as the page finds it: by the object's name.</summary>
    private static WebManager Page()
    {
        // Found anew at each call, as a page would do it. The object exists once the game has run
        // a frame, which is why the tests step before calling this.
        GameObject? found = GameObject.Find(WebManager.OBJECT_NAME);
        Assert.NotNull(found);
        return found!.GetComponent<WebManager>()!;
    }
}
