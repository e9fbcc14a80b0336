using System;
using System.IO;
using System.Linq;
using System.Threading.Tasks;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Server.Operations;
using Server.Storage;
using Server.Wire;

namespace Server.Hosting;

/// <summary>
/// The backend stand-in as one object: the database, the envelope and the HTTP paths the game posts to.
/// <see cref="StartAsync"/> returns once it listens; tests start it on port 0 and read <see cref="BaseUrl"/>.
/// </summary>
public sealed class GameServer : IAsyncDisposable
{
    public const string GAME_PATH = "/api/game/kestrel-run";
    public const string GUEST_PATH = "/api/game/kestrel-run-guest";
    public const string LOGIN_PATH = "/api/auth/kestrel-run";
    public const string STATUS_PATH = "/api/game/kestrel-run/status";
    public const string BENCH_PATH = "/bench/plain";

    private readonly WebApplication _app;

    private GameServer(WebApplication app, Store store, string baseUrl)
    {
        _app = app;
        Store = store;
        BaseUrl = baseUrl;
    }

    public Store Store { get; }

    /// <summary>The first address listened on, ending in "/", in the form the game's <c>--server</c> takes.</summary>
    public string BaseUrl { get; }

    public static async Task<GameServer> StartAsync(ServerOptions options, TimeProvider time, LogLevel logLevel = LogLevel.Information)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(time);
        foreach (string url in options.Urls)
        {
            if (!ServerOptions.TryCheckUrl(url, out string error))
            {
                throw new ArgumentException(error, nameof(options));
            }
        }

        var cipher = new EnvelopeCipher(options.EnvelopeKey);
        Store store = Store.Open(options.DataDirectory, time);
        try
        {
            WebApplicationBuilder builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
            {
                Args = [],
                ContentRootPath = AppContext.BaseDirectory,
            });
            builder.Logging.ClearProviders();
            builder.Logging.AddSimpleConsole(o => o.SingleLine = true);
            builder.Logging.SetMinimumLevel(logLevel);
            builder.Logging.AddFilter("Microsoft", LogLevel.Warning);
            builder.WebHost.UseUrls([.. options.Urls]);
            builder.WebHost.ConfigureKestrel(k =>
            {
                k.AddServerHeader = false;
                k.Limits.MaxRequestBodySize = (long)options.MaxBodyBytes * 2;
            });

            WebApplication app = builder.Build();
            ILogger log = app.Logger;
            var api = new GameApi(store, cipher, time, log);
            int cap = options.MaxBodyBytes;
            app.MapPost(GAME_PATH, (HttpContext c) => Serve(c, cap, log, api, GAME_PATH));
            app.MapPost(GUEST_PATH, (HttpContext c) => Serve(c, cap, log, api, GUEST_PATH));
            app.MapPost(LOGIN_PATH, (HttpContext c) => Serve(c, cap, log, api, LOGIN_PATH));

            // Only the "date" header matters to the game: it anchors its clock to this server's.
            app.MapGet(STATUS_PATH, () => Results.Text("""{"status":"ok"}""", WireAnswer.JSON));
            foreach (string provider in new[] { "facebook", "google", "twitter" })
            {
                // The game opens these when a social account has no platform account; here a first sign-in makes one.
                string page = $"Kestrel Run development server: there is no {provider} registration here. A first {provider} sign-in from the game creates its account unless 'admin set-config --social-sign-up off' is set.";
                app.MapGet("/auth/" + provider, () => Results.Text(page, WireAnswer.TEXT));
            }

            if (options.Bench)
            {
                app.MapGet(BENCH_PATH, () => Results.Text("ok", WireAnswer.TEXT));
                app.MapPost(BENCH_PATH, (HttpContext c) => ServeBareBody(c, cap));
            }

            await app.StartAsync().ConfigureAwait(false);
            string first = app.Urls.First();
            return new GameServer(app, store, first.EndsWith('/') ? first : first + "/");
        }
        catch
        {
            store.Dispose();
            throw;
        }
    }

    public Task WaitForShutdownAsync() => _app.WaitForShutdownAsync();

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync().ConfigureAwait(false);
        await _app.DisposeAsync().ConfigureAwait(false);
        Store.Dispose();
    }

    /// <summary>Reads a body as the game's paths do and answers a fixed text: what HTTP alone costs for a body of that size.</summary>
    private static async Task ServeBareBody(HttpContext context, int cap)
    {
        byte[]? body = await ReadBodyAsync(context.Request, cap).ConfigureAwait(false);
        context.Response.ContentType = WireAnswer.TEXT;
        await context.Response.WriteAsync(body is null ? "too large" : "ok").ConfigureAwait(false);
    }

    private static string? Authorization(HttpContext context)
        => context.Request.Headers.Authorization.ToString() is { Length: > 0 } header ? header : null;

    private static async Task Serve(HttpContext context, int cap, ILogger log, GameApi api, string path)
    {
        WireAnswer answer;
        byte[]? body = await ReadBodyAsync(context.Request, cap).ConfigureAwait(false);
        if (body is null)
        {
            answer = GameApi.BadRequest($"the body is larger than {cap} bytes");
        }
        else
        {
            try
            {
                answer = path switch
                {
                    GAME_PATH => await api.HandleGameAsync(body, Authorization(context)).ConfigureAwait(false),
                    GUEST_PATH => await api.HandleGuestAsync(body).ConfigureAwait(false),
                    _ => await api.HandleLoginAsync(body).ConfigureAwait(false),
                };
            }
            catch (Exception e)
            {
                // Only the kind and message: bodies may hold passwords and are never logged.
                log.LogError("{Path} failed: {Kind}: {Message}", context.Request.Path, e.GetType().Name, e.Message);
                answer = WireAnswer.Json(Wire.StatusCodes.SERVER_ERROR, """{"status":"error","message":"Something went wrong"}""");
            }
        }

        context.Response.StatusCode = answer.Status;
        context.Response.ContentType = answer.ContentType;
        await context.Response.WriteAsync(answer.Body).ConfigureAwait(false);
    }

    /// <summary>The body, or null when it is larger than <paramref name="cap"/>: read no further than one byte past it.</summary>
    private static async Task<byte[]?> ReadBodyAsync(HttpRequest request, int cap)
    {
        if (request.ContentLength is long declared && declared > cap)
        {
            return null;
        }

        using var buffer = new MemoryStream(request.ContentLength is long known ? (int)known : 4096);
        byte[] chunk = new byte[16 * 1024];
        while (true)
        {
            int read;
            try
            {
                read = await request.Body.ReadAsync(chunk).ConfigureAwait(false);
            }
            catch (BadHttpRequestException)
            {
                return null;
            }

            if (read == 0)
            {
                return buffer.ToArray();
            }

            buffer.Write(chunk, 0, read);
            if (buffer.Length > cap)
            {
                return null;
            }
        }
    }
}
