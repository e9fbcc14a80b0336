using System;
using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Http;

namespace Server.Hosting;

/// <summary>The address logins are counted under: the connection's, or behind a trusted proxy the one it forwards.</summary>
public static class ClientAddress
{
    private const string FORWARDED_FOR = "X-Forwarded-For";

    public static string Of(HttpContext context, bool trustProxy)
    {
        ArgumentNullException.ThrowIfNull(context);
        IPAddress? address = context.Connection.RemoteIpAddress;
        if (trustProxy && context.Request.Headers[FORWARDED_FOR].ToString() is { Length: > 0 } forwarded)
        {
            // The proxy appends the address it saw last; what stands before it is the client's own say.
            string last = forwarded[(forwarded.LastIndexOf(',') + 1)..].Trim();
            if (IPAddress.TryParse(last, out IPAddress? parsed))
            {
                address = parsed;
            }
        }

        return address is null ? "unknown" : Normalise(address).ToString();
    }

    /// <summary>
    /// An IPv4 address written as IPv6 counts as itself; an IPv6 address counts by its /64 network, since one
    /// subscriber is handed a whole /64 and could otherwise take a fresh address for every guess.
    /// </summary>
    private static IPAddress Normalise(IPAddress address)
    {
        if (address.IsIPv4MappedToIPv6)
        {
            return address.MapToIPv4();
        }

        if (address.AddressFamily != AddressFamily.InterNetworkV6)
        {
            return address;
        }

        byte[] bytes = address.GetAddressBytes();
        Array.Clear(bytes, 8, 8);
        return new IPAddress(bytes);
    }
}
