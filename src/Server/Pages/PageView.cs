using System;
using System.Text;
using System.Text.Encodings.Web;
using Microsoft.AspNetCore.Antiforgery;
using Microsoft.AspNetCore.Http;
using Server.Accounts;

namespace Server.Pages;

/// <summary>
/// One page being answered: who is signed in, and the HTML around a page's own part. Every form carries the
/// antiforgery token of this visitor, so a form posted from another site is refused.
/// </summary>
public sealed class PageView
{
    public const string HTML = "text/html; charset=utf-8";

    private readonly HttpContext _http;
    private readonly IAntiforgery _antiforgery;

    public PageView(HttpContext http, IAntiforgery antiforgery, AccountRecord? account, long nowMs)
    {
        _http = http ?? throw new ArgumentNullException(nameof(http));
        _antiforgery = antiforgery ?? throw new ArgumentNullException(nameof(antiforgery));
        Account = account;
        NowMs = nowMs;
    }

    /// <summary>The signed-in account; null for a visitor.</summary>
    public AccountRecord? Account { get; }

    public long NowMs { get; }

    public static string Encode(string text) => HtmlEncoder.Default.Encode(text);

    /// <summary>A posting form to <paramref name="action"/> holding <paramref name="fields"/> (already HTML) and the antiforgery token.</summary>
    public string Form(string action, string fields, string? cssClass = null)
    {
        AntiforgeryTokenSet tokens = _antiforgery.GetAndStoreTokens(_http);
        string css = cssClass is null ? "" : $" class=\"{Encode(cssClass)}\"";
        return $"<form method=\"post\" action=\"{Encode(action)}\"{css}><input type=\"hidden\" name=\"{Encode(tokens.FormFieldName)}\" value=\"{Encode(tokens.RequestToken ?? "")}\">{fields}</form>";
    }

    /// <summary>The whole page: the header with the site's links and the visitor's state, then <paramref name="main"/>.</summary>
    public IResult Render(string title, string main, int status = StatusCodes.Status200OK)
    {
        var html = new StringBuilder(4096);
        html.Append("<!doctype html><html lang=\"en\"><head><meta charset=\"utf-8\">")
            .Append("<meta name=\"viewport\" content=\"width=device-width, initial-scale=1\">")
            .Append("<title>").Append(Encode(title)).Append(" · Kestrel Run</title>")
            .Append("<link rel=\"stylesheet\" href=\"").Append(PagePaths.STYLE).Append("\"></head><body><header>")
            .Append("<a class=\"brand\" href=\"").Append(PagePaths.HOME).Append("\">Kestrel Run</a>")
            .Append("<a href=\"").Append(PagePaths.LEADERBOARD).Append("\">Leaderboard</a>")
            .Append("<a href=\"").Append(PagePaths.SUPPORTER).Append("\">Supporter</a>")
            .Append("<a href=\"").Append(PagePaths.TICKETS).Append("\">Tickets</a>")
            .Append("<a href=\"").Append(PagePaths.COLLECTION).Append("\">Collection</a>")
            .Append("<a href=\"").Append(PagePaths.DOWNLOAD).Append("\">Download</a>");
        if (Account is AccountRecord account)
        {
            html.Append("<span class=\"who\">").Append(Encode(account.DisplayName)).Append("</span>")
                .Append(Form(PagePaths.LOGOUT, "<button type=\"submit\">Log out</button>"));
        }
        else
        {
            html.Append("<a href=\"").Append(PagePaths.LOGIN).Append("\">Log in</a>");
        }

        html.Append("</header><main><h1>").Append(Encode(title)).Append("</h1>").Append(main).Append("</main></body></html>");
        return Results.Content(html.ToString(), HTML, Encoding.UTF8, status);
    }
}
