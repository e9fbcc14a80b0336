namespace Platform;

/// <summary>How a sign-in prompt ended. Cancelled comes first so that an unset result never reads as a sign-in.</summary>
public enum SignInPromptOutcome
{
    Cancelled = 0,
    Confirmed = 1,
    Failed = 2,
}
