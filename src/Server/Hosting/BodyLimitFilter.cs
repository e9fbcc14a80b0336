using System;
using System.Threading.Tasks;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Server.Operations;

namespace Server.Hosting;

/// <summary>
/// Refuses a body past the limit, or one that broke on the way in, with the game's 202 answer, before the handler
/// runs, and hands the body's buffer back once the handler has answered: the answer never refers to it, and a
/// buffer back in the pool before the response is written is ready for the next request.
/// </summary>
public sealed class BodyLimitFilter : IEndpointFilter
{
    private readonly ILogger _log;

    public BodyLimitFilter(ILogger<BodyLimitFilter> log) => _log = log ?? throw new ArgumentNullException(nameof(log));

    public async ValueTask<object?> InvokeAsync(EndpointFilterInvocationContext context, EndpointFilterDelegate next)
    {
        ArgumentNullException.ThrowIfNull(context);
        ArgumentNullException.ThrowIfNull(next);
        RequestBody? body = null;
        for (int i = 0; i < context.Arguments.Count && body is null; i++)
        {
            body = context.Arguments[i] as RequestBody;
        }

        using (body)
        {
            switch (body?.Fault)
            {
                case RequestBodyFault.TooLarge:
                    return new WireResult(GameApi.BadRequest($"the body is larger than {body.Limit} bytes"));
                case RequestBodyFault.Malformed:
                    return new WireResult(GameApi.BadRequest("the body is not well-formed: " + body.Reason.TrimEnd('.')));
                case RequestBodyFault.Cut:
                    // One line, no stack: a client that drops its connection is no fault of this server.
                    _log.LogWarning("{Path}: the body was cut short: {Reason}", context.HttpContext.Request.Path, body.Reason);
                    return new WireResult(GameApi.BadRequest("the body was cut short"));
            }

            return await next(context).ConfigureAwait(false);
        }
    }
}
