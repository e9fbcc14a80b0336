using System;
using System.Threading.Tasks;
using Microsoft.AspNetCore.Http;
using Server.Operations;

namespace Server.Hosting;

/// <summary>Refuses a body past the limit with the game's 202 answer, before the handler runs.</summary>
public sealed class BodyLimitFilter : IEndpointFilter
{
    public ValueTask<object?> InvokeAsync(EndpointFilterInvocationContext context, EndpointFilterDelegate next)
    {
        ArgumentNullException.ThrowIfNull(context);
        ArgumentNullException.ThrowIfNull(next);
        for (int i = 0; i < context.Arguments.Count; i++)
        {
            if (context.Arguments[i] is RequestBody { IsWithinLimit: false } body)
            {
                return ValueTask.FromResult<object?>(new WireResult(GameApi.BadRequest($"the body is larger than {body.Limit} bytes")));
            }
        }

        return next(context);
    }
}
