using System;
using Engine.Diagnostics;

namespace Platform;

/// <summary>The review dialog of a run with nobody to see it: it closes without a rating.</summary>
public sealed class AutoCloseReviewPrompt : IReviewPrompt
{
    public void Ask(Action<ReviewPromptResult> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        Debug.Log("No one can rate the game here; the review dialog closes.");
        done(ReviewPromptResult.NotRated);
    }
}
