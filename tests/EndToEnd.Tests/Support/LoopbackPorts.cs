using System.Collections.Generic;
using System.Net;
using System.Net.Sockets;

namespace EndToEnd.Tests.Support;

/// <summary>
/// Hands out loopback ports that no other proxy of this test run has had, for listeners that cannot ask the system
/// for a port as they bind (servers do: they bind port 0 and say which they got). The system hands a just-freed port
/// out again, so without this two proxies of one run could meet on one port.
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
