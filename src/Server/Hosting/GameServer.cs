using System;
using System.Linq;
using System.Threading.Tasks;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Server.Pages;
using Server.Storage;

namespace Server.Hosting;

/// <summary>
/// The backend stand-in as one running host: the database, the envelope and the HTTP paths the game posts to.
/// <see cref="StartAsync"/> returns once it listens; tests start it on port 0 and read <see cref="BaseUrl"/>.
/// </summary>
public sealed class GameServer : IAsyncDisposable
{
    private readonly WebApplication _app;

    private GameServer(WebApplication app, string baseUrl)
    {
        _app = app;
        BaseUrl = baseUrl;
    }

    public IStore Store => _app.Services.GetRequiredService<IStore>();

    /// <summary>The first address listened on, ending in "/", in the form the game's <c>--server</c> takes.</summary>
    public string BaseUrl { get; }

    /// <param name="configureServices">Runs after the server's own services are added, so what it adds wins.</param>
    /// <param name="mapEndpoints">Maps more endpoints beside the game's.</param>
    public static async Task<GameServer> StartAsync(ServerOptions options, Action<IServiceCollection>? configureServices = null, Action<IEndpointRouteBuilder>? mapEndpoints = null)
    {
        ArgumentNullException.ThrowIfNull(options);
        foreach (string url in options.Urls)
        {
            if (!ServerOptions.TryCheckUrl(url, out string error))
            {
                throw new ArgumentException(error, nameof(options));
            }
        }

        WebApplicationBuilder builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            Args = [],
            ContentRootPath = AppContext.BaseDirectory,
        });
        builder.Logging.ClearProviders();
        builder.Logging.AddSimpleConsole(o => o.SingleLine = true);
        builder.Logging.SetMinimumLevel(options.LogLevel);
        builder.Logging.AddFilter("Microsoft", LogLevel.Warning);

        // Its one warning, keys kept unencrypted, is the point: they are kept in memory only (see MemoryXmlRepository).
        builder.Logging.AddFilter("Microsoft.AspNetCore.DataProtection", LogLevel.Error);

        // A form posted without its token is answered with a page saying so; the refusal is no fault of the server's.
        builder.Logging.AddFilter("Microsoft.AspNetCore.Antiforgery", LogLevel.Error);
        builder.WebHost.UseUrls([.. options.Urls]);
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;

            // Only a backstop: the game's paths refuse a body past the limit themselves, with an answer the game reads.
            k.Limits.MaxRequestBodySize = (long)options.MaxBodyBytes * 2;
        });
        builder.Services.AddGameServer(options);
        builder.Services.AddGamePages();
        configureServices?.Invoke(builder.Services);

        WebApplication app = builder.Build();
        try
        {
            // Opened before listening, so a database that cannot be opened stops the start instead of the first request.
            _ = app.Services.GetRequiredService<IStore>();
            app.UseServerDateHeader();
            app.UseAuthentication();
            app.MapGameRoutes();
            app.MapOperationsRoutes();
            PageRoutes.MapPageRoutes(app);
            mapEndpoints?.Invoke(app);
            await app.StartAsync().ConfigureAwait(false);
        }
        catch
        {
            await app.DisposeAsync().ConfigureAwait(false);
            throw;
        }

        string first = app.Urls.First();
        return new GameServer(app, first.EndsWith('/') ? first : first + "/");
    }

    public Task WaitForShutdownAsync() => _app.WaitForShutdownAsync();

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync().ConfigureAwait(false);

        // The host's services, the database among them, go with it.
        await _app.DisposeAsync().ConfigureAwait(false);
    }
}
