using System.Numerics;
using Engine.Objects;
using Engine.Storage;
using Engine.UI;
using Game.Boot;
using Game.UI;

namespace Game.Scenes;

/// <summary>
/// The game's levels: the scenery themes the title screen shows behind the menu, one per level resource
/// "Levels/Level1" to "Levels/Level5". Each is a template of sky, sun, two skyline layers and the lanes.
/// </summary>
internal static class LevelThemes
{
    public const int COUNT = 5;

    private static readonly Theme[] _themes =
    {
        new("#2B3A67", "#F29E4C", "#FFD36E", "#1E2747", "#141B2D"),
        new("#1B2B34", "#4F7CAC", "#C0E0DE", "#16222A", "#0E161B"),
        new("#3D1E3D", "#E4572E", "#FFB627", "#2A1430", "#190B1E"),
        new("#16324F", "#2A9D8F", "#E9C46A", "#102539", "#0A1826"),
        new("#0B0F19", "#3A506B", "#F4F1E8", "#1C2541", "#0B132B"),
    };

    /// <summary>Makes the level templates loadable; cheap, since each template is built on first load.</summary>
    public static void Register()
    {
        for (int i = 0; i < COUNT; i++)
        {
            int level = i + 1;
            GameObject? built = null;
            Resources.Register(LevelManager.LEVEL_RESOURCE_PREFIX + level, () => built ??= Build(level, _themes[level - 1]));
        }
    }

    private static GameObject Build(int level, Theme theme)
    {
        // The scenery draws on a canvas of its own, behind every screen.
        GameObject root = GameObject.CreateTemplate("Level" + level);
        UiBuilder.Canvas(root, sortOrder: -10);

        UiBuilder.Image(UiBuilder.Stretch(root, "Sky"), Color.FromHex(theme.Sky));
        RectTransform glow = UiBuilder.Rect(root, "Horizon", new Vector2(0f, 0.35f), new Vector2(1f, 0.62f), Vector2.Zero, Vector2.Zero);
        UiBuilder.Image(glow, Color.FromHex(theme.Glow).WithAlpha(0.55f));
        RectTransform sun = UiBuilder.Rect(root, "Sun", new Vector2(0.7f, 0.6f), new Vector2(0.7f, 0.6f), Vector2.Zero, new Vector2(260f, 260f));
        Image sunImage = UiBuilder.Image(sun, Color.FromHex(theme.Sun));
        sunImage.Sprite = "circle";

        Skyline(root, "FarSkyline", theme.Far, 0.3f, 230f, 18f, seed: level * 7);
        Skyline(root, "NearSkyline", theme.Near, 0.26f, 300f, 45f, seed: level * 13);

        RectTransform ground = UiBuilder.Rect(root, "Ground", new Vector2(0f, 0f), new Vector2(1f, 0.26f), Vector2.Zero, Vector2.Zero);
        UiBuilder.Image(ground, Color.FromHex(theme.Near));
        RectTransform rail = UiBuilder.Rect(ground.GameObject, "Rail", new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0f, -6f), new Vector2(0f, 12f));
        UiBuilder.Image(rail, Color.FromHex(theme.Glow).WithAlpha(0.8f));
        return root;
    }

    /// <summary>A row of buildings repeating one pattern, scrolling at its own speed for depth.</summary>
    private static void Skyline(GameObject root, string name, string colour, float groundLine, float maxHeight, float speed, int seed)
    {
        const float PATTERN = 1200f;

        // Enough copies that the widest screen (21:9) never sees the strip's end while it wraps.
        const int COPIES = 3;
        RectTransform strip = UiBuilder.Rect(root, name, new Vector2(0f, groundLine), new Vector2(0f, groundLine), Vector2.Zero, new Vector2(PATTERN * COPIES, maxHeight));
        strip.Pivot = new Vector2(0f, 0f);
        ParallaxScroller scroller = strip.GameObject.AddComponent<ParallaxScroller>();
        scroller.speed = speed;
        scroller.patternWidth = PATTERN;

        // A fixed little generator keeps each theme's skyline the same on every start.
        uint state = (uint)seed * 2654435761u;
        float x = 0f;
        int index = 0;
        var widths = new float[24];
        var heights = new float[24];
        while (x < PATTERN && index < widths.Length)
        {
            state = (state * 1664525u) + 1013904223u;
            widths[index] = 60f + (state % 90u);
            state = (state * 1664525u) + 1013904223u;
            heights[index] = (0.3f + ((state % 70u) / 100f)) * maxHeight;
            x += widths[index] + 6f;
            index++;
        }

        for (int copy = 0; copy < COPIES; copy++)
        {
            float left = copy * PATTERN;
            for (int i = 0; i < index; i++)
            {
                RectTransform building = UiBuilder.Rect(strip.GameObject, "Building", Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(widths[i], heights[i]));
                building.Pivot = Vector2.Zero;
                building.AnchoredPosition = new Vector2(left, 0f);
                UiBuilder.Image(building, Color.FromHex(colour));
                left += widths[i] + 6f;
            }
        }
    }

    private readonly record struct Theme(string Sky, string Glow, string Sun, string Far, string Near);
}
