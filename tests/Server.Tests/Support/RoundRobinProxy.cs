using System;
using System.Collections.Concurrent;
using System.IO;
using System.Linq;
using System.Net.Http;
using System.Net.Sockets;
using System.Threading;
using System.Threading.Tasks;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Server.Tests.Support;

/// <summary>
/// A load balancer in miniature: every request goes to the next server in turn. A server that refuses the
/// connection (it is down) is passed over for the next, as a balancer's health check would; one that fails after
/// the request reached it is answered 502, since it may have applied it, and the client resends.
/// </summary>
public sealed class RoundRobinProxy : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly Uri[] _servers;
    private readonly HttpClient _http = new(new SocketsHttpHandler { UseProxy = false, MaxConnectionsPerServer = 256 }) { Timeout = TimeSpan.FromSeconds(30) };
    private int _next = -1;

    private RoundRobinProxy(WebApplication app, Uri[] servers)
    {
        _app = app;
        _servers = servers;
    }

    /// <summary>Which server answered each request, in order of arrival: its index in the list the proxy was given.</summary>
    public ConcurrentQueue<int> Served { get; } = new();

    public string BaseUrl { get; private set; } = "";

    public static async Task<RoundRobinProxy> StartAsync(params Uri[] servers)
    {
        WebApplicationBuilder builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        WebApplication app = builder.Build();
        var proxy = new RoundRobinProxy(app, servers);
        app.Run(proxy.ForwardAsync);
        await app.StartAsync();
        proxy.BaseUrl = app.Urls.First().TrimEnd('/') + "/";
        return proxy;
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
        _http.Dispose();
    }

    private async Task ForwardAsync(HttpContext context)
    {
        using var body = new MemoryStream();
        await context.Request.Body.CopyToAsync(body);
        for (int tried = 0; tried < _servers.Length; tried++)
        {
            int server = (int)((uint)Interlocked.Increment(ref _next) % (uint)_servers.Length);
            using var request = new HttpRequestMessage(new HttpMethod(context.Request.Method), new Uri(_servers[server], context.Request.Path + context.Request.QueryString))
            {
                Content = new ByteArrayContent(body.ToArray()),
            };
            if (context.Request.ContentType is string type)
            {
                request.Content.Headers.TryAddWithoutValidation("Content-Type", type);
            }

            if (context.Request.Headers.Authorization.ToString() is { Length: > 0 } authorization)
            {
                request.Headers.TryAddWithoutValidation("Authorization", authorization);
            }

            HttpResponseMessage response;
            try
            {
                response = await _http.SendAsync(request);
            }
            catch (HttpRequestException e) when (e.InnerException is SocketException { SocketErrorCode: SocketError.ConnectionRefused })
            {
                continue;
            }
            catch (HttpRequestException)
            {
                context.Response.StatusCode = StatusCodes.Status502BadGateway;
                return;
            }

            using (response)
            {
                Served.Enqueue(server);
                context.Response.StatusCode = (int)response.StatusCode;
                if (response.Content.Headers.ContentType is { } contentType)
                {
                    context.Response.ContentType = contentType.ToString();
                }

                await response.Content.CopyToAsync(context.Response.Body);
            }

            return;
        }

        context.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
    }
}
