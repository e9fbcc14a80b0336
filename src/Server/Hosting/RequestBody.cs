using System;
using System.Reflection;
using System.Threading.Tasks;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Server.Wire;

namespace Server.Hosting;

/// <summary>
/// A request's body, read into a rented buffer that is handed back when the response is done. It is read no
/// further than one byte past <see cref="ServerOptions.MaxBodyBytes"/>; a longer body is only marked, and the
/// <see cref="BodyLimitFilter"/> refuses it before any handler sees it.
/// </summary>
public sealed class RequestBody : IBindableFromHttpContext<RequestBody>, IDisposable
{
    private readonly PooledBuffer? _buffer;

    private RequestBody(PooledBuffer? buffer, int limit)
    {
        _buffer = buffer;
        Limit = limit;
    }

    /// <summary>The largest body taken, in bytes.</summary>
    public int Limit { get; }

    public bool IsWithinLimit => _buffer is not null;

    public ReadOnlyMemory<byte> Memory => _buffer?.Memory ?? throw new InvalidOperationException("The body is larger than the limit and was not kept.");

    public static async ValueTask<RequestBody?> BindAsync(HttpContext context, ParameterInfo parameter)
    {
        ArgumentNullException.ThrowIfNull(context);
        int limit = context.RequestServices.GetRequiredService<ServerOptions>().MaxBodyBytes;
        var body = new RequestBody(await ReadAsync(context.Request, limit).ConfigureAwait(false), limit);
        context.Response.RegisterForDispose(body);
        return body;
    }

    public void Dispose() => _buffer?.Dispose();

    /// <summary>The body, or null when it is larger than <paramref name="limit"/>.</summary>
    private static async Task<PooledBuffer?> ReadAsync(HttpRequest request, int limit)
    {
        if (request.ContentLength is long declared && declared > limit)
        {
            return null;
        }

        // One byte more than the body is said to be, so its end is seen without growing the buffer.
        var buffer = new PooledBuffer(request.ContentLength is long known ? (int)known + 1 : 4096);
        bool done = false;
        try
        {
            while (true)
            {
                Memory<byte> free = buffer.FreeMemory(1);
                int read = await request.Body.ReadAsync(free[..Math.Min(free.Length, limit + 1 - buffer.Length)]).ConfigureAwait(false);
                if (read == 0)
                {
                    done = true;
                    return buffer;
                }

                buffer.Advance(read);
                if (buffer.Length > limit)
                {
                    return null;
                }
            }
        }
        catch (BadHttpRequestException)
        {
            return null;
        }
        finally
        {
            if (!done)
            {
                buffer.Dispose();
            }
        }
    }
}
