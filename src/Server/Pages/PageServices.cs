using System;
using Microsoft.AspNetCore.DataProtection.KeyManagement;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;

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
}
