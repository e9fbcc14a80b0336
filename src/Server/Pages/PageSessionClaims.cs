using System.Globalization;
using System.Security.Claims;
using Microsoft.AspNetCore.Authentication.Cookies;

namespace Server.Pages;

/// <summary>
/// What the pages' session cookie carries, signed and encrypted by the host: the account's number, and the
/// account's page stamp at the login, so that moving the stamp on ends the session.
/// </summary>
public static class PageSessionClaims
{
    public const string SCHEME = CookieAuthenticationDefaults.AuthenticationScheme;
    public const string COOKIE_NAME = "kestrel_page_session";

    private const string ACCOUNT = "account";
    private const string STAMP = "stamp";

    public static ClaimsPrincipal For(long accountId, long stamp)
        => new(new ClaimsIdentity(
            [new Claim(ACCOUNT, accountId.ToString(CultureInfo.InvariantCulture)), new Claim(STAMP, stamp.ToString(CultureInfo.InvariantCulture))],
            SCHEME));

    /// <summary>The page stamp the session was signed in with; null for a visitor.</summary>
    public static long? StampOf(ClaimsPrincipal user)
        => user.FindFirst(STAMP)?.Value is string text && long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out long stamp) ? stamp : null;

    /// <summary>The signed-in account; null for a visitor.</summary>
    public static long? AccountOf(ClaimsPrincipal user)
        => user.FindFirst(ACCOUNT)?.Value is string text && long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out long id) ? id : null;
}
