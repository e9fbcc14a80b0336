using System;
using Engine.Diagnostics;

namespace Platform;

/// <summary>The prompt of a run without a window: nobody can answer, so every sign-in is cancelled.</summary>
public sealed class AutoCancelSignInPrompt : ISignInPrompt
{
    public void Ask(string providerName, string suggestedName, Action<SignInPromptResult> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        Debug.Log($"No one can answer the {providerName} sign-in here; it is cancelled.");
        done(SignInPromptResult.Cancelled);
    }
}
