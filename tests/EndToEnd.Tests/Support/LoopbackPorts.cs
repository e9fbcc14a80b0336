using System.Collections.Generic;
using System.Net;
using System.Net.Sockets;

namespace EndToEnd.Tests.Support;

/// <summary>
/// Hands out loopback ports that no other server or proxy of this test run has had. A test that kills its server
/// and starts it again on the same port must not find another test's server answering there in between, which a
/// port merely free at the moment allows: the system hands a just-freed port out again.
/// </summary>
internal static class LoopbackPorts
{
    private static readonly HashSet<int> _handedOut = new();

    public static int Take()
    {
        lock (_handedOut)
        {
            while (true)
            {
                var probe = new TcpListener(IPAddress.Loopback, 0);
                probe.Start();
                int port = ((IPEndPoint)probe.LocalEndpoint).Port;
                probe.Stop();
                if (_handedOut.Add(port))
                {
                    return port;
                }
            }
        }
    }
}
