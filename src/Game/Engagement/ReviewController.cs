using System;
using System.Collections;
using Engine.Diagnostics;
using Engine.Objects;
using Engine.Storage;
using Engine.Timing;
using Game.Core;
using Platform;

namespace Game.Engagement;

/// <summary>
/// Decides when to ask for a store review and starts the store's review flow. From the third competition session
/// on, each competition time-out asks, until a review flow has been launched once; then counting and asking stop
/// for good. The counters live in the preference store.
/// </summary>
public sealed class ReviewController : IReview
{
    public const string KEY_USER_REVIEW = "KEY_USER_REVIEW";
    public const string KEY_COUNT_TOKEN_TO_REVIEW = "KEY_COUNT_TOKEN_TO_REVIEW";
    public const int AMOUNT_COLLECTION_TOKEN_SHOW_REVIEW = 3;

    private readonly Behaviour _core;
    private ReviewManager? _reviewManager;

    /// <param name="core">The service hub's component, on which the review routine runs.</param>
    public ReviewController(Behaviour core)
    {
        _core = core ?? throw new ArgumentNullException(nameof(core));
    }

    private static bool IsReviewed => PlayerPrefs.GetInt(KEY_USER_REVIEW, 0) != 0;

    public bool CanShowReview()
    {
        if (IsReviewed)
        {
            Debug.Log("Already Reviewed");
            return false;
        }

        if (PlayerPrefs.GetInt(KEY_COUNT_TOKEN_TO_REVIEW, 0) >= AMOUNT_COLLECTION_TOKEN_SHOW_REVIEW)
        {
            return true;
        }

        Debug.Log("Trigger Review");
        return false;
    }

    public void AddTokenCount(int token)
    {
        if (!IsReviewed)
        {
            PlayerPrefs.SetInt(KEY_COUNT_TOKEN_TO_REVIEW, PlayerPrefs.GetInt(KEY_COUNT_TOKEN_TO_REVIEW, 0) + token);
        }
    }

    public void ShowTheReview() => _core.StartCoroutine(Review());

    /// <summary>Declining changes nothing: the count stays, so the prompt returns at the next time-out.</summary>
    public void RefreshCount()
    {
    }

    private IEnumerator Review()
    {
        _reviewManager = new ReviewManager();
        ReviewOperation request = _reviewManager.RequestReviewFlow();
        yield return new WaitUntil(() => request.IsDone);
        if (request.Error != ReviewErrorCode.NoError)
        {
            yield break;
        }

        ReviewOperation launch = _reviewManager.LaunchReviewFlow(request.Result!);
        yield return new WaitUntil(() => launch.IsDone);
        if (launch.Error != ReviewErrorCode.NoError)
        {
            yield break;
        }

        Debug.Log("Result Review: " + launch.Error);
        PlayerPrefs.SetInt(KEY_USER_REVIEW, 1);
    }
}
