using System;

namespace Platform;

/// <summary>
/// Shows the review dialog. On a phone the store draws it over the game; on the desktop the game shows its own,
/// and tests script the answers.
/// </summary>
public interface IReviewPrompt
{
    /// <summary><paramref name="done"/> is called exactly once, at once or on a later frame, on the engine's main thread.</summary>
    void Ask(Action<ReviewPromptResult> done);
}
