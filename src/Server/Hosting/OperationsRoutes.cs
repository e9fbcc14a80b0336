using System;
using System.Threading.Tasks;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Prometheus;
using Server.Monitoring;
using Server.Storage;
using Server.Wire;

namespace Server.Hosting;

/// <summary>The paths for whoever runs the server: whether it can serve (<c>/healthz</c>) and its figures (<c>/metrics</c>).</summary>
public static class OperationsRoutes
{
    public const string HEALTH_PATH = "/healthz";
    public const string METRICS_PATH = "/metrics";

    /// <summary>Longer than a healthy writer ever takes for a batch, short enough for a load balancer's probe.</summary>
    private static readonly TimeSpan _healthTimeout = TimeSpan.FromSeconds(5);

    public static void MapOperationsRoutes(this IEndpointRouteBuilder routes)
    {
        ArgumentNullException.ThrowIfNull(routes);
        IStore store = routes.ServiceProvider.GetRequiredService<IStore>();
        ServerMetrics metrics = routes.ServiceProvider.GetRequiredService<ServerMetrics>();
        ILogger log = routes.ServiceProvider.GetRequiredService<ILoggerFactory>().CreateLogger(typeof(OperationsRoutes));
        routes.MapGet(HEALTH_PATH, async () => await IsStoreReachableAsync(store, log).ConfigureAwait(false)
            ? Results.Text("ok", WireAnswer.TEXT)
            : Results.Text("the database does not answer", WireAnswer.TEXT, statusCode: Microsoft.AspNetCore.Http.StatusCodes.Status503ServiceUnavailable));
        routes.MapMetrics(METRICS_PATH, metrics.Registry);
    }

    /// <summary>
    /// A query through the writer's queue, as every request goes, so a writer that is stuck or gone counts as
    /// unhealthy as much as a database that cannot be read.
    /// </summary>
    private static async Task<bool> IsStoreReachableAsync(IStore store, ILogger log)
    {
        try
        {
            long? one = await store.RunAsync(s => s.ScalarLong("SELECT 1")).WaitAsync(_healthTimeout).ConfigureAwait(false);
            return one == 1;
        }
        catch (Exception e) when (e is TimeoutException or ObjectDisposedException or Microsoft.Data.Sqlite.SqliteException or InvalidOperationException)
        {
            log.LogWarning("The health check found the database unreachable: {Reason}", e.Message);
            return false;
        }
    }
}
