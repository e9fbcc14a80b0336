/*
 * Checks that a simulated reachability set for one headless engine is not seen by another, and
 * that setting it back to null brings the machine's own state back.
 */
using System.Net.NetworkInformation;
using System.Threading.Tasks;
using Engine.Hosting;
using Engine.Networking;
using Engine.Tests.Core;
using Xunit;

namespace Engine.Tests.Networking;

public sealed class NetworkTests
{
    [Fact]
    public async Task A_simulated_reachability_holds_for_its_own_engine_only()
    {
        NetworkReachability device = NetworkInterface.GetIsNetworkAvailable()
            ? NetworkReachability.ReachableViaLocalAreaNetwork
            : NetworkReachability.NotReachable;
        // The opposite of what the machine reports, so the assertions can tell the simulated value
        // from the real one whether or not the test machine has a network.
        NetworkReachability flipped = device == NetworkReachability.NotReachable
            ? NetworkReachability.ReachableViaLocalAreaNetwork
            : NetworkReachability.NotReachable;

        NetworkReachability other = await Task.Run(() =>
        {
            using HeadlessHost second = TestHosts.Create();
            Network.SimulatedReachability = flipped;
            return Network.Reachability;
        });
        using HeadlessHost host = TestHosts.Create();

        Assert.Equal(flipped, other);
        Assert.Equal(device, Network.Reachability);
        Network.SimulatedReachability = flipped;
        Assert.Equal(flipped, Network.Reachability);
        Network.SimulatedReachability = null;
        Assert.Equal(device, Network.Reachability);
    }
}
