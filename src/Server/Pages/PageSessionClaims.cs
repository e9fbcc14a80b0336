using System.Globalization;
using System.Security.Claims;
using Microsoft.AspNetCore.Authentication.Cookies;

namespace Server.Pages;

/// <summary>What the pages' session cookie carries: only the account's number, signed and encrypted by the host.</summary>
public static class PageSessionClaims
{
    public const string SCHEME = CookieAuthenticationDefaults.AuthenticationScheme;
    public const string COOKIE_NAME = "kestrel_page_session";

    private const string ACCOUNT = "account";

    public static ClaimsPrincipal For(long accountId)
        => new(new ClaimsIdentity([new Claim(ACCOUNT, accountId.ToString(CultureInfo.InvariantCulture))], SCHEME));

    /// <summary>The signed-in account; null for a visitor.</summary>
    public static long? AccountOf(ClaimsPrincipal user)
        => user.FindFirst(ACCOUNT)?.Value is string text && long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out long id) ? id : null;
}
