using Engine.Objects;
using Engine.Physics;

namespace Desktop;

/// <summary>Rides on the runner for the report and counts the pickups its collider touches until the run ends.</summary>
internal sealed class PickupTally : Behaviour
{
    private const string COIN_TAG = "Coin";
    private const string MAGNET_TAG = "Magnet";
    private const string SHOES_TAG = "Shoes";
    private const string GHOST_TAG = "Ghost";

    public int Coins { get; private set; }

    public int Magnets { get; private set; }

    public int Shoes { get; private set; }

    public int Ghosts { get; private set; }

    /// <summary>Cleared when the run ends: the ragdoll still touches things on its way down.</summary>
    public bool Counting { get; set; } = true;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!Counting)
        {
            return;
        }

        if (other.CompareTag(COIN_TAG))
        {
            Coins++;
        }
        else if (other.CompareTag(MAGNET_TAG))
        {
            Magnets++;
        }
        else if (other.CompareTag(SHOES_TAG))
        {
            Shoes++;
        }
        else if (other.CompareTag(GHOST_TAG))
        {
            Ghosts++;
        }
    }
}
