namespace Game.World;

/// <summary>The scenery styles; the value is the index of the style's template in the scenery stream.</summary>
public enum EnvironmentType
{
    Null = -1,
    City = 0,
    Subway = 1,
    SquidArena = 2,
    SquidRoad = 3,
}
