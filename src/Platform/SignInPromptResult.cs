using System;

namespace Platform;

/// <summary>
/// The player's answer to a sign-in prompt. A dialog only ever confirms or cancels; a failure stands for a
/// provider that could not be reached, which tests rehearse through a scripted prompt.
/// </summary>
public readonly struct SignInPromptResult
{
    private readonly string? _displayName;
    private readonly string? _error;

    private SignInPromptResult(SignInPromptOutcome outcome, string? displayName, bool shareEmail, string? error)
    {
        Outcome = outcome;
        _displayName = displayName;
        ShareEmail = shareEmail;
        _error = error;
    }

    public static SignInPromptResult Cancelled => default;

    public SignInPromptOutcome Outcome { get; }

    /// <summary>The name the player signed in with, trimmed; empty unless confirmed.</summary>
    public string DisplayName => _displayName ?? "";

    /// <summary>Whether the player lets the provider hand out an e-mail address.</summary>
    public bool ShareEmail { get; }

    public string Error => _error ?? "";

    public static SignInPromptResult Confirm(string displayName, bool shareEmail = true)
    {
        ArgumentNullException.ThrowIfNull(displayName);
        return new SignInPromptResult(SignInPromptOutcome.Confirmed, displayName.Trim(), shareEmail, null);
    }

    public static SignInPromptResult Fail(string error)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(error);
        return new SignInPromptResult(SignInPromptOutcome.Failed, null, false, error);
    }
}
