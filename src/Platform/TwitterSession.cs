namespace Platform;

/// <summary>An open Twitter session. The id is a 64-bit number; it never fits 32 bits.</summary>
public sealed record TwitterSession(string UserName, long Id);
