/*
 * Names the network states; Network's own probe never yields the carrier one.
 */
namespace Engine.Networking;

public enum NetworkReachability
{
    NotReachable,
    ReachableViaCarrierDataNetwork,
    ReachableViaLocalAreaNetwork,
}
