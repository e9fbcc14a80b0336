/*
 * Pins down the text ClientAddress.Of returns for a request, built here on a bare
 * DefaultHttpContext without a server. With a trusted proxy the last entry of the forwarded list
 * counts, and a last entry that is no address falls back to the connection. IPv6 addresses are cut
 * to their first 64 bits, so two that differ only after 2001:db8:1:2 count as one.
 */
using System.Net;
using Microsoft.AspNetCore.Http;
using Server.Hosting;
using Xunit;

namespace Server.Tests.Hosting;

public sealed class ClientAddressTests
{
    /// <summary>The connection's address, the forwarded header only behind a trusted proxy, and the forms one client takes counted as one.</summary>
    [Theory]
    [InlineData("10.0.0.1", null, false, "10.0.0.1")]
    [InlineData("10.0.0.1", "203.0.113.7", false, "10.0.0.1")]
    [InlineData("10.0.0.1", "203.0.113.7", true, "203.0.113.7")]
    [InlineData("10.0.0.1", "198.51.100.1, 203.0.113.7", true, "203.0.113.7")]
    [InlineData("10.0.0.1", "203.0.113.7,not-an-address", true, "10.0.0.1")]
    [InlineData("10.0.0.1", "", true, "10.0.0.1")]
    [InlineData("::ffff:192.0.2.9", null, false, "192.0.2.9")]
    [InlineData("2001:db8:1:2:3:4:5:6", null, false, "2001:db8:1:2::")]
    [InlineData("2001:db8:1:2:ffff:ffff:ffff:ffff", null, false, "2001:db8:1:2::")]
    [InlineData("10.0.0.1", "2001:db8:9:9::1", true, "2001:db8:9:9::")]
    public void The_address_logins_are_counted_under(string connection, string? forwarded, bool trustProxy, string expected)
    {
        var context = new DefaultHttpContext();
        context.Connection.RemoteIpAddress = IPAddress.Parse(connection);
        // Null leaves the header out, which is a different case from the empty header in the rows
        // above.
        if (forwarded is not null)
        {
            context.Request.Headers["X-Forwarded-For"] = forwarded;
        }

        Assert.Equal(expected, ClientAddress.Of(context, trustProxy));
    }
}
