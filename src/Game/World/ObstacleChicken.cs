using Engine.Mathematics;
using Engine.Objects;

namespace Game.World;

/// <summary>A rooster placed on the track shows up only one time in four.</summary>
public sealed class ObstacleChicken : Behaviour
{
    public const int PRESENCE_ROLLS = 4;

    protected override void Awake()
    {
        if (GameRandom.Range(0, PRESENCE_ROLLS) != 0)
        {
            GameObject.SetActive(false);
        }
    }
}
