namespace Platform;

/// <summary>The account a Google sign-in produced.</summary>
public sealed record GoogleSignInUser(string DisplayName, string UserId, string Email);
