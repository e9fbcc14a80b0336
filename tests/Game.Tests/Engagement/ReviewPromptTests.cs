/*
 * Follows the prompt from the session count to the store dialog in a full game. Two PlayerPrefs
 * keys decide it: a count that ActiveSession raises, and a reviewed flag that the review flow sets
 * and that stops both the counting and the asking. The time-out tests preset the count, start a
 * session, cut it short with EndSessionIn and step past its end to see which pop-up opens. The
 * flow tests call ShowTheReview directly and answer through ReviewManager.Prompt, either with a
 * script or with the game's own dialog.
 */
using System;
using System.Collections.Generic;
using Engine.Objects;
using Engine.Storage;
using Game.Competition;
using Game.Core;
using Game.Core.Records;
using Game.Engagement;
using Game.Tests.Support;
using Platform;
using Xunit;

namespace Game.Tests.Engagement;

/// <summary>
/// The review prompt at a guest's competition time-outs on the real title screen: when it asks, what either answer
/// leads to, and the store's review flow behind RATE NOW, answered by a scripted dialog.
/// </summary>
public sealed class ReviewPromptTests
{
    private const int FRAMES_PER_SECOND = 60;

    /// <summary>
    /// Three sessions is the lowest count that is due; with the flag set, even nine are not.
    /// </summary>
    [Theory]
    [InlineData(0, 2, false)]
    [InlineData(0, 3, true)]
    [InlineData(0, 9, true)]
    [InlineData(1, 9, false)]
    public void The_prompt_is_due_from_the_third_session_until_a_review_flow_was_launched(int reviewed, int sessions, bool due)
    {
        using GameHost game = OpenMenu();
        PlayerPrefs.SetInt(ReviewController.KEY_USER_REVIEW, reviewed);
        PlayerPrefs.SetInt(ReviewController.KEY_COUNT_TOKEN_TO_REVIEW, sessions);

        Assert.Equal(due, Global.Instance!.ReviewCtrl!.CanShowReview());
    }

