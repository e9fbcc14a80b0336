using System;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using Server.Monitoring;
using Server.Operations;
using Server.Wire;

namespace Server.Hosting;

/// <summary>The paths the game talks to: the three POST paths of the envelope, and the clock's status path; the web pages are <see cref="Pages.PageRoutes"/>.</summary>
public static class GameRoutes
{
    public const string API_GROUP = "/api";
    public const string GAME_PATH = API_GROUP + GAME;
    public const string GUEST_PATH = API_GROUP + GUEST;
    public const string LOGIN_PATH = API_GROUP + LOGIN;
    public const string STATUS_PATH = API_GROUP + STATUS;

    private const string GAME = "/game/kestrel-run";
    private const string GUEST = "/game/kestrel-run-guest";
    private const string LOGIN = "/auth/kestrel-run";
    private const string STATUS = "/game/kestrel-run/status";

    /// <summary>Maps the game's paths; the posts get <see cref="WithGamePipeline"/>.</summary>
    public static void MapGameRoutes(this IEndpointRouteBuilder routes)
    {
        ArgumentNullException.ThrowIfNull(routes);

        // Taken from the host's services once, here, rather than from a service scope opened for every request.
        GameApi game = routes.ServiceProvider.GetRequiredService<GameApi>();
        LoginApi logins = routes.ServiceProvider.GetRequiredService<LoginApi>();
        ServerOptions options = routes.ServiceProvider.GetRequiredService<ServerOptions>();
        ServerMetrics metrics = routes.ServiceProvider.GetRequiredService<ServerMetrics>();
        int maxBodyBytes = options.MaxBodyBytes;
        bool trustProxy = options.TrustProxy;
        RouteGroupBuilder api = routes.MapGroup(API_GROUP);

        // Only the "date" header matters to the game: it anchors its clock to this server's.
        api.MapGet(STATUS, () => Results.Text("""{"status":"ok"}""", WireAnswer.JSON));

        RouteGroupBuilder posts = api.MapGroup("").WithGamePipeline(maxBodyBytes);
        posts.MapPost(GAME, async (RequestBody body, HttpRequest request) => new WireResult(await game.HandleGameAsync(body.Memory, Authorization(request), SiteBase(request)).ConfigureAwait(false)));
        posts.MapPost(GUEST, async (RequestBody body) => new WireResult(Counted(metrics, "guest", await game.HandleGuestAsync(body.Memory).ConfigureAwait(false))));
        posts.MapPost(LOGIN, async (RequestBody body, HttpContext context) => new WireResult(Counted(metrics, "login", await logins.HandleLoginAsync(body.Memory, ClientAddress.Of(context, trustProxy)).ConfigureAwait(false))));
    }

    /// <summary>
    /// What every path that takes a body goes through: a fault becomes the game's 500 answer, and a body past
    /// <paramref name="maxBodyBytes"/> the game's 202 refusal. Its handlers take a <see cref="RequestBody"/>.
    /// </summary>
    public static TBuilder WithGamePipeline<TBuilder>(this TBuilder builder, int maxBodyBytes)
        where TBuilder : IEndpointConventionBuilder
    {
        ArgumentNullException.ThrowIfNull(builder);
        ArgumentOutOfRangeException.ThrowIfNegative(maxBodyBytes);
        return builder
            .WithMetadata(new BodyLimit(maxBodyBytes))
            .AddEndpointFilter<TBuilder, ServerFaultFilter>()
            .AddEndpointFilter<TBuilder, BodyLimitFilter>();
    }

    private static WireAnswer Counted(ServerMetrics metrics, string operation, WireAnswer answer)
    {
        metrics.Request(operation, answer.Status);
        return answer;
    }

    /// <summary>The address the game reached this server at, ending in "/": its pages are linked under it.</summary>
    private static string SiteBase(HttpRequest request) => $"{request.Scheme}://{request.Host.ToUriComponent()}{request.PathBase.ToUriComponent()}/";

    private static string? Authorization(HttpRequest request)
        => request.Headers.Authorization.ToString() is { Length: > 0 } header ? header : null;
}
