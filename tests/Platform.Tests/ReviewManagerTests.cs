/*
 * Checks the two steps of asking for a review: requesting a flow, then launching it. Both return
 * an operation that is unfinished at first, so a test steps the host one frame before reading its
 * error or result. The launch needs the result of a finished request, which fixes the order of
 * calls. Store reachability, the prompt and the recorded answers are static on ReviewManager, and
 * each test that uses them creates a host first.
 */
using System;
using Engine.Hosting;
using Xunit;

namespace Platform.Tests;

/// <summary>The in-app review stand-in: every operation ends on a later frame, a flow is shown once, and the answer is recorded.</summary>
public sealed class ReviewManagerTests
{
    [Theory]
    [InlineData(true, ReviewErrorCode.NoError)]
    [InlineData(false, ReviewErrorCode.ErrorRequestingFlow)]
    public void A_request_ends_on_the_next_frame_with_a_flow_while_the_store_answers(bool reachable, ReviewErrorCode error)
    {
        using HeadlessHost host = TestHosts.Create();
        ReviewManager.IsStoreReachable = reachable;

        ReviewOperation request = new ReviewManager().RequestReviewFlow();
        Assert.False(request.IsDone);
        host.StepFrames(1);

        Assert.True(request.IsDone);
        Assert.Equal(error, request.Error);
        // An unreachable store gives an error and a null result, so callers must check before
        // launching.
        Assert.Equal(reachable, request.Result is not null);
    }

    /// <summary>
    /// Zero stands for closing the dialog without rating. It is still recorded, as an answer of 0
    /// stars, and the launch reports no error either way.
    /// </summary>
    [Theory]
    [InlineData(3)]
    [InlineData(0)]
    public void A_launch_shows_the_dialog_records_its_answer_and_succeeds_whatever_it_was(int stars)
    {
        using HeadlessHost host = TestHosts.Create();
        var prompt = new ScriptedReviewPrompt();
        ReviewManager.Prompt = stars > 0 ? prompt.Rate(stars) : prompt.Close();
        var manager = new ReviewManager();
        ReviewOperation request = manager.RequestReviewFlow();
        host.StepFrames(1);

        ReviewOperation launch = manager.LaunchReviewFlow(request.Result!);
        // The prompt is asked inside the launch call itself; only the operation's completion waits
        // for the next frame.
        Assert.Equal(1, prompt.Asked);
        Assert.False(launch.IsDone);
        host.StepFrames(1);

        Assert.Equal((true, ReviewErrorCode.NoError), (launch.IsDone, launch.Error));
        Assert.Equal(stars, Assert.Single(ReviewManager.Answers).Stars);
    }

    [Fact]
    public void A_flow_is_shown_once()
    {
        using HeadlessHost host = TestHosts.Create();
        var prompt = new ScriptedReviewPrompt().Rate(5);
        ReviewManager.Prompt = prompt;
        var manager = new ReviewManager();
        ReviewOperation request = manager.RequestReviewFlow();
        host.StepFrames(1);
        manager.LaunchReviewFlow(request.Result!);

        // Launching a used flow does not throw: the operation ends with an error, and the prompt
        // count stays at 1.
        ReviewOperation again = manager.LaunchReviewFlow(request.Result!);
        host.StepFrames(1);

        Assert.Equal(ReviewErrorCode.ErrorLaunchingFlow, again.Error);
        Assert.Equal(1, prompt.Asked);
    }

    /// <summary>
    /// 0 and 6 lie just outside the allowed range. A dismissed dialog is therefore scripted with
    /// Close, not with a rating of zero.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(6)]
    public void A_rating_is_one_to_five_stars(int stars)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => ReviewPromptResult.Rate(stars));
    }
}
