using System.Net.NetworkInformation;
using Engine.Hosting;

namespace Engine.Networking;

/// <summary>Whether the device can reach a network at all; a hint for waiting, not a promise that a request will work.</summary>
public static class Network
{
    private const double PROBE_INTERVAL = 1.0;

    private static readonly ContextLocal<Probe> _probe = new(static () => new Probe());

    /// <summary>The device's state, asked of the system at most once a second of real time.</summary>
    public static NetworkReachability Reachability
    {
        get
        {
            EngineContext? context = EngineContext.CurrentOrNull;
            if (context is null)
            {
                return Ask();
            }

            Probe probe = _probe.Value;
            if (probe.Simulated is NetworkReachability simulated)
            {
                return simulated;
            }

            double now = context.TimeState.RealtimeSinceStartup;
            if (!probe.HasAnswer || now - probe.AskedAt >= PROBE_INTERVAL)
            {
                probe.Answer = Ask();
                probe.AskedAt = now;
                probe.HasAnswer = true;
            }

            return probe.Answer;
        }
    }

    /// <summary>When set, <see cref="Reachability"/> reports this for the current engine instead of asking the system.</summary>
    public static NetworkReachability? SimulatedReachability
    {
        get => _probe.Value.Simulated;
        set => _probe.Value.Simulated = value;
    }

    // A desktop cannot tell a carrier link from a wired one, so any working interface counts as local.
    private static NetworkReachability Ask()
    {
        return NetworkInterface.GetIsNetworkAvailable() ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable;
    }

    private sealed class Probe
    {
        public NetworkReachability? Simulated;
        public NetworkReachability Answer;
        public double AskedAt;
        public bool HasAnswer;
    }
}
