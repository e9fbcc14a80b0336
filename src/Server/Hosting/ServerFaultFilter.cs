using System;
using System.Threading.Tasks;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Server.Wire;

namespace Server.Hosting;

/// <summary>
/// A fault of this server while handling a request is answered with a plain 500, which the game counts as a
/// failed request (and for an upload, sends again), and logged by its kind and message only: bodies may hold
/// passwords and are never logged.
/// </summary>
public sealed class ServerFaultFilter : IEndpointFilter
{
    private static readonly WireAnswer _fault = WireAnswer.Json(Wire.StatusCodes.SERVER_ERROR, """{"status":"error","message":"Something went wrong"}""");

    private readonly ILogger _log;

    public ServerFaultFilter(ILogger<ServerFaultFilter> log) => _log = log ?? throw new ArgumentNullException(nameof(log));

    public async ValueTask<object?> InvokeAsync(EndpointFilterInvocationContext context, EndpointFilterDelegate next)
    {
        ArgumentNullException.ThrowIfNull(context);
        ArgumentNullException.ThrowIfNull(next);
        try
        {
            return await next(context).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            _log.LogError("{Path} failed: {Kind}: {Message}", context.HttpContext.Request.Path, e.GetType().Name, e.Message);
            return new WireResult(_fault);
        }
    }
}