    [Theory]
    [InlineData(0, 3)]
    [InlineData(1, 2)]
    public void Each_started_session_counts_toward_the_prompt_until_the_game_was_reviewed(int reviewed, int count)
    {
        using GameHost game = OpenMenu();
        PlayerPrefs.SetInt(ReviewController.KEY_USER_REVIEW, reviewed);
        // One short of the threshold: the session started below makes it 3, or leaves it at 2 once
        // the game was reviewed.
        PlayerPrefs.SetInt(ReviewController.KEY_COUNT_TOKEN_TO_REVIEW, 2);

        Assert.True(Global.Instance!.Competition!.ActiveSession(null));

        Assert.Equal(count, PlayerPrefs.GetInt(ReviewController.KEY_COUNT_TOKEN_TO_REVIEW, 0));
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void At_the_third_session_the_time_out_asks_first_and_either_answer_goes_on_to_the_result(bool rateNow, int reviewedAfter)
    {
        using GameHost game = OpenMenu();
        Global hub = Global.Instance!;
        // Installed before the time-out, so that RATE NOW reaches this script and not the game's
        // dialog.
        ReviewManager.Prompt = new ScriptedReviewPrompt().Rate(5);
        PlayerPrefs.SetInt(ReviewController.KEY_COUNT_TOKEN_TO_REVIEW, 2);
        Assert.True(hub.Competition!.ActiveSession(null));
        Assert.Equal(3, PlayerPrefs.GetInt(ReviewController.KEY_COUNT_TOKEN_TO_REVIEW, 0));
        // One second left and two stepped, so the session surely ends within the wait.
        EndSessionIn(hub, TimeSpan.FromSeconds(1), sessionScore: 1234);
        game.StepSeconds(2);

        PopupRating rating = Find<PopupRating>();
        PopupEventTimeout result = Find<PopupEventTimeout>();
        Assert.True(rating.IsOpen);
        Assert.False(result.IsOpen);
        // The same hold is checked again once the result is open: game time must stay held from
        // one pop-up to the next.
        Assert.True(GameTime.IsHeld(TimeHold.TimeOut));

        if (rateNow)
        {
            rating.Click_OK();
        }
        else
        {
            rating.Click_No();
        }

        game.StepSeconds(0.5);
        Assert.False(rating.IsOpen);
        Assert.True(result.IsOpen);
        // The angle brackets belong to the markup around the score, so a longer number such as
        // 12345 does not match.
        Assert.Contains(">1234<", result.titleTxt!.Content, StringComparison.Ordinal);
        Assert.True(GameTime.IsHeld(TimeHold.TimeOut));
        // Only RATE NOW starts the review flow, so refusing leaves the flag at 0 and the prompt
        // can come back later.
        Assert.Equal(reviewedAfter, PlayerPrefs.GetInt(ReviewController.KEY_USER_REVIEW, 0));
        Assert.Equal(3, PlayerPrefs.GetInt(ReviewController.KEY_COUNT_TOKEN_TO_REVIEW, 0));
    }

    [Fact]
    public void Before_the_third_session_the_time_out_goes_straight_to_the_result()
    {
        using GameHost game = OpenMenu();
        Global hub = Global.Instance!;
        // The count is not preset here, so this session leaves it under the threshold.
        Assert.True(hub.Competition!.ActiveSession(null));
        EndSessionIn(hub, TimeSpan.FromSeconds(1), sessionScore: 50);
        game.StepSeconds(2);

        Assert.False(Find<PopupRating>().IsOpen);
        Assert.True(Find<PopupEventTimeout>().IsOpen);
    }

    /// <summary>However often the rating pop-up is closed, forced or not, the result it leads to opens once.</summary>
    [Fact]
    public void Closing_the_rating_pop_up_more_than_once_opens_the_result_once()
    {
        using GameHost game = OpenMenu();
        Global hub = Global.Instance!;
        var results = new List<object[]>();
        // Added beside the game's own handlers, it keeps the data of each request to open the
        // result.
        hub.GameE.OpenPanelWithData.Add((type, data) =>
        {
            if (type == PanelType.EVENT_TIMEOUT)
            {
                results.Add(data);
            }
        });
        PlayerPrefs.SetInt(ReviewController.KEY_COUNT_TOKEN_TO_REVIEW, 2);
        Assert.True(hub.Competition!.ActiveSession(null));
        EndSessionIn(hub, TimeSpan.FromSeconds(1), sessionScore: 77);
        game.StepSeconds(2);
        PopupRating rating = Find<PopupRating>();

        rating.Click_No();
        // Closing is what leads on to the result, so each further way of closing could open it
        // again.
        rating.ForceClose();
        rating.Close();
        rating.UIReset();
        game.StepSeconds(0.5);

        // Exactly one request, and its first value is the session score.
        Assert.Equal(77, Assert.Single(results)[0]);
    }

    /// <summary>
    /// Store reachable, whether the player rates, and the flag expected: closing the dialog unrated
    /// still counts, an unreachable store does not.
    /// </summary>
    [Theory]
    [InlineData(true, true, 1)]
    [InlineData(true, false, 1)]
    [InlineData(false, true, 0)]
    public void A_review_flow_counts_as_launched_once_its_dialog_was_shown_whatever_the_player_chose(bool storeReachable, bool rates, int reviewed)
    {
        using GameHost game = OpenMenu();
        var prompt = new ScriptedReviewPrompt();
        ReviewManager.Prompt = rates ? prompt.Rate(4) : prompt.Close();
        ReviewManager.IsStoreReachable = storeReachable;

        Global.Instance!.ReviewCtrl!.ShowTheReview();
        // The flow needs frames to finish, so nothing is recorded when the call returns.
        Assert.Equal(0, PlayerPrefs.GetInt(ReviewController.KEY_USER_REVIEW, 0));
        game.Step(6);

        Assert.Equal(reviewed, PlayerPrefs.GetInt(ReviewController.KEY_USER_REVIEW, 0));
        Assert.Equal(storeReachable ? 1 : 0, prompt.Asked);
        // A dialog closed without rating is still an answer, with 0 stars; an unreachable store
        // leaves no answer at all.
        Assert.Equal(storeReachable ? new[] { rates ? 4 : 0 } : Array.Empty<int>(), Stars(ReviewManager.Answers));
    }

    [Fact]
    public void The_game_installs_its_review_dialog_which_records_a_tapped_star()
    {
        using GameHost game = OpenMenu();
        Game.UI.ReviewDialog dialog = Find<Game.UI.ReviewDialog>();
        Assert.Same(dialog, ReviewManager.Prompt);

        Global.Instance!.ReviewCtrl!.ShowTheReview();
        game.Step(3);
        Assert.True(dialog.IsShowing);
        Assert.True(dialog.GameObject.ActiveInHierarchy);
        // Stars are indexed from 0, so index 4 is the fifth star and must be recorded as 5.
        dialog.stars[4].OnClick.Invoke();
        game.Step(3);

        Assert.False(dialog.GameObject.ActiveInHierarchy);
        Assert.Equal(new[] { 5 }, Stars(ReviewManager.Answers));
        Assert.Equal(1, PlayerPrefs.GetInt(ReviewController.KEY_USER_REVIEW, 0));
        // The answer must also reach the file in the game's data folder, beyond the list in
        // memory.
        Assert.Contains("rated 5 of 5", System.IO.File.ReadAllText(System.IO.Path.Combine(game.DataPath, ReviewManager.FILE_NAME)), StringComparison.Ordinal);
    }

    /// <summary>
    /// Reduces the answers to their star counts, in order, so a test can compare them with a plain
    /// array.
    /// </summary>
    private static int[] Stars(IReadOnlyList<ReviewPromptResult> answers)
    {
        var stars = new int[answers.Count];
        for (int i = 0; i < stars.Length; i++)
        {
            stars[i] = answers[i].Stars;
        }

        return stars;
    }

    /// <summary>
    /// Includes inactive objects, since tests also ask for pop-ups that should not be open.
    /// </summary>
    private static T Find<T>()
        where T : Component
        => EngineObject.FindObjectOfType<T>(includeInactive: true)!;

    /// <summary>
    /// Called after ActiveSession. It puts the score and the end time, reckoned on the game's
    /// clock, into the game data and then runs Init with the last competition's id, so the running
    /// session ends after the given time.
    /// </summary>
    private static void EndSessionIn(Global hub, TimeSpan left, int sessionScore)
    {
        hub.GameD.SessionScore = sessionScore;
        hub.GameD.EndTimeBattlePassMode = hub.GameD.UTCNow.Add(left).Ticks;
        hub.Competition!.Init(300, 300, hub.GameD.LastCompetitionId, 0, 15);
    }

    private static GameHost OpenMenu()
    {
        GameHost game = GameHost.Start(loadFirstScene: true);
        // The hub must exist and its save be loaded, because the tests go straight to its
        // competition, review and game data.
        game.Host.StepUntil(() => EngineObject.FindObjectOfType<Game.UI.MainMenuScreen>() is not null && Global.HasInstance && Global.Instance!.SaveGameMgr.IsLoaded, maxFrames: FRAMES_PER_SECOND * 30);
        game.Step(2);
        return game;
    }
}
