using System;

namespace Platform;

/// <summary>
/// Asks the player to sign in to a provider. On a phone the provider's own screen does this; on the desktop the
/// game shows its own dialog, and tests script the answers.
/// </summary>
public interface ISignInPrompt
{
    /// <summary>
    /// <paramref name="done"/> is called exactly once, at once or on a later frame, on the engine's main thread;
    /// the facility that asked hands its outcome to the game on the frame after.
    /// </summary>
    void Ask(string providerName, string suggestedName, Action<SignInPromptResult> done);
}
