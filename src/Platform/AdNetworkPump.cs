using Engine.Objects;

namespace Platform;

/// <summary>Steps the ad network once a frame.</summary>
internal sealed class AdNetworkPump : Behaviour
{
    public AdNetwork? network;

    protected override void Update() => network?.Step();
}
