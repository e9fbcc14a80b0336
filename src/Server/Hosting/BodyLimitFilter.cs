using System;
using System.Threading.Tasks;
using Microsoft.AspNetCore.Http;
using Server.Operations;

namespace Server.Hosting;

/// <summary>
/// Refuses a body past the limit with the game's 202 answer, before the handler runs, and hands the body's
/// buffer back once the handler has answered: the answer never refers to it, and a buffer back in the pool
/// before the response is written is ready for the next request.
/// </summary>
public sealed class BodyLimitFilter : IEndpointFilter
{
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
            if (body is { IsWithinLimit: false })
            {
                return new WireResult(GameApi.BadRequest($"the body is larger than {body.Limit} bytes"));
            }

            return await next(context).ConfigureAwait(false);
        }
    }
}
