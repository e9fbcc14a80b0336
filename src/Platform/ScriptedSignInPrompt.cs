using System;
using System.Collections.Generic;

namespace Platform;

/// <summary>
/// Answers sign-ins from a queue of prepared answers, at once, and records what it was asked. Running out of
/// answers throws: a test that did not expect a prompt has found a fault.
/// </summary>
public sealed class ScriptedSignInPrompt : ISignInPrompt
{
    private readonly Queue<SignInPromptResult> _answers = new();
    private readonly List<SignInRequest> _requests = new();

    public IReadOnlyList<SignInRequest> Requests => _requests;

    public int PendingAnswers => _answers.Count;

    public ScriptedSignInPrompt Confirm(string displayName, bool shareEmail = true)
    {
        _answers.Enqueue(SignInPromptResult.Confirm(displayName, shareEmail));
        return this;
    }

    public ScriptedSignInPrompt Cancel()
    {
        _answers.Enqueue(SignInPromptResult.Cancelled);
        return this;
    }

    public ScriptedSignInPrompt Fail(string error)
    {
        _answers.Enqueue(SignInPromptResult.Fail(error));
        return this;
    }

    public void Ask(string providerName, string suggestedName, Action<SignInPromptResult> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        _requests.Add(new SignInRequest(providerName, suggestedName));
        if (!_answers.TryDequeue(out SignInPromptResult answer))
        {
            throw new InvalidOperationException($"No answer is scripted for the {providerName} sign-in.");
        }

        done(answer);
    }
}
