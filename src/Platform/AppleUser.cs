namespace Platform;

/// <summary>The account an Apple sign-in produced.</summary>
public sealed record AppleUser(string Name, string Id, string Email);
