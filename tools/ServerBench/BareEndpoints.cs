using System;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using Server.Hosting;
using Server.Wire;

namespace ServerBench;

/// <summary>
/// GET and POST /bench/plain: what HTTP alone costs, beside the game's paths. The POST takes its body through
/// the same pipeline as the game's paths and answers a fixed text, so its rate is the HTTP share of an upload.
/// </summary>
public static class BareEndpoints
{
    public const string PATH = "/bench/plain";

    private static readonly WireResult _ok = new(new WireAnswer(Server.Wire.StatusCodes.SUCCESS, "ok", WireAnswer.TEXT));

    public static void Map(IEndpointRouteBuilder routes)
    {
        ArgumentNullException.ThrowIfNull(routes);
        routes.MapGet(PATH, () => Results.Text("ok", WireAnswer.TEXT));
        routes.MapPost(PATH, static (RequestBody body) => _ok).WithGamePipeline(routes.ServiceProvider.GetRequiredService<ServerOptions>().MaxBodyBytes);
    }
}
