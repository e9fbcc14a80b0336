using System;
using System.Collections.Generic;
using System.Net;
using Microsoft.Extensions.Logging;

namespace Server.Hosting;

/// <summary>How one server runs: where it listens, where its database lives, which key it speaks.</summary>
public sealed class ServerOptions
{
    public const int DEFAULT_MAX_BODY_BYTES = 1024 * 1024;

    public IReadOnlyList<string> Urls { get; init; } = ["http://127.0.0.1:5080"];

    /// <summary>The SQLite database's folder; not read when <see cref="Database"/> is given.</summary>
    public string DataDirectory { get; init; } = "";

    /// <summary>A PostgreSQL connection string, for a database several server processes share; null uses SQLite in <see cref="DataDirectory"/>.</summary>
    public string? Database { get; init; }

    public string EnvelopeKey { get; init; } = "";

    /// <summary>Bodies larger than this are refused before they are read further.</summary>
    public int MaxBodyBytes { get; init; } = DEFAULT_MAX_BODY_BYTES;

    /// <summary>How far the server's clock runs ahead of this computer's (behind when negative); a development setting.</summary>
    public TimeSpan ClockOffset { get; init; }

    /// <summary>
    /// Whether social logins are taken. They carry no proof of the provider account, only its id, so a server that
    /// takes them lets anyone who knows an id in: a development switch, off unless asked for.
    /// </summary>
    public bool AllowSocialLogin { get; init; }

    /// <summary>
    /// Whether the last address of the X-Forwarded-For header names the client, as it does behind a proxy of one's
    /// own; otherwise anyone could write the header, and only the connection's address counts.
    /// </summary>
    public bool TrustProxy { get; init; }

    /// <summary>The least important log entries written; the framework's own log only from warnings up.</summary>
    public LogLevel LogLevel { get; init; } = LogLevel.Information;

    /// <summary>Only plain http on this computer's loopback: the stand-in has no TLS, so nothing may reach it over a network.</summary>
    public static bool TryCheckUrl(string url, out string error)
    {
        ArgumentNullException.ThrowIfNull(url);
        if (!Uri.TryCreate(url, UriKind.Absolute, out Uri? uri) || uri.Scheme != Uri.UriSchemeHttp)
        {
            error = $"'{url}' is not an http:// URL (this server speaks plain http on loopback only; put TLS in front of it for anything else)";
            return false;
        }

        bool loopback = uri.HostNameType == UriHostNameType.Dns
            ? string.Equals(uri.Host, "localhost", StringComparison.OrdinalIgnoreCase)
            : IPAddress.TryParse(uri.DnsSafeHost, out IPAddress? address) && IPAddress.IsLoopback(address);
        if (!loopback)
        {
            error = $"refusing to serve plain http on '{url}': only loopback addresses (127.x.x.x, [::1], localhost) are allowed";
            return false;
        }

        if (uri.AbsolutePath != "/")
        {
            error = $"'{url}' has a path; give only the scheme, address and port";
            return false;
        }

        error = "";
        return true;
    }
}
