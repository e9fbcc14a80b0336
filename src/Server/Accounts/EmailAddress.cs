/*
 * Turns typed text into the key that accounts are stored and looked up under, trimming and
 * lower-casing first so that the shape checks and the caller work on the same form.
 */
using System;

namespace Server.Accounts;

/// <summary>E-mail addresses as accounts are keyed: trimmed and lower-cased, with a plain shape check.</summary>
public static class EmailAddress
{
    private const int MAX_LENGTH = 254;

    public static bool TryNormalise(string? text, out string email)
    {
        email = (text ?? "").Trim().ToLowerInvariant();
        if (email.Length is 0 or > MAX_LENGTH)
        {
            return false;
        }

        int at = email.IndexOf('@');
        if (at <= 0 || at != email.LastIndexOf('@') || at == email.Length - 1)
        {
            return false;
        }

        string domain = email[(at + 1)..];
        if (!domain.Contains('.', StringComparison.Ordinal) || domain.StartsWith('.') || domain.EndsWith('.'))
        {
            return false;
        }

        foreach (char c in email)
        {
            if (char.IsWhiteSpace(c) || char.IsControl(c))
            {
                return false;
            }
        }

        return true;
    }
}
