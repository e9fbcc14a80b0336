using System;
using System.IO;
using System.Reflection;
using System.Threading.Tasks;
using Microsoft.AspNetCore.Http;
using Server.Wire;

namespace Server.Hosting;

/// <summary>
/// A request's body, read into a rented buffer. It is read no further than one byte past the endpoint's
/// <see cref="BodyLimit"/>; a longer body is only marked, and so is one whose chunked framing is malformed or
/// that a connection reset cut short. The <see cref="BodyLimitFilter"/> refuses those before any handler sees
/// them, and hands the buffer back as soon as the handler has answered.
/// </summary>
public sealed class RequestBody : IBindableFromHttpContext<RequestBody>, IDisposable
{
    private readonly PooledBuffer? _buffer;

    private RequestBody(PooledBuffer? buffer, int limit, RequestBodyFault fault = RequestBodyFault.None, string reason = "")
    {
        _buffer = buffer;
        Limit = limit;
        Fault = fault;
        Reason = reason;
    }

    /// <summary>The largest body taken, in bytes.</summary>
    public int Limit { get; }

    public RequestBodyFault Fault { get; }

    /// <summary>What the framing or the connection said when the body broke; empty otherwise.</summary>
    public string Reason { get; }

    public ReadOnlyMemory<byte> Memory => _buffer?.Memory ?? throw new InvalidOperationException("The body was not kept: " + Fault + ".");

    /// <summary>Reads the body; one reading loop of its own, as this runs for every request.</summary>
    public static async ValueTask<RequestBody?> BindAsync(HttpContext context, ParameterInfo parameter)
    {
        ArgumentNullException.ThrowIfNull(context);

        // From the endpoint, not the request's services: those would open a service scope for every request.
        int limit = context.GetEndpoint()?.Metadata.GetMetadata<BodyLimit>()?.MaxBytes
            ?? throw new InvalidOperationException("An endpoint that takes a RequestBody must be mapped WithGamePipeline.");
        HttpRequest request = context.Request;
        if (request.ContentLength is long declared && declared > limit)
        {
            return new RequestBody(null, limit, RequestBodyFault.TooLarge);
        }

        // One byte more than the body is said to be, so its end is seen without growing the buffer.
        var buffer = new PooledBuffer(request.ContentLength is long known ? (int)known + 1 : 4096);
        bool kept = false;
        try
        {
            while (true)
            {
                Memory<byte> free = buffer.FreeMemory(1);
                int read = await request.Body.ReadAsync(free[..Math.Min(free.Length, limit + 1 - buffer.Length)]).ConfigureAwait(false);
                if (read == 0)
                {
                    kept = true;
                    return new RequestBody(buffer, limit);
                }

                buffer.Advance(read);
                if (buffer.Length > limit)
                {
                    return new RequestBody(null, limit, RequestBodyFault.TooLarge);
                }
            }
        }
        catch (BadHttpRequestException e)
        {
            // The host's own backstop on the size says so in its status; anything else is broken framing.
            return e.StatusCode == Microsoft.AspNetCore.Http.StatusCodes.Status413PayloadTooLarge
                ? new RequestBody(null, limit, RequestBodyFault.TooLarge)
                : new RequestBody(null, limit, RequestBodyFault.Malformed, e.Message);
        }
        catch (Exception e) when (e is IOException or OperationCanceledException)
        {
            // The client went away mid-body: no one waits for an answer, but the line says what happened. The
            // connection is given up at once, or the host would try to read the rest of a body that never comes.
            context.Abort();
            return new RequestBody(null, limit, RequestBodyFault.Cut, e.Message);
        }
        finally
        {
            if (!kept)
            {
                buffer.Dispose();
            }
        }
    }

    public void Dispose() => _buffer?.Dispose();
}
