using System;
using System.Security.Claims;
using System.Threading.Tasks;
using Microsoft.AspNetCore.Authentication;
using Microsoft.AspNetCore.Authentication.Cookies;
using Microsoft.AspNetCore.DataProtection.KeyManagement;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Server.Accounts;
using Server.Storage;

namespace Server.Pages;

/// <summary>What the web pages need of the host: their session cookie and the antiforgery tokens of their forms.</summary>
public static class PageServices
{
    /// <summary>A page session lasts this long after its last page, then the visitor logs in again.</summary>
    public static readonly TimeSpan SESSION_LIFETIME = TimeSpan.FromHours(2);

    public static IServiceCollection AddGamePages(this IServiceCollection services)
    {
        ArgumentNullException.ThrowIfNull(services);

        services.AddDataProtection();
        services.Configure<KeyManagementOptions>(o => o.XmlRepository = new MemoryXmlRepository());
        services.AddAuthentication(PageSessionClaims.SCHEME).AddCookie(PageSessionClaims.SCHEME, o =>
        {
            o.Cookie.Name = PageSessionClaims.COOKIE_NAME;
            o.Cookie.HttpOnly = true;
            o.Cookie.SameSite = SameSiteMode.Lax;
            o.Cookie.SecurePolicy = CookieSecurePolicy.SameAsRequest;
            o.ExpireTimeSpan = SESSION_LIFETIME;
            o.SlidingExpiration = true;
            o.LoginPath = PagePaths.LOGIN;
            o.Events = new CookieAuthenticationEvents { OnValidatePrincipal = ValidateAsync };
        });
        services.AddAntiforgery(o =>
        {
            o.Cookie.Name = "kestrel_page_form";
            o.Cookie.HttpOnly = true;
            o.Cookie.SameSite = SameSiteMode.Strict;
            o.Cookie.SecurePolicy = CookieSecurePolicy.SameAsRequest;
        });
        return services;
    }

    /// <summary>A page session holds while its account's page stamp is the one it signed in with; revoke-tokens moves it on.</summary>
    private static async Task ValidateAsync(CookieValidatePrincipalContext context)
    {
        ClaimsPrincipal? user = context.Principal;
        if (user is not null && PageSessionClaims.AccountOf(user) is long account && PageSessionClaims.StampOf(user) is long stamp)
        {
            IStore store = context.HttpContext.RequestServices.GetRequiredService<IStore>();
            if (await store.RunAsync(s => AccountStore.PageStamp(s, account)).ConfigureAwait(false) == stamp)
            {
                return;
            }
        }

        context.RejectPrincipal();
        await context.HttpContext.SignOutAsync(PageSessionClaims.SCHEME).ConfigureAwait(false);
    }
}
