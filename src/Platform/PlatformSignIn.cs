using System;
using System.Collections.Generic;
using Engine.Hosting;

namespace Platform;

/// <summary>
/// What the desktop stand-ins of the phone sign-in facilities share: the prompt that asks the player, and the
/// rule that every outcome reaches the game on a later frame on the main thread, as a real SDK callback does,
/// never inside the call that started it.
/// </summary>
public static class PlatformSignIn
{
    private const string DEFAULT_SUGGESTED_NAME = "Player";

    private static readonly ContextLocal<ISignInPrompt> _prompt = new(() => new AutoCancelSignInPrompt());
    private static readonly ContextLocal<Dictionary<string, string>> _lastNames = new(() => new Dictionary<string, string>());

    /// <summary>The prompt of this engine; a window game installs its dialog, a run without one cancels.</summary>
    public static ISignInPrompt Prompt
    {
        get => _prompt.Value;
        set => _prompt.Value = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>
    /// Asks the player; <paramref name="answered"/> runs when the prompt answers, which may be inside this call,
    /// so it only records the outcome and leaves the game's callback to <see cref="Later"/>. The last name
    /// confirmed for the provider is offered again, as a phone remembers its accounts.
    /// </summary>
    internal static void Ask(string providerName, Action<SignInPromptResult> answered)
    {
        EngineContext context = EngineContext.Current;
        Dictionary<string, string> lastNames = _lastNames.Value;
        string suggested = lastNames.TryGetValue(providerName, out string? last) ? last : DEFAULT_SUGGESTED_NAME;
        bool done = false;
        Prompt.Ask(providerName, suggested, result =>
        {
            if (EngineContext.CurrentOrNull != context)
            {
                throw new InvalidOperationException($"The {providerName} sign-in prompt must answer on the engine's main thread.");
            }

            if (done)
            {
                throw new InvalidOperationException($"The {providerName} sign-in prompt answered twice.");
            }

            done = true;
            if (result.Outcome == SignInPromptOutcome.Confirmed)
            {
                if (result.DisplayName.Length == 0)
                {
                    result = SignInPromptResult.Fail("No display name was given.");
                }
                else
                {
                    lastNames[providerName] = result.DisplayName;
                }
            }

            answered(result);
        });
    }

    /// <summary>Runs <paramref name="callback"/> on the next frame of the calling thread's engine.</summary>
    internal static void Later(Action callback) => EngineContext.Current.MainThread.Post(callback);
}
