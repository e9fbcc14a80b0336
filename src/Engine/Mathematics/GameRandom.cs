using Engine.Hosting;

namespace Engine.Mathematics;

/// <summary>The game's random draws, all from one generator so that a seed replays a run exactly.</summary>
public static class GameRandom
{
    private static System.Random Source => EngineContext.Current.Random;

    /// <summary>An integer from <paramref name="minInclusive"/> up to but not including <paramref name="maxExclusive"/>; the minimum when the range is empty.</summary>
    public static int Range(int minInclusive, int maxExclusive)
    {
        return maxExclusive <= minInclusive ? minInclusive : Source.Next(minInclusive, maxExclusive);
    }

    /// <summary>A number between the two bounds, both included.</summary>
    public static float Range(float min, float max)
    {
        return min + ((max - min) * (float)Source.NextDouble());
    }

    /// <summary>A number from 0 to 1.</summary>
    public static float Value => (float)Source.NextDouble();
}
