namespace Game.Core;

/// <summary>
/// The review prompt's counters as the rest of the game reaches them through the service hub: the competition
/// counts its sessions and asks at each time-out whether to ask for a review, and the rating pop-up starts it.
/// </summary>
public interface IReview
{
    /// <summary>Whether a competition time-out should ask for a review.</summary>
    bool CanShowReview();

    /// <summary>Counts toward the prompt until a review flow has been launched once.</summary>
    void AddTokenCount(int token);

    /// <summary>Starts the store's review flow.</summary>
    void ShowTheReview();

    /// <summary>The player declined; the prompt comes again at the next time-out.</summary>
    void RefreshCount();
}
