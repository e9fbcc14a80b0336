namespace Platform;

/// <summary>One question a scripted prompt was asked.</summary>
public readonly record struct SignInRequest(string ProviderName, string SuggestedName);
