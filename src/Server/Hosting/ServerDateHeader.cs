using System;
using System.Globalization;
using System.Threading.Tasks;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;

namespace Server.Hosting;

/// <summary>
/// Every answer's "date" header comes from the server's own clock rather than the web server's: the game anchors
/// its clock to that header, so a server whose clock is moved must say so there too.
/// </summary>
public static class ServerDateHeader
{
    public static IApplicationBuilder UseServerDateHeader(this IApplicationBuilder app)
    {
        ArgumentNullException.ThrowIfNull(app);
        TimeProvider time = app.ApplicationServices.GetRequiredService<TimeProvider>();
        return app.Use((context, next) =>
        {
            HttpResponse response = context.Response;
            response.OnStarting(() =>
            {
                response.Headers.Date = time.GetUtcNow().ToString("R", CultureInfo.InvariantCulture);
                return Task.CompletedTask;
            });
            return next(context);
        });
    }
}
