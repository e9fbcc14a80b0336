using Engine.Diagnostics;
using Engine.Mathematics;
using Engine.Objects;
using Engine.Storage;

namespace Game.Boot;

/// <summary>
/// Places the numbered level from the game's resources. Past the last level the player gets a random one
/// (never the first, which teaches), remembered so that a restart replays the same level.
/// </summary>
public sealed class LevelManager : Behaviour
{
    public const string CURRENT_LEVEL_KEY = "CurrentLevel";
    public const string LAST_LEVEL_KEY = "LastLevel";
    public const string IS_RESTART_KEY = "IsRestart";
    public const string LEVEL_RESOURCE_PREFIX = "Levels/Level";

    public int lastLevel;

    public int totalLevelCount;

    /// <summary>The level object placed at creation; null when its resource is missing.</summary>
    public GameObject? PlacedLevel { get; private set; }

    protected override void Awake()
    {
        int current = PlayerPrefs.GetInt(CURRENT_LEVEL_KEY, 1);
        if (current > totalLevelCount && PlayerPrefs.GetInt(IS_RESTART_KEY, 0) == 1)
        {
            PlaceLevel(PlayerPrefs.GetInt(LAST_LEVEL_KEY, 1));
            return;
        }

        if (current > totalLevelCount)
        {
            lastLevel = GameRandom.Range(2, totalLevelCount + 1);
            Debug.Log("last" + lastLevel);
            PlayerPrefs.SetInt(LAST_LEVEL_KEY, lastLevel);
            PlaceLevel(lastLevel);
            return;
        }

        PlaceLevel(current);
    }

    private void PlaceLevel(int level)
    {
        GameObject? template = Resources.Load<GameObject>(LEVEL_RESOURCE_PREFIX + level);
        if (template is null)
        {
            Debug.LogError("The level resource " + LEVEL_RESOURCE_PREFIX + level + " is missing.");
            return;
        }

        PlacedLevel = Instantiate(template);
    }
}
