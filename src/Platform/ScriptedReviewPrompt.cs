using System;
using System.Collections.Generic;

namespace Platform;

/// <summary>
/// Answers review dialogs from a queue of prepared answers, at once, and counts how often it was asked. Running
/// out of answers throws: a test that did not expect the dialog has found a fault.
/// </summary>
public sealed class ScriptedReviewPrompt : IReviewPrompt
{
    private readonly Queue<ReviewPromptResult> _answers = new();

    public int Asked { get; private set; }

    public ScriptedReviewPrompt Rate(int stars)
    {
        _answers.Enqueue(ReviewPromptResult.Rate(stars));
        return this;
    }

    public ScriptedReviewPrompt Close()
    {
        _answers.Enqueue(ReviewPromptResult.NotRated);
        return this;
    }

    public void Ask(Action<ReviewPromptResult> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        Asked++;
        if (!_answers.TryDequeue(out ReviewPromptResult answer))
        {
            throw new InvalidOperationException("No answer is scripted for the review dialog.");
        }

        done(answer);
    }
}
