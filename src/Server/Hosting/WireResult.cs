using System;
using System.Threading.Tasks;
using Microsoft.AspNetCore.Http;
using Server.Wire;

namespace Server.Hosting;

/// <summary>Writes a <see cref="WireAnswer"/> as the game reads it: its status, its content type, its text.</summary>
public sealed class WireResult : IResult
{
    private readonly WireAnswer _answer;

    public WireResult(WireAnswer answer) => _answer = answer ?? throw new ArgumentNullException(nameof(answer));

    public Task ExecuteAsync(HttpContext httpContext)
    {
        ArgumentNullException.ThrowIfNull(httpContext);
        httpContext.Response.StatusCode = _answer.Status;
        httpContext.Response.ContentType = _answer.ContentType;
        return httpContext.Response.WriteAsync(_answer.Body);
    }
}
