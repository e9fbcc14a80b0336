/*
 * Signs up through the provider pages and checks the result in the account store. Whether social
 * logins are taken is set when a server starts, so each test starts its own and disposes it at the
 * end, sharing nothing but the browser.
 */
using System.Threading.Tasks;
using Microsoft.Playwright;
using Web.Tests.Support;
using Xunit;

namespace Web.Tests;

/// <summary>The provider sign-up pages the game opens when a social sign-in has no account: only where the server takes social logins.</summary>
public sealed class ProviderSignUpTests : IClassFixture<Browser>
{
    private readonly Browser _browser;

    public ProviderSignUpTests(Browser browser) => _browser = browser;

    [BrowserTheory]
    [InlineData("facebook", LoginProfileKinds.FACEBOOK)]
    [InlineData("google", LoginProfileKinds.GOOGLE)]
    [InlineData("twitter", LoginProfileKinds.TWITTER)]
    public async Task A_provider_sign_up_creates_the_account_its_sign_in_finds(string provider, int kind)
    {
        await using WebServer server = await WebServer.StartAsync(allowSocialLogin: true);
        // Opened directly on the browser, the page gets a context of its own, which closes along
        // with it.
        IPage page = await _browser.Chromium.NewPageAsync();
        await page.GotoAsync(server.Url("auth/" + provider));
        await page.FillAsync("#id", "pid-42");
        await page.FillAsync("#name", "Zed");
        await page.ClickAsync("button:has-text('Create the account')");

        Assert.Contains("is ready", await page.InnerTextAsync(".notice"));
        // The lookup is told not to create an account, so a name comes back only if the page made
        // one under this provider's number and id.
        Assert.Equal("Zed", server.SocialName(kind, "pid-42"));
        await page.CloseAsync();
    }

    [BrowserFact]
    public async Task Without_social_logins_the_page_offers_an_email_account_and_creates_nothing()
    {
        await using WebServer server = await WebServer.StartAsync(allowSocialLogin: false);
        IPage page = await _browser.Chromium.NewPageAsync();
        await page.GotoAsync(server.Url("auth/google"));

        Assert.Contains("not available on this server", await page.InnerTextAsync(".problem"));
        // The form itself must be missing, not just refused when sent.
        Assert.Equal(0, await page.Locator("#id").CountAsync());
        await page.CloseAsync();
    }
}
