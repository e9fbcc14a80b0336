/*
 * Serves the HTML pages for accounts, supporter tiers, tickets, the collection and the
 * leaderboard. MapPageRoutes builds one instance and binds its handlers to the paths. A GET
 * handler loads the visitor's account through ViewAsync and renders; a POST first passes
 * PostedAsync, which checks the antiforgery token and hands over the form. Handlers that change an
 * account run the change in a store unit and then call the matching page method again with a
 * message, so the reply shows freshly read data. Pages that need an account send a signed-out
 * visitor to the login form with the way back in the query.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Text;
using System.Threading.Tasks;
using Microsoft.AspNetCore.Antiforgery;
using Microsoft.AspNetCore.Authentication;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using Server.Accounts;
using Server.Cli;
using Server.Hosting;
using Server.Operations;
using Server.Storage;
using Server.Wire;

namespace Server.Pages;

/// <summary>
/// The platform's web pages on the stand-in, at the paths the game's links open: sign-up, supporter tiers, the
/// competition's tickets, the collection, invitations, the public leaderboard and the download page. A page
/// session comes only from an e-mail login on the pages, under the same failed-login limits as the game's.
/// </summary>
public sealed class PageRoutes
{
    /// <summary>Hearts an inviter is owed for each account registered through the invitation, as the game promises.</summary>
    public const int INVITATION_HEARTS = 5;

    /// <summary>
    /// Counted on the trimmed name. The forms carry it as maxlength too, but the handlers check it
    /// again because a post need not come from a browser that honours that.
    /// </summary>
    private const int MAX_NAME_LENGTH = 64;
    private const int MAX_PROVIDER_ID_LENGTH = 128;

    /// <summary>
    /// Path is the last segment of the sign-up address, Name the label shown, and Kind the value
    /// the account is found or created under. Each row gets both a GET and a POST route.
    /// </summary>
    private static readonly (string Path, string Name, int Kind)[] _providers =
    [
        ("facebook", "Facebook", LoginProfile.KIND_FACEBOOK),
        ("google", "Google", LoginProfile.KIND_GOOGLE),
        ("twitter", "Twitter", LoginProfile.KIND_TWITTER),
    ];

    /// <summary>
    /// Each RunAsync call hands a session to its delegate for one unit of work, so reads and writes
    /// that must agree with each other belong in the same call.
    /// </summary>
    private readonly IStore _store;
    /// <summary>
    /// Checks e-mail and password for the login page; registration does not go through it.
    /// </summary>
    private readonly LoginApi _logins;
    private readonly IAntiforgery _antiforgery;
    private readonly ServerOptions _options;
    /// <summary>
    /// Read once at construction and then served from memory by the style sheet's route.
    /// </summary>
    private readonly string _style;

    /// <summary>
    /// Private, so MapPageRoutes is where the instance is made. A missing embedded style sheet
    /// throws here, while the routes are being mapped, and not at the first page request.
    /// </summary>
    private PageRoutes(IStore store, LoginApi logins, IAntiforgery antiforgery, ServerOptions options)
    {
        _store = store;
        _logins = logins;
        _antiforgery = antiforgery;
        _options = options;
        using Stream css = typeof(PageRoutes).Assembly.GetManifestResourceStream("Server.Pages.pages.css")
            ?? throw new InvalidOperationException("The pages' style sheet is not built into the server.");
        using var reader = new StreamReader(css, Encoding.UTF8);
        _style = reader.ReadToEnd();
    }

    /// <summary>
    /// The mapped delegates all capture the one instance made here, so concurrent requests share
    /// its fields and nothing about a single request may be kept in them. A dependency that is not
    /// registered throws at this point.
    /// </summary>
    public static void MapPageRoutes(IEndpointRouteBuilder routes)
    {
        ArgumentNullException.ThrowIfNull(routes);
        IServiceProvider services = routes.ServiceProvider;
        var pages = new PageRoutes(
            services.GetRequiredService<IStore>(),
            services.GetRequiredService<LoginApi>(),
            services.GetRequiredService<IAntiforgery>(),
            services.GetRequiredService<ServerOptions>());
        routes.MapGet(PagePaths.STYLE, () => Results.Text(pages._style, "text/css; charset=utf-8"));
        Get(routes, PagePaths.HOME, pages.HomeAsync);
        // The null is the problem text: a first visit has none to show.
        Get(routes, PagePaths.LOGIN, http => pages.LoginFormAsync(http, null));
        // Each POST is wrapped in PostedAsync. A new one mapped without it would skip the
        // antiforgery check and have no form or view to work on.
        Post(routes, PagePaths.LOGIN, http => pages.PostedAsync(http, pages.LogInAsync));
        Post(routes, PagePaths.LOGOUT, http => pages.PostedAsync(http, pages.LogOutAsync));
        Get(routes, PagePaths.REGISTER, http => pages.RegisterFormAsync(http, http.Request.Query["invite"].ToString(), null));
        Post(routes, PagePaths.REGISTER, http => pages.PostedAsync(http, pages.RegisterAsync));
        // Mapped directly because the handler also takes the route's code, which the one-parameter
        // shape accepted by Get has no place for.
        routes.MapGet(PagePaths.INVITE + "/{code}", (HttpContext http, string code) => pages.InvitationAsync(http, code));
        Get(routes, PagePaths.DAILY_REWARDS, pages.DailyRewardsAsync);
        Get(routes, PagePaths.SUPPORTER, http => pages.SupporterAsync(http, null));
        Post(routes, PagePaths.SUPPORTER, http => pages.PostedAsync(http, pages.ChangeSupporterAsync));
        Get(routes, PagePaths.TICKETS, http => pages.TicketsAsync(http, null));
        Post(routes, PagePaths.TICKETS, http => pages.PostedAsync(http, pages.BuyTicketsAsync));
        Get(routes, PagePaths.COLLECTION, http => pages.CollectionAsync(http, null));
        Post(routes, PagePaths.COLLECTION, http => pages.PostedAsync(http, pages.ChangeCollectionAsync));
        Get(routes, PagePaths.LEADERBOARD, pages.LeaderboardAsync);
        Get(routes, PagePaths.DOWNLOAD, pages.DownloadAsync);
        // The loop variables are new in each pass, so every lambda keeps the page, name and kind
        // of its own provider.
        foreach ((string path, string name, int kind) in _providers)
        {
            string page = PagePaths.PROVIDER_SIGN_UP + "/" + path;
            Get(routes, page, http => pages.ProviderFormAsync(http, page, name, null));
            Post(routes, page, http => pages.PostedAsync(http, (h, form, view) => pages.ProviderSignUpAsync(h, form, view, page, name, kind)));
        }
    }

    /// <summary>Maps a handler as a handler (whose result is written), not as the bare request delegate its shape also fits.</summary>
    private static void Get(IEndpointRouteBuilder routes, string path, Func<HttpContext, Task<IResult>> handler) => routes.MapGet(path, (Delegate)handler);

    private static void Post(IEndpointRouteBuilder routes, string path, Func<HttpContext, Task<IResult>> handler) => routes.MapPost(path, (Delegate)handler);

    /// <summary>
    /// Encodes its text, so callers pass it plain; text encoded beforehand would show its entities
    /// on the page.
    /// </summary>
    private static string Notice(string text) => $"<p class=\"notice\" role=\"status\">{PageView.Encode(text)}</p>";

    /// <summary>
    /// Encodes in the same way as Notice; markup such as a link has to be appended after it, not
    /// passed in.
    /// </summary>
    private static string Problem(string text) => $"<p class=\"problem\" role=\"alert\">{PageView.Encode(text)}</p>";

    /// <summary>
    /// The label and value are encoded, while name, type and extra are written as given, so those
    /// three take only fixed text from this class. The name is also the id that the label points
    /// to, so it must be unique on its page.
    /// </summary>
    private static string Field(string label, string name, string type, string value = "", string extra = "")
        => $"<label for=\"{name}\">{PageView.Encode(label)}</label><input id=\"{name}\" name=\"{name}\" type=\"{type}\" value=\"{PageView.Encode(value)}\" {extra}>";

    /// <summary>
    /// The value makes a round trip through the browser, so the handler that reads it back treats
    /// it as input like any other field.
    /// </summary>
    private static string Hidden(string name, string value) => $"<input type=\"hidden\" name=\"{name}\" value=\"{PageView.Encode(value)}\">";

    /// <summary>Only a path of this site is followed after a login, never an address elsewhere.</summary>
    private static string LocalPath(string? path)
        => path is { Length: > 0 } && path[0] == '/' && !path.StartsWith("//", StringComparison.Ordinal) && !path.StartsWith("/\\", StringComparison.Ordinal)
            && Uri.IsWellFormedUriString(path, UriKind.Relative)
            ? path
            : PagePaths.HOME;

    /// <summary>
    /// Takes Unix milliseconds and shows them to the minute: 0 becomes 1970-01-01 00:00 UTC.
    /// </summary>
    private static string Day(long ms) => DateTimeOffset.FromUnixTimeMilliseconds(ms).UtcDateTime.ToString("yyyy-MM-dd HH:mm 'UTC'", CultureInfo.InvariantCulture);

    /// <summary>
    /// Any level other than 3, 4 or 5 reads as Free, including the 0 that stands for no tier.
    /// </summary>
    private static string TierName(int level) => level switch
    {
        3 => "Casual (tier 3)",
        4 => "Hardcore (tier 4)",
        5 => "Pro (tier 5)",
        _ => "Free",
    };

    /// <summary>
    /// Gives the page its account and clock. The account is null for a visitor without a page
    /// session, which is what the handlers test to decide on a redirect to the login.
    /// </summary>
    private async Task<PageView> ViewAsync(HttpContext http)
    {
        long? id = PageSessionClaims.AccountOf(http.User);
        (AccountRecord? account, long now) = await _store.RunAsync(s =>
        {
            // A cookie can outlive its account, so the row is looked for before it is loaded; if
            // it is gone, the visitor counts as signed out.
            AccountRecord? found = id is long n && s.ScalarLong("SELECT id FROM accounts WHERE id = $id", ("$id", n)) is not null ? AccountStore.Load(s, n) : null;
            // The time is taken in the same unit as the account, so a tier's expiry is judged at
            // the moment the record was read.
            return (found, s.NowMs);
        }).ConfigureAwait(false);
        return new PageView(http, _antiforgery, account, now);
    }

    /// <summary>A form's post: refused unless it carries this visitor's antiforgery token, so another site cannot post it.</summary>
    private async Task<IResult> PostedAsync(HttpContext http, Func<HttpContext, IFormCollection, PageView, Task<IResult>> handle)
    {
        // The content type is tested first and ends the check early; ReadFormAsync below throws on
        // a body that is not a form.
        if (!http.Request.HasFormContentType || !await _antiforgery.IsRequestValidAsync(http).ConfigureAwait(false))
        {
            PageView visitor = await ViewAsync(http).ConfigureAwait(false);
            // The full name is needed because the server has a StatusCodes of its own, used by the
            // operations' answers, and the short name would be ambiguous here.
            return visitor.Render("Form refused", Problem("This form was not sent from this site's page, or the page is too old. Open the page again and send it from there."), Microsoft.AspNetCore.Http.StatusCodes.Status400BadRequest);
        }

        IFormCollection form = await http.Request.ReadFormAsync().ConfigureAwait(false);
        // This view is read before the handler changes anything. A handler that alters the account
        // must load a new view to show the result, as the ones that call their page method again
        // do.
        return await handle(http, form, await ViewAsync(http).ConfigureAwait(false)).ConfigureAwait(false);
    }

    /// <summary>
    /// Escaping keeps the path in one query value: /user/supporter gives
    /// /login?return=%2Fuser%2Fsupporter, which LoginFormAsync reads back.
    /// </summary>
    private static IResult ToLogin(string returnTo) => Results.Redirect(PagePaths.LOGIN + "?return=" + Uri.EscapeDataString(returnTo));

    private async Task<IResult> HomeAsync(HttpContext http)
    {
        PageView view = await ViewAsync(http).ConfigureAwait(false);
        // The display name is chosen by the player; Notice encodes it, so it goes in plain.
        string who = view.Account is AccountRecord a
            ? Notice($"Signed in as {a.DisplayName}.")
            : $"<p><a href=\"{PagePaths.LOGIN}\">Log in</a> or <a href=\"{PagePaths.REGISTER}\">create an account</a> with your e-mail.</p>";
        return view.Render("Kestrel Run", $"<section>{who}<ul>"
            + $"<li><a href=\"{PagePaths.LEADERBOARD}\">The competition's leaderboard</a></li>"
            + $"<li><a href=\"{PagePaths.SUPPORTER}\">Become a supporter</a></li>"
            + $"<li><a href=\"{PagePaths.TICKETS}\">Competition tickets</a></li>"
            + $"<li><a href=\"{PagePaths.COLLECTION}\">The Orrin collection</a></li>"
            + $"<li><a href=\"{PagePaths.DOWNLOAD}\">Download the game</a></li></ul></section>");
    }

    /// <summary>
    /// Serves both the first visit and a failed login. After a failure the e-mail is filled in
    /// again, while the password field is left empty.
    /// </summary>
    private async Task<IResult> LoginFormAsync(HttpContext http, string? problem, string email = "", string? returnTo = null)
    {
        PageView view = await ViewAsync(http).ConfigureAwait(false);
        // A null returnTo means a GET, whose target is in the query. A failed post passes the
        // form's value instead, since the address it was posted to has no query. An empty target
        // becomes the home page.
        string target = LocalPath(returnTo ?? http.Request.Query["return"].ToString());
        return view.Render("Log in", (problem is null ? "" : Problem(problem)) + "<section>" + view.Form(
            PagePaths.LOGIN,
            Field("E-mail", "email", "email", email, "autocomplete=\"username\" required")
            + Field("Password", "password", "password", "", "autocomplete=\"current-password\" required")
            + Hidden("return", target)
            + "<button type=\"submit\">Log in</button>")
            + $"<p>No account yet? <a href=\"{PagePaths.REGISTER}\">Create one</a>.</p></section>");
    }

    private async Task<IResult> LogInAsync(HttpContext http, IFormCollection form, PageView view)
    {
        string email = form["email"].ToString();
        // The client's address goes along with the e-mail and password for the login limits. No
        // token is issued, because the page session is the cookie that SignInAsync sets.
        EmailLogin login = await _logins.CheckEmailLoginAsync(email, form["password"].ToString(), ClientAddress.Of(http, _options.TrustProxy), issueToken: false).ConfigureAwait(false);
        if (login.Kind != EmailLoginKind.Success)
        {
            // The typed target is passed on, so a visitor who mistypes the password still lands on
            // the page first asked for.
            return await LoginFormAsync(http, login.Message, email, form["return"].ToString()).ConfigureAwait(false);
        }

        await SignInAsync(http, login.AccountId).ConfigureAwait(false);
        // LocalPath is applied again although the form was built with a checked target: the hidden
        // field comes back from the browser and may hold anything.
        return Results.Redirect(LocalPath(form["return"].ToString()));
    }

    /// <summary>
    /// Sets the page cookie for an account the caller has already established, by a checked login
    /// or by creating it; it does no check of its own beyond the account's existence.
    /// </summary>
    private async Task SignInAsync(HttpContext http, long accountId)
    {
        // The stamp read here goes into the cookie's claims beside the account id. A null stamp
        // means there is no such account, and throwing stops a cookie from being issued for it.
        long stamp = await _store.RunAsync(s => AccountStore.PageStamp(s, accountId)).ConfigureAwait(false)
            ?? throw new InvalidOperationException($"Account {accountId} signed in on the pages does not exist.");
        await http.SignInAsync(PageSessionClaims.SCHEME, PageSessionClaims.For(accountId, stamp)).ConfigureAwait(false);
    }

    /// <summary>
    /// Reached only by POST and so behind the antiforgery check: a plain link or image address
    /// cannot log a visitor out.
    /// </summary>
    private async Task<IResult> LogOutAsync(HttpContext http, IFormCollection form, PageView view)
    {
        await http.SignOutAsync(PageSessionClaims.SCHEME).ConfigureAwait(false);
        return Results.Redirect(PagePaths.HOME);
    }

    /// <summary>
    /// Shown on a first visit and again for each refusal in RegisterAsync, which hands back the
    /// typed e-mail and name so that only the password must be entered again.
    /// </summary>
    private async Task<IResult> RegisterFormAsync(HttpContext http, string invite, string? problem, string email = "", string name = "")
    {
        PageView view = await ViewAsync(http).ConfigureAwait(false);
        // An empty code skips the lookup. An unknown code gives null, which drops the notice and
        // empties the hidden field, so the sign-up goes on without an invitation.
        string? inviter = invite.Length == 0 ? null : await InviterNameAsync(invite).ConfigureAwait(false);
        string invited = inviter is null ? "" : Notice($"{inviter} invited you: they get {INVITATION_HEARTS} hearts when you sign up.");
        return view.Render("Create an account", invited + (problem is null ? "" : Problem(problem)) + "<section>" + view.Form(
            PagePaths.REGISTER,
            Field("E-mail", "email", "email", email, "autocomplete=\"username\" required")
            + Field("Name in the game", "name", "text", name, $"maxlength=\"{MAX_NAME_LENGTH}\"")
            + Field($"Password (at least {AdminCommands.MIN_PASSWORD_LENGTH} characters)", "password", "password", "", $"autocomplete=\"new-password\" minlength=\"{AdminCommands.MIN_PASSWORD_LENGTH}\" required")
            + Hidden("invite", inviter is null ? "" : invite)
            + "<button type=\"submit\">Create the account</button>")
            + "</section>");
    }

    /// <summary>
    /// Gives null for an unknown code; both the sign-up form and the invitation page rely on that
    /// to tell a real invitation.
    /// </summary>
    private Task<string?> InviterNameAsync(string code)
        => _store.RunAsync(s => AccountChanges.FindByReferralCode(s, code) is long id ? AccountStore.Load(s, id).DisplayName : null);

    /// <summary>The same rules as <c>admin create-account</c>; a sign-up through an invitation owes the inviter its hearts.</summary>
    private async Task<IResult> RegisterAsync(HttpContext http, IFormCollection form, PageView view)
    {
        string given = form["email"].ToString();
        string password = form["password"].ToString();
        string invite = form["invite"].ToString();
        string nameText = form["name"].ToString().Trim();
        // From here on email is the normalised form, which is what gets stored, while given stays
        // as typed so a refusal shows the visitor their own text.
        if (!EmailAddress.TryNormalise(given, out string email))
        {
            return await RegisterFormAsync(http, invite, "That is not an e-mail address such as ann@example.com.", given, nameText).ConfigureAwait(false);
        }

        // Checked here as well as by the form's minlength, which a client may ignore.
        if (password.Length < AdminCommands.MIN_PASSWORD_LENGTH)
        {
            return await RegisterFormAsync(http, invite, $"The password must be at least {AdminCommands.MIN_PASSWORD_LENGTH} characters.", given, nameText).ConfigureAwait(false);
        }

        string name = nameText.Length > 0 ? nameText : email[..email.IndexOf('@', StringComparison.Ordinal)];
        // This comes after the fallback so that it covers a derived name too: an address with 65
        // characters before the @ is refused until a shorter name is typed.
        if (name.Length > MAX_NAME_LENGTH)
        {
            return await RegisterFormAsync(http, invite, $"The name must be 1 to {MAX_NAME_LENGTH} characters.", given, nameText).ConfigureAwait(false);
        }

        string address = ClientAddress.Of(http, _options.TrustProxy);
        // Null means the address is not locked. Otherwise the remaining milliseconds are worked
        // out inside the unit, where the lock's end and the store's clock are both at hand.
        if (await _store.RunAsync(s => LoginLimits.SignUpLockedUntil(s, address) is long until ? until - s.NowMs : (long?)null).ConfigureAwait(false) is long left)
        {
            // Rounds up, so the visitor is not told to return too early: 90,000 ms is 1.5 and
            // shows as 2 minutes. The lower bound of 1 avoids showing 0 when the lock is about to
            // end.
            long minutes = Math.Max(1, (long)Math.Ceiling(left / 60_000.0));
            return await RegisterFormAsync(http, invite, string.Create(CultureInfo.InvariantCulture, $"Too many sign-ups from this address: try again in {minutes} minutes."), given, nameText).ConfigureAwait(false);
        }

        // Hashed after the refusals, so a refused post costs no hash, and before the unit, so the
        // store is not held while hashing.
        string hash = PasswordHasher.Hash(password);
        // Counting the sign-up, creating the account and crediting the inviter share one unit of
        // the store.
        long? id = await _store.RunAsync(s =>
        {
            // Recorded before the outcome is known, so a post for an e-mail that is already taken
            // counts towards the address's limit as well.
            _ = LoginLimits.RecordSignUp(s, address);
            long? created = AccountStore.CreateEmailAccount(s, email, hash, name, GameSettings.Load(s));
            // Hearts are added only if an account was really created and the code leads to another
            // account. The code is looked up again because the posted field need not match the one
            // the form was shown with.
            if (created is long account && invite.Length > 0 && AccountChanges.FindByReferralCode(s, invite) is long inviter && inviter != account)
            {
                AccountChanges.AddInviteHearts(s, inviter, INVITATION_HEARTS);
            }

            return created;
        }).ConfigureAwait(false);
        // A null id means the e-mail was already in use. Leaving that decision to the creation
        // itself spares a separate check that another sign-up could slip past.
        if (id is not long accountId)
        {
            return await RegisterFormAsync(http, invite, "An account with that e-mail exists already: log in instead.", given, nameText).ConfigureAwait(false);
        }

        await SignInAsync(http, accountId).ConfigureAwait(false);
        return Results.Redirect(PagePaths.HOME);
    }

    /// <summary>
    /// Shows the form, or only a refusal when social login is switched off; in that case the
    /// problem text is not used.
    /// </summary>
    private async Task<IResult> ProviderFormAsync(HttpContext http, string page, string provider, string? problem)
    {
        PageView view = await ViewAsync(http).ConfigureAwait(false);
        if (!_options.AllowSocialLogin)
        {
            return view.Render($"Sign up with {provider}", Problem($"{provider} sign-ups are not available on this server: it takes e-mail accounts only.") + $"<p><a href=\"{PagePaths.REGISTER}\">Create an e-mail account</a>.</p>");
        }

        return view.Render($"Sign up with {provider}", (problem is null ? "" : Problem(problem)) + "<section><p>This development server stands in for the provider: give the account the game's sign-in uses.</p>" + view.Form(
            page,
            Field($"{provider} account id", "id", "text", "", $"maxlength=\"{MAX_PROVIDER_ID_LENGTH}\" required")
            + Field("Name in the game", "name", "text", "", $"maxlength=\"{MAX_NAME_LENGTH}\"")
            + "<button type=\"submit\">Create the account</button>")
            + "</section>");
    }

    private async Task<IResult> ProviderSignUpAsync(HttpContext http, IFormCollection form, PageView view, string page, string provider, int kind)
    {
        // The POST route is mapped whatever the option says, so the option is tested here too; the
        // form method then renders the refusal.
        if (!_options.AllowSocialLogin)
        {
            return await ProviderFormAsync(http, page, provider, null).ConfigureAwait(false);
        }

        string providerId = form["id"].ToString().Trim();
        string name = form["name"].ToString().Trim();
        // An id of 0 or more than 128 characters is refused. The name may be empty and is passed
        // on that way, as only its upper length is checked.
        if (providerId.Length is 0 or > MAX_PROVIDER_ID_LENGTH || name.Length > MAX_NAME_LENGTH)
        {
            return await ProviderFormAsync(http, page, provider, $"Give the {provider} account id (1 to {MAX_PROVIDER_ID_LENGTH} characters) and a name of at most {MAX_NAME_LENGTH}.").ConfigureAwait(false);
        }

        // An account that exists already leads to the same notice as a new one. The result is not
        // used and no page cookie is set: the player signs in from the game.
        await _store.RunAsync(s => AccountStore.FindOrCreateSocial(s, kind, providerId, name, "", mayCreate: true, GameSettings.Load(s))).ConfigureAwait(false);
        return view.Render($"Sign up with {provider}", Notice($"The {provider} account is ready: sign in with it from the game."));
    }

    private async Task<IResult> InvitationAsync(HttpContext http, string code)
    {
        PageView view = await ViewAsync(http).ConfigureAwait(false);
        string? inviter = await InviterNameAsync(code).ConfigureAwait(false);
        if (inviter is null)
        {
            // Answers 404 but still offers registration, without the code, since an unknown one
            // would credit nobody.
            return view.Render("Invitation", Problem("This invitation is not known here.") + $"<p><a href=\"{PagePaths.REGISTER}\">Create an account</a> anyway.</p>", Microsoft.AspNetCore.Http.StatusCodes.Status404NotFound);
        }

        // The code is escaped for a URL and the name encoded for HTML. The two are not
        // interchangeable: an unescaped & in the code would start another query parameter.
        return view.Render("You are invited", $"<section><p>{PageView.Encode(inviter)} invites you to Kestrel Run.</p>"
            + $"<p><a href=\"{PagePaths.REGISTER}?invite={Uri.EscapeDataString(code)}\">Create your account</a> and {PageView.Encode(inviter)} gets {INVITATION_HEARTS} hearts.</p></section>");
    }

    private async Task<IResult> DailyRewardsAsync(HttpContext http)
    {
        PageView view = await ViewAsync(http).ConfigureAwait(false);
        // The text is the same for everyone; the view is loaded only because rendering goes
        // through it.
        return view.Render("Daily rewards", $"<section><p>Play every day: the game's spin wheel and free rewards wait in its shop.</p><p><a href=\"{PagePaths.REGISTER}\">Create an account</a> to keep them on every device.</p></section>");
    }

    /// <summary>
    /// Called with null for a plain visit and with a message by ChangeSupporterAsync. It loads its
    /// own view each time, so a tier that was just set or ended shows at once.
    /// </summary>
    private async Task<IResult> SupporterAsync(HttpContext http, string? message)
    {
        PageView view = await ViewAsync(http).ConfigureAwait(false);
        if (view.Account is not AccountRecord account)
        {
            return ToLogin(PagePaths.SUPPORTER);
        }

        // The level as it holds now, not the stored number; the texts and the end button below all
        // follow from it.
        int level = account.SupporterLevelAt(view.NowMs);
        // A tier without a stored end shows no date.
        string until = level > 0 && account.SupporterExpires is long end ? " until " + Day(end) : "";
        // Suggests the date 30 days ahead in UTC: on 1 March the field starts at 31 March.
        string defaultEnd = DateTimeOffset.FromUnixTimeMilliseconds(view.NowMs).AddDays(30).UtcDateTime.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
        string choose = view.Form(
            PagePaths.SUPPORTER,
            "<label for=\"level\">Tier</label><select id=\"level\" name=\"level\">"
            + "<option value=\"3\">Casual (tier 3)</option><option value=\"4\">Hardcore (tier 4)</option><option value=\"5\">Pro (tier 5)</option></select>"
            + Field("Ends on (UTC)", "ends", "date", defaultEnd, "required")
            + Hidden("action", "become")
            + "<button type=\"submit\">Become a supporter</button>");
        // A visitor at level 0 has nothing to end, so the button's section is left out.
        string stop = level == 0 ? "" : "<section>" + view.Form(PagePaths.SUPPORTER, Hidden("action", "end") + "<button type=\"submit\" class=\"danger\">End the supporter tier</button>") + "</section>";
        return view.Render("Supporter", (message is null ? "" : Notice(message))
            + $"<section><p>Your tier: <strong id=\"tier\">{PageView.Encode(TierName(level))}</strong>{PageView.Encode(until)}.</p><p>Supporters see no ads in the game.</p></section>"
            + "<section>" + choose + "</section>" + stop);
    }

    private async Task<IResult> ChangeSupporterAsync(HttpContext http, IFormCollection form, PageView view)
    {
        if (view.Account is not AccountRecord account)
        {
            return ToLogin(PagePaths.SUPPORTER);
        }

        // Handled before the tier and date are read, because the end button's form sends neither.
        // Any other action is taken as a wish to become a supporter.
        if (form["action"].ToString() == "end")
        {
            // Level 0 with no end date clears the tier. The lambda returns true only because
            // RunAsync is used here in its form that yields a result.
            await _store.RunAsync(s => { AccountChanges.SetSupporter(s, account.Id, 0, null); return true; }).ConfigureAwait(false);
            return await SupporterAsync(http, "Your supporter tier has ended.").ConfigureAwait(false);
        }

        // NumberStyles.None allows digits only, so a sign or a space is refused, and the level is
        // checked again as the select's choices bind no one but the browser. The date is read as
        // midnight UTC at the start of that day.
        if (!int.TryParse(form["level"].ToString(), NumberStyles.None, CultureInfo.InvariantCulture, out int level) || level is not (3 or 4 or 5)
            || !DateTimeOffset.TryParseExact(form["ends"].ToString(), "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out DateTimeOffset day))
        {
            return await SupporterAsync(http, "Choose tier 3, 4 or 5 and the day it ends.").ConfigureAwait(false);
        }

        // The tier lasts through the chosen day.
        DateTimeOffset ends = day.AddDays(1);
        // At 15:00 on 10 May, choosing 10 May ends at 11 May 00:00 and passes; choosing 9 May ends
        // at 10 May 00:00 and is refused.
        if (ends.ToUnixTimeMilliseconds() <= view.NowMs)
        {
            return await SupporterAsync(http, "The end must be today or later.").ConfigureAwait(false);
        }

        await _store.RunAsync(s => { AccountChanges.SetSupporter(s, account.Id, level, ends); return true; }).ConfigureAwait(false);
        // The text shows the moment the tier stops, so choosing 10 May reads as until 11 May 00:00
        // UTC.
        return await SupporterAsync(http, $"You are a {TierName(level)} supporter until {Day(ends.ToUnixTimeMilliseconds())}.").ConfigureAwait(false);
    }

    /// <summary>
    /// Shows one of four states: no competition, tickets fixed for everyone, the maximum already
    /// held, or a form to buy more.
    /// </summary>
    private async Task<IResult> TicketsAsync(HttpContext http, string? message)
    {
        PageView view = await ViewAsync(http).ConfigureAwait(false);
        if (view.Account is not AccountRecord account)
        {
            return ToLogin(PagePaths.TICKETS);
        }

        // Read in a later unit than the account, so the page is only a snapshot; BuyTicketsAsync
        // decides from its own reads.
        Competition? competition = await _store.RunAsync(Competition.Current).ConfigureAwait(false);
        string notice = message is null ? "" : Notice(message);
        if (competition is null)
        {
            return view.Render("Competition tickets", notice + "<section><p>No competition is running now.</p></section>");
        }

        int held = competition.TicketsOf(account.Tickets);
        string about = $"<section><p>Competition <strong>{PageView.Encode(competition.Id)}</strong>, until {Day(competition.EndsAtMs)}; {competition.Minutes} minutes a session.</p>"
            + $"<p>You hold <strong id=\"tickets\">{held}</strong> of at most {competition.MaxTickets} tickets.</p></section>";
        // A set TicketsPerPlayer means everyone holds the same number, so no form is offered;
        // BuyTicketsAsync refuses on the same condition.
        if (competition.TicketsPerPlayer is not null)
        {
            return view.Render("Competition tickets", notice + about + "<section><p>Every player holds the same tickets in this competition: none are sold.</p></section>");
        }

        // Holding 7 of 10 leaves room for 3. The result can be negative if the maximum falls below
        // what the player holds, hence the test for 0 or less.
        int room = competition.MaxTickets - held;
        string buy = room <= 0
            ? "<p>You hold as many tickets as this competition allows.</p>"
            : view.Form(PagePaths.TICKETS, Field($"Tickets to buy (1 to {room})", "count", "number", "1", $"min=\"1\" max=\"{room}\" required") + "<button type=\"submit\">Buy</button>");
        return view.Render("Competition tickets", notice + about + "<section>" + buy + "</section>");
    }

    private async Task<IResult> BuyTicketsAsync(HttpContext http, IFormCollection form, PageView view)
    {
        if (view.Account is not AccountRecord account)
        {
            return ToLogin(PagePaths.TICKETS);
        }

        // Digits only, so a sign is refused, and a number too large for an int fails to parse.
        // Zero parses and is caught by the second test.
        if (!int.TryParse(form["count"].ToString(), NumberStyles.None, CultureInfo.InvariantCulture, out int count) || count < 1)
        {
            return await TicketsAsync(http, "Give how many tickets to buy, 1 or more.").ConfigureAwait(false);
        }

        // The competition is read again in the same unit that adds, so a competition that closed or changed its
        // maximum since the page was shown is what counts.
        string outcome = await _store.RunAsync(s =>
        {
            Competition? competition = Competition.Current(s);
            // A different rule from having no room: nothing is for sale at all, so the count is
            // not looked at.
            if (competition is null || competition.TicketsPerPlayer is not null)
            {
                return "No tickets are sold for the competition now.";
            }

            // Loaded again here and not taken from the view, whose record was read before this
            // unit and may miss a purchase made since.
            int held = AccountStore.Load(s, account.Id).Tickets;
            // The cast makes the sum a long: 5 held plus 2147483647 would wrap to a negative int
            // and pass the test. Max keeps the message from offering a negative number.
            if (held + (long)count > competition.MaxTickets)
            {
                return $"You can buy at most {Math.Max(0, competition.MaxTickets - held)} more tickets.";
            }

            // Here now is the ticket total that AddTickets returns, not a time. The maximum is
            // passed along as well.
            long now = AccountChanges.AddTickets(s, account.Id, count, competition.MaxTickets);
            return $"Bought {count} tickets: you hold {now}.";
        }).ConfigureAwait(false);
        return await TicketsAsync(http, outcome).ConfigureAwait(false);
    }

    /// <summary>
    /// Offers a single button, to get the ship or to give it back, according to what the account
    /// holds at this moment.
    /// </summary>
    private async Task<IResult> CollectionAsync(HttpContext http, string? message)
    {
        PageView view = await ViewAsync(http).ConfigureAwait(false);
        if (view.Account is not AccountRecord account)
        {
            return ToLogin(PagePaths.COLLECTION);
        }

        // The multiplier is a setting of the server, not of the account, and is read for each
        // request, so a changed setting shows on the next load.
        float multiplier = await _store.RunAsync(s => GameSettings.Load(s).OrrinMultiplier).ConfigureAwait(false);
        string state = account.HadNftShip ? "You hold the Orrin space ship." : "You do not hold the Orrin space ship.";
        string change = account.HadNftShip
            ? view.Form(PagePaths.COLLECTION, Hidden("action", "remove") + "<button type=\"submit\" class=\"danger\">Give the ship back</button>")
            : view.Form(PagePaths.COLLECTION, Hidden("action", "grant") + "<button type=\"submit\">Get the ship</button>");
        // Invariant formatting keeps the decimal point whatever the server's culture is: 1.25
        // shows as 1.25 and 2 as 2.
        return view.Render("The Orrin collection", (message is null ? "" : Notice(message))
            + $"<section><p id=\"ship\">{state}</p><p>The collection's bonus multiplier is {multiplier.ToString("0.##", CultureInfo.InvariantCulture)}.</p>{change}</section>");
    }

    private async Task<IResult> ChangeCollectionAsync(HttpContext http, IFormCollection form, PageView view)
    {
        if (view.Account is not AccountRecord account)
        {
            return ToLogin(PagePaths.COLLECTION);
        }

        // Only the exact word grant gives the ship; any other or missing action takes it away.
        // Both end in a set state, so posting the same form twice changes nothing more.
        bool grant = form["action"].ToString() == "grant";
        await _store.RunAsync(s => { AccountChanges.SetCollectionShip(s, account.Id, grant); return true; }).ConfigureAwait(false);
        return await CollectionAsync(http, grant ? "The ship is yours." : "The ship is given back.").ConfigureAwait(false);
    }

    /// <summary>
    /// Public: the view's account is not tested, so a signed-out visitor gets the table too.
    /// </summary>
    private async Task<IResult> LeaderboardAsync(HttpContext http)
    {
        PageView view = await ViewAsync(http).ConfigureAwait(false);
        (Competition? competition, List<LeaderboardRow> rows) = await _store.RunAsync(s =>
        {
            // The competition and its rows are read in one unit, so the ranking belongs to the
            // competition named above it even if another starts meanwhile.
            Competition? current = Competition.Current(s);
            return (current, current is null ? new List<LeaderboardRow>() : LeaderboardOperation.Top(s, current.Id));
        }).ConfigureAwait(false);
        if (competition is null)
        {
            return view.Render("Leaderboard", "<section><p>No competition is running now.</p></section>");
        }

        var table = new StringBuilder("<table id=\"leaderboard\"><thead><tr><th class=\"number\">Rank</th><th>Player</th><th class=\"number\">Score</th></tr></thead><tbody>");
        foreach (LeaderboardRow row in rows)
        {
            // Names come from players and are encoded one by one, because the finished table goes
            // into the page as markup.
            table.Append(CultureInfo.InvariantCulture, $"<tr><td class=\"number\">{row.Rank}</td><td>{PageView.Encode(row.Name)}</td><td class=\"number\">{row.Score}</td></tr>");
        }

        table.Append("</tbody></table>");
        // With no rows the table still shows its headings, followed by this line.
        string empty = rows.Count == 0 ? "<p>No scores yet.</p>" : "";
        return view.Render("Leaderboard", $"<section><p>Competition <strong>{PageView.Encode(competition.Id)}</strong>, until {Day(competition.EndsAtMs)}.</p>{table}{empty}</section>");
    }

    private async Task<IResult> DownloadAsync(HttpContext http)
    {
        PageView view = await ViewAsync(http).ConfigureAwait(false);
        string minimum = await _store.RunAsync(s => GameSettings.Load(s).MinGameVersion).ConfigureAwait(false);
        // An empty minimum means no version is refused. A set one is encoded here, as the sentence
        // goes into the page as markup.
        string oldest = minimum.Length == 0 ? "Every version of the game is served." : $"This server serves version {PageView.Encode(minimum)} of the game and later.";
        return view.Render("Download Kestrel Run", $"<section><p>{oldest}</p>"
            + "<p>Build the desktop game from its sources with the .NET SDK:</p><pre>dotnet run --project src/Desktop -c Release</pre>"
            + "<p>On a phone, the game's store page has the newest version.</p></section>");
    }
}
