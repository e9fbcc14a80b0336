/*
 * Drives a headless Chromium through the site's pages and then checks both what the page shows and
 * what the server's account store holds. The browser is shared by the class, while the server, its
 * database, the browser context and the page are new for each test case, so no case sees another's
 * accounts or cookies. A test usually seeds state with admin commands, acts through the page, then
 * reads the account directly from the store. Time comes from the server's hand-moved clock, which
 * starts at noon UTC on 2026-06-01; the dates typed into forms and commands are chosen around that
 * moment.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Threading.Tasks;
using Microsoft.Playwright;
using Server.Accounts;
using Web.Tests.Support;
using Xunit;

namespace Web.Tests;

/// <summary>The platform's pages in a real browser, against the real server: what a player does on each, and what the account holds after.</summary>
public sealed class PageFlowTests : IClassFixture<Browser>, IAsyncLifetime
{
    /// <summary>
    /// The two kinds end the pictures' file names, as in "home-phone" and "home-desktop".
    /// </summary>
    private const string PHONE = "phone";
    private const string DESKTOP = "desktop";

    /// <summary>
    /// Owned by the class fixture, so a test must not dispose it; doing so would take the browser
    /// from the tests that follow.
    /// </summary>
    private readonly Browser _browser;
    /// <summary>
    /// This and the next two are filled by InitializeAsync, since a constructor cannot await;
    /// nothing may use them before it has run.
    /// </summary>
    private WebServer _server = null!;
    private IBrowserContext _context = null!;
    private IPage _page = null!;

    public PageFlowTests(Browser browser) => _browser = browser;

    /// <summary>
    /// xUnit builds a new instance of the class for each test case, a theory's rows included, and
    /// awaits this before the test body. The new context starts without cookies, so a test begins
    /// as a visitor who is not signed in.
    /// </summary>
    public async Task InitializeAsync()
    {
        _server = await WebServer.StartAsync();
        _context = await _browser.Chromium.NewContextAsync(new BrowserNewContextOptions { ViewportSize = new ViewportSize { Width = 1280, Height = 800 } });
        _page = await _context.NewPageAsync();
    }

    /// <summary>
    /// Disposing the context closes its page as well, so the browser lets go of the site before the
    /// server stops.
    /// </summary>
    public async Task DisposeAsync()
    {
        await _context.DisposeAsync();
        await _server.DisposeAsync();
    }

    [BrowserFact]
    public async Task A_sign_up_creates_the_account_under_the_admin_rules_and_keeps_the_visitor_signed_in()
    {
        await _page.GotoAsync(_server.Url("register"));
        await FillRegistrationAsync("ann@example.com", "Ann", "short");
        // "short" has 5 characters, and the browser would hold the form back because of the
        // field's minlength. With the attribute gone the form is really posted, and the message
        // comes from the server's own rule.
        await _page.Locator("input[name=password]").EvaluateAsync("e => e.removeAttribute('minlength')");
        await _page.ClickAsync("button[type=submit]:has-text('Create the account')");
        Assert.Contains("at least 8 characters", await _page.InnerTextAsync(".problem"));

        // The same e-mail goes in again: had the refused attempt left an account behind, this one
        // would be turned away as taken.
        await FillRegistrationAsync("ann@example.com", "Ann", WebServer.PASSWORD);
        await _page.ClickAsync("button[type=submit]:has-text('Create the account')");

        Assert.Contains("Signed in as Ann", await _page.InnerTextAsync("main"));
        Assert.Equal("Ann", _server.Account("ann@example.com").DisplayName);
        IReadOnlyList<BrowserContextCookiesResult> cookies = await _context.CookiesAsync();
        // Single fails the test if the session cookie is missing or there twice. HttpOnly keeps it
        // from the page's scripts, and Lax keeps it off form posts coming from other sites.
        BrowserContextCookiesResult session = cookies.Single(c => c.Name == Server.Pages.PageSessionClaims.COOKIE_NAME);
        Assert.True(session.HttpOnly);
        Assert.Equal(SameSiteAttribute.Lax, session.SameSite);
        Assert.DoesNotContain("token", _page.Url, StringComparison.OrdinalIgnoreCase);
    }

    [BrowserFact]
    public async Task A_taken_email_is_refused_and_the_first_account_stays_as_it_was()
    {
        _server.Admin("create-account", "--email", "ann@example.com", "--password", WebServer.PASSWORD, "--name", "Ann");
        await _page.GotoAsync(_server.Url("register"));
        // The capitals are deliberate: the address must be matched without regard to case, or a
        // second account would be made beside Ann's.
        await FillRegistrationAsync("ANN@example.com", "Impostor", "another-password");
        await _page.ClickAsync("button[type=submit]:has-text('Create the account')");

        Assert.Contains("exists already", await _page.InnerTextAsync(".problem"));
        Assert.Equal("Ann", _server.Account("ann@example.com").DisplayName);
    }

    [BrowserFact]
    public async Task Five_wrong_passwords_on_the_page_lock_the_email_for_the_right_one_too()
    {
        _server.Admin("create-account", "--email", "ann@example.com", "--password", WebServer.PASSWORD);
        // The last failure allowed, with i at MAX_FAILED_LOGINS - 1, still gets the ordinary
        // message. The lock shows on the attempt after it, even though that one has the right
        // password.
        for (int i = 0; i < LoginLimits.MAX_FAILED_LOGINS; i++)
        {
            await LogInAsync("ann@example.com", "guess-" + i);
            Assert.Contains("Wrong e-mail or password", await _page.InnerTextAsync(".problem"));
        }

        await LogInAsync("ann@example.com", WebServer.PASSWORD);
        Assert.Contains("Too many failed logins", await _page.InnerTextAsync(".problem"));
        IAPIResponse metrics = await _context.APIRequest.GetAsync(_server.Url("metrics"));
        // The refusal of the right password must not count as another lockout, so the counter
        // stands at 1.
        Assert.Contains("kestrelrun_login_lockouts_total{subject=\"email\"} 1", await metrics.TextAsync(), StringComparison.Ordinal);

        // The clock moves only by hand, so no time has passed since the lock began and this lands
        // exactly on its end. The lock must therefore be over at LOCKOUT itself, not just after
        // it.
        _server.Clock.Advance(LoginLimits.LOCKOUT);
        await LogInAsync("ann@example.com", WebServer.PASSWORD);
        Assert.Contains("Signed in as", await _page.InnerTextAsync("main"));
    }

    [BrowserFact]
    public async Task Sign_ups_from_one_address_are_limited_and_the_limit_ends_with_its_lock()
    {
        // The browser reaches the server over loopback, so these sign-ups share one address, while
        // a new e-mail per turn rules out a refusal as taken. The limit itself must still be let
        // through; the sign-up after the loop is the first one too many.
        for (int i = 0; i < LoginLimits.MAX_SIGN_UPS_PER_ADDRESS; i++)
        {
            await SignUpAsync($"player{i}@example.com");
            Assert.Contains("Signed in as", await _page.InnerTextAsync("main"));
        }

        await SignUpAsync("late@example.com");
        Assert.Contains("Too many sign-ups from this address", await _page.InnerTextAsync(".problem"));

        // Had the refused sign-up made its account, this one would be told the e-mail is taken.
        _server.Clock.Advance(LoginLimits.LOCKOUT);
        await SignUpAsync("late@example.com");
        Assert.Contains("Signed in as", await _page.InnerTextAsync("main"));
    }

    /// <summary>
    /// Each row gives the value of the option to select and the text the page must then show for
    /// it.
    /// </summary>
    [BrowserTheory]
    [InlineData("3", "Casual (tier 3)")]
    [InlineData("4", "Hardcore (tier 4)")]
    [InlineData("5", "Pro (tier 5)")]
    public async Task The_supporter_page_sets_a_tier_until_the_chosen_day_and_ends_it(string level, string shown)
    {
        await SignedInAsync();
        await _page.GotoAsync(_server.Url("user/supporter"));
        Assert.Equal("Free", await _page.InnerTextAsync("#tier"));

        await _page.SelectOptionAsync("#level", level);
        await _page.FillAsync("#ends", "2026-07-15");
        await _page.ClickAsync("button:has-text('Become a supporter')");

        Assert.Equal(shown, await _page.InnerTextAsync("#tier"));
        AccountRecord account = _server.Account("ann@example.com");
        Assert.Equal(int.Parse(level, System.Globalization.CultureInfo.InvariantCulture), account.SupporterLevel);
        // The chosen day counts in full: 2026-07-15 is stored as the first instant of 16 July in
        // UTC, in Unix milliseconds. Midnight at the start of the 15th would cut the last day off.
        Assert.Equal(new DateTimeOffset(2026, 7, 16, 0, 0, 0, TimeSpan.Zero).ToUnixTimeMilliseconds(), account.SupporterExpires);

        await _page.ClickAsync("button:has-text('End the supporter tier')");
        Assert.Equal("Free", await _page.InnerTextAsync("#tier"));
        Assert.Equal(0, _server.Account("ann@example.com").SupporterLevel);
    }

    [BrowserFact]
    public async Task A_day_already_past_is_no_end_for_a_tier()
    {
        await SignedInAsync();
        await _page.GotoAsync(_server.Url("user/supporter"));
        // The day before the server's clock, which stands at 2026-06-01. The machine's real date
        // plays no part in the refusal, so the test gives the same result whenever it runs.
        await _page.FillAsync("#ends", "2026-05-31");
        await _page.ClickAsync("button:has-text('Become a supporter')");

        Assert.Contains("today or later", await _page.InnerTextAsync(".notice"));
        Assert.Equal(0, _server.Account("ann@example.com").SupporterLevel);
    }

    [BrowserFact]
    public async Task Tickets_are_bought_for_the_running_competition_up_to_its_maximum()
    {
        // Set before SignedInAsync creates the account, so that Ann starts with 1 ticket. With a
        // maximum of 4 the sums are: 1 + 2 bought = 3, then 2 more refused because 1 is left, then
        // 1 more = 4.
        _server.Admin("set-config", "--new-account-tickets", "1");
        _server.Admin("open-competition", "--id", "week-1", "--ends", "2026-06-08T00:00:00Z", "--max-tickets", "4");
        await SignedInAsync();
        await _page.GotoAsync(_server.Url("nft-marketplace/asset/8349"));
        Assert.Equal("1", await _page.InnerTextAsync("#tickets"));

        await _page.FillAsync("#count", "2");
        await _page.ClickAsync("button:has-text('Buy')");
        Assert.Equal("3", await _page.InnerTextAsync("#tickets"));

        // Past the maximum the browser's own check is taken away, so that the server's is what refuses.
        await _page.Locator("#count").EvaluateAsync("e => e.removeAttribute('max')");
        await _page.FillAsync("#count", "2");
        await _page.ClickAsync("button:has-text('Buy')");
        Assert.Contains("at most 1 more", await _page.InnerTextAsync(".notice"));
        // A purchase over the maximum is refused whole: the count stays at 3 and is not topped up
        // to 4.
        Assert.Equal(3, _server.Account("ann@example.com").Tickets);

        // Buying exactly what is left is allowed, and at the maximum the page says so.
        await _page.FillAsync("#count", "1");
        await _page.ClickAsync("button:has-text('Buy')");
        Assert.Equal("4", await _page.InnerTextAsync("#tickets"));
        Assert.Contains("as many tickets as this competition allows", await _page.InnerTextAsync("main"));
    }

    [BrowserFact]
    public async Task A_competition_that_gives_every_player_the_same_tickets_sells_none()
    {
        // The competition has both a fixed number of tickets and a higher maximum. The fixed
        // number wins: Ann sees 2 without buying, and the gap up to 4 is not for sale.
        _server.Admin("open-competition", "--id", "week-1", "--ends", "2026-06-08T00:00:00Z", "--tickets", "2", "--max-tickets", "4");
        await SignedInAsync();
        await _page.GotoAsync(_server.Url("nft-marketplace/asset/8349"));

        Assert.Equal("2", await _page.InnerTextAsync("#tickets"));
        Assert.Contains("none are sold", await _page.InnerTextAsync("main"));
        // CountAsync answers at once instead of waiting for an element to appear, which suits a
        // check that the field is absent from the loaded page.
        Assert.Equal(0, await _page.Locator("#count").CountAsync());
    }

    [BrowserFact]
    public async Task With_no_competition_running_no_tickets_are_offered()
    {
        // No open-competition command comes first, and a new database has no competition of its
        // own.
        await SignedInAsync();
        await _page.GotoAsync(_server.Url("nft-marketplace/asset/8349"));

        Assert.Contains("No competition is running", await _page.InnerTextAsync("main"));
        Assert.Equal(0, await _page.Locator("#count").CountAsync());
    }

    [BrowserFact]
    public async Task The_collection_page_grants_and_removes_the_ship()
    {
        await SignedInAsync();
        await _page.GotoAsync(_server.Url("collection/quillmoororrin"));

        await _page.ClickAsync("button:has-text('Get the ship')");
        // Read straight after the click, which relies on Playwright waiting for the navigation
        // that the click starts.
        Assert.True(_server.Account("ann@example.com").HadNftShip);
        Assert.Equal("You hold the Orrin space ship.", await _page.InnerTextAsync("#ship"));

        await _page.ClickAsync("button:has-text('Give the ship back')");
        Assert.False(_server.Account("ann@example.com").HadNftShip);
    }

    [BrowserFact]
    public async Task A_sign_up_through_an_invitation_credits_the_inviter_once()
    {
        _server.Admin("create-account", "--email", "bob@example.com", "--password", WebServer.PASSWORD, "--name", "Bob");
        // The code belongs to Bob's account from its creation by the admin command; no page has to
        // be opened to get one.
        string code = _server.Account("bob@example.com").ReferralCode;

        await _page.GotoAsync(_server.Url("invite/" + code));
        Assert.Contains("Bob invites you", await _page.InnerTextAsync("main"));
        // The test follows the link instead of opening the register page itself, because the
        // invitation has to travel from this page into the sign-up.
        await _page.ClickAsync("a:has-text('Create your account')");
        await FillRegistrationAsync("ann@example.com", "Ann", WebServer.PASSWORD);
        await _page.ClickAsync("button[type=submit]:has-text('Create the account')");

        // Equality with one INVITATION_HEARTS shows a single credit, since two would give double
        // the number. Ann, who was invited, gets none herself.
        Assert.Equal(Server.Pages.PageRoutes.INVITATION_HEARTS, _server.Account("bob@example.com").InviteHearts);
        Assert.Equal(0, _server.Account("ann@example.com").InviteHearts);
    }

    [BrowserFact]
    public async Task An_unknown_invitation_says_so()
    {
        // GotoAsync does not throw on an error status; it returns the response. Null comes back
        // only for moves such as one to an anchor on the same page, so the "!" below holds.
        IResponse? response = await _page.GotoAsync(_server.Url("invite/NOSUCHCODE"));
        Assert.Equal(404, response!.Status);
        Assert.Contains("not known", await _page.InnerTextAsync(".problem"));
    }

    [BrowserFact]
    public async Task The_public_leaderboard_lists_the_competition_in_the_games_order()
    {
        _server.Admin("open-competition", "--id", "week-1", "--ends", "2026-06-08T00:00:00Z");
        foreach ((string name, string score) in new[] { ("Cat", "900"), ("Dan", "1200"), ("Eve", "900") })
        {
            string email = name.ToLowerInvariant() + "@example.com";
            _server.Admin("create-account", "--email", email, "--password", WebServer.PASSWORD, "--name", name);
            _server.Admin("set-best-score", "--competition", "week-1", "--email", email, "--score", score);
            // Cat and Eve both have 900, so the second between them gives their entries different
            // times and the tie a definite order.
            _server.Clock.Advance(TimeSpan.FromSeconds(1));
        }

        await _page.GotoAsync(_server.Url("leaderboard"));
        IReadOnlyList<string> rows = await _page.Locator("#leaderboard tbody tr").AllInnerTextsAsync();

        // Dan's 1200 leads although he was entered second, and Cat stands before Eve because her
        // 900 came first. The tabs are what a table row's inner text puts between cells.
        Assert.Equal(["1\tDan\t1200", "2\tCat\t900", "3\tEve\t900"], rows);
    }

    [BrowserTheory]
    [InlineData("user/supporter")]
    [InlineData("nft-marketplace/asset/8349")]
    [InlineData("collection/quillmoororrin")]
    public async Task A_page_of_the_account_sends_a_visitor_to_log_in_and_back(string path)
    {
        _server.Admin("create-account", "--email", "ann@example.com", "--password", WebServer.PASSWORD, "--name", "Ann");
        await _page.GotoAsync(_server.Url(path));
        // GotoAsync follows redirects, so Url is where the visitor ended up. For "user/supporter"
        // the ending is "/login?return=%2Fuser%2Fsupporter": the slash is added first and then
        // escaped with the rest.
        Assert.EndsWith("/login?return=" + Uri.EscapeDataString("/" + path), _page.Url);

        await _page.FillAsync("#email", "ann@example.com");
        await _page.FillAsync("#password", WebServer.PASSWORD);
        await _page.ClickAsync("button:has-text('Log in')");

        Assert.Equal(_server.Url(path), _page.Url);
    }

    [BrowserFact]
    public async Task A_login_never_follows_a_return_address_off_the_site()
    {
        _server.Admin("create-account", "--email", "ann@example.com", "--password", WebServer.PASSWORD);
        // "//evil.example/" begins with a slash like a local path, but a browser reads it as
        // another host under the current scheme. A check for the leading slash alone would let it
        // through; the login must land on the home page instead.
        await _page.GotoAsync(_server.Url("login?return=" + Uri.EscapeDataString("//evil.example/")));
        await _page.FillAsync("#email", "ann@example.com");
        await _page.FillAsync("#password", WebServer.PASSWORD);
        await _page.ClickAsync("button:has-text('Log in')");

        Assert.Equal(_server.Url(""), _page.Url);
    }

    [BrowserFact]
    public async Task A_form_posted_without_the_pages_token_changes_nothing()
    {
        await SignedInAsync();

        // The signed-in browser's cookies go along, as they would with a form on another site; only the token is missing.
        IAPIResponse response = await _context.APIRequest.PostAsync(_server.Url("user/supporter"), new APIRequestContextOptions
        {
            Form = _context.APIRequest.CreateFormData().Set("action", "become").Set("level", "5").Set("ends", "2026-12-31"),
        });

        // The level and the end day are ones the page's own form may send, the day lying after the
        // clock's 1 June, so the refusal cannot be put down to a bad field.
        Assert.Equal(400, response.Status);
        Assert.Equal(0, _server.Account("ann@example.com").SupporterLevel);
    }

    [BrowserFact]
    public async Task Logging_out_ends_the_page_session()
    {
        await SignedInAsync();
        await _page.ClickAsync("header button:has-text('Log out')");
        // The log-out is proved by asking for a page that needs an account and being sent to log
        // in.
        await _page.GotoAsync(_server.Url("user/supporter"));

        Assert.Contains("/login", _page.Url);
    }

    [BrowserFact]
    public async Task Revoking_an_accounts_tokens_ends_its_page_sessions_and_a_new_login_holds()
    {
        await SignedInAsync();
        // Shows that the session works before it is revoked; without this, the redirect further
        // down would prove nothing.
        await _page.GotoAsync(_server.Url("user/supporter"));
        Assert.DoesNotContain("/login", _page.Url, StringComparison.Ordinal);
        _server.Admin("revoke-tokens", "--email", "ann@example.com");

        await _page.GotoAsync(_server.Url("user/supporter"));
        Assert.Contains("/login", _page.Url, StringComparison.Ordinal);
        // The answer must also clear the cookie in the browser, not merely ignore it.
        Assert.DoesNotContain(await _context.CookiesAsync(), c => c.Name == Server.Pages.PageSessionClaims.COOKIE_NAME);

        // The clock has not moved since the revocation, so this login falls in the same instant
        // and must still not be caught by it.
        await LogInAsync("ann@example.com", WebServer.PASSWORD);
        await _page.GotoAsync(_server.Url("user/supporter"));
        Assert.DoesNotContain("/login", _page.Url, StringComparison.Ordinal);
    }

    [BrowserFact]
    public async Task Every_page_reads_at_phone_and_desktop_widths()
    {
        // The competition, Bob's score and his invitation code give the ticket, leaderboard and
        // invitation pages something to show. Ann is signed in because the account pages would
        // otherwise redirect to the login.
        _server.Admin("open-competition", "--id", "week-1", "--ends", "2026-06-08T00:00:00Z");
        _server.Admin("create-account", "--email", "bob@example.com", "--password", WebServer.PASSWORD, "--name", "Bob");
        _server.Admin("set-best-score", "--competition", "week-1", "--email", "bob@example.com", "--score", "1500");
        await SignedInAsync();
        string code = _server.Account("bob@example.com").ReferralCode;
        (string Path, string Name)[] pages =
        [
            ("", "home"), ("user/supporter", "supporter"), ("nft-marketplace/asset/8349", "tickets"), ("collection/quillmoororrin", "collection"),
            ("leaderboard", "leaderboard"), ("download", "download"), ("invite/" + code, "invitation"), ("dailyrewards", "daily-rewards"),
        ];
        foreach ((int width, int height, string kind) in new[] { (390, 844, PHONE), (1280, 800, DESKTOP) })
        {
            // Set before the pages are opened, so that each is laid out at this width from the
            // start. Eight pages at two sizes give 16 pictures, named like "supporter-phone".
            await _page.SetViewportSizeAsync(width, height);
            foreach ((string path, string name) in pages)
            {
                IResponse? response = await _page.GotoAsync(_server.Url(path));
                Assert.Equal(200, response!.Status);

                // Nothing wider than the window: a phone never scrolls sideways.
                Assert.True(await _page.EvaluateAsync<bool>("() => document.documentElement.scrollWidth <= window.innerWidth"), $"{path} is wider than {width} px");
                await Screenshots.TakeAsync(_page, $"{name}-{kind}");
            }
        }

        // These two pages are pictured as a visitor sees them. The window still has the size from
        // the last turn of the loop, so DESKTOP must stay last there for the file names to be
        // true.
        await _page.ClickAsync("header button:has-text('Log out')");
        foreach ((string path, string name) in new[] { ("login", "login"), ("register", "register") })
        {
            await _page.GotoAsync(_server.Url(path));
            await Screenshots.TakeAsync(_page, $"{name}-{DESKTOP}");
        }
    }

    /// <summary>
    /// Leaves the outcome to the caller, which expects success or a refusal depending on the test.
    /// </summary>
    private async Task SignUpAsync(string email)
    {
        await _page.GotoAsync(_server.Url("register"));
        await FillRegistrationAsync(email, "Player", WebServer.PASSWORD);
        await _page.ClickAsync("button[type=submit]:has-text('Create the account')");
    }

    /// <summary>
    /// Needs the registration form to be open already. FillAsync replaces what a field holds, so it
    /// also works on a form that came back after a refusal.
    /// </summary>
    private async Task FillRegistrationAsync(string email, string name, string password)
    {
        await _page.FillAsync("#email", email);
        await _page.FillAsync("#name", name);
        await _page.FillAsync("#password", password);
    }

    /// <summary>
    /// Opens the login page anew on each call, so a message left from an earlier attempt cannot
    /// satisfy the caller's check. Success is not checked here.
    /// </summary>
    private async Task LogInAsync(string email, string password)
    {
        await _page.GotoAsync(_server.Url("login"));
        await _page.FillAsync("#email", email);
        await _page.FillAsync("#password", password);
        await _page.ClickAsync("button:has-text('Log in')");
    }

    /// <summary>
    /// Call it at most once in a test, and not where Ann exists already, since it creates her
    /// account itself. The closing check makes a failed login show here and not later as a puzzling
    /// redirect.
    /// </summary>
    private async Task SignedInAsync()
    {
        _server.Admin("create-account", "--email", "ann@example.com", "--password", WebServer.PASSWORD, "--name", "Ann");
        await LogInAsync("ann@example.com", WebServer.PASSWORD);
        Assert.Contains("Signed in as Ann", await _page.InnerTextAsync("main"));
    }
}
