using System.Collections.Generic;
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
        // The horizon's glow rises to the title band's lower edge and no further, so the band reads as one colour.
        float below = MainMenuSceneBuilder.TITLE_BAND_BELOW;
        RectTransform glow = UiBuilder.Rect(root, "Horizon", new Vector2(0f, 0.35f), new Vector2(1f, MainMenuSceneBuilder.TITLE_BAND_ANCHOR), new Vector2(0f, -below / 2f), new Vector2(0f, -below));
        UiBuilder.Image(glow, Color.FromHex(theme.Glow).WithAlpha(0.55f));

        // A setting sun, hung a margin under the title band so its soft rim never shows through it, however wide the
        // window; on a short one it sinks behind the skyline and the ground.
        const float SUN = 240f;
        var sunAnchor = new Vector2(0.7f, MainMenuSceneBuilder.TITLE_BAND_ANCHOR);
        RectTransform sun = UiBuilder.Rect(root, "Sun", sunAnchor, sunAnchor, new Vector2(0f, -below - (SUN / 2f) - 40f), new Vector2(SUN, SUN));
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

    /// <summary>
    /// A row of buildings repeating one pattern, scrolling at its own speed for depth. The pattern is wider than the
    /// widest window (32:9) in canvas units, so no window ever shows it twice.
    /// </summary>
    private static void Skyline(GameObject root, string name, string colour, float groundLine, float maxHeight, float speed, int seed)
    {
        const float PATTERN = 4200f;
        const float GAP = 6f;
        const float NARROWEST = 60f;

        // One copy to show and one to scroll in after it.
        const int COPIES = 2;
        RectTransform strip = UiBuilder.Rect(root, name, new Vector2(0f, groundLine), new Vector2(0f, groundLine), Vector2.Zero, new Vector2(PATTERN * COPIES, maxHeight));
        strip.Pivot = new Vector2(0f, 0f);
        ParallaxScroller scroller = strip.GameObject.AddComponent<ParallaxScroller>();
        scroller.speed = speed;
        scroller.patternWidth = PATTERN;

        // A fixed little generator keeps each theme's skyline the same on every start. The last building is cut to
        // end a gap short of the pattern's width, so the copies join without a seam.
        uint state = (uint)seed * 2654435761u;
        var widths = new List<float>();
        var heights = new List<float>();
        float x = 0f;
        while (x < PATTERN - GAP)
        {
            state = (state * 1664525u) + 1013904223u;
            float width = NARROWEST + (state % 90u);
            state = (state * 1664525u) + 1013904223u;
            heights.Add((0.3f + ((state % 70u) / 100f)) * maxHeight);
            float room = PATTERN - GAP - (x + width + GAP);
            widths.Add(room < NARROWEST ? PATTERN - GAP - x : width);
            x += widths[^1] + GAP;
        }

        for (int copy = 0; copy < COPIES; copy++)
        {
            float left = copy * PATTERN;
            for (int i = 0; i < widths.Count; i++)
            {
                RectTransform building = UiBuilder.Rect(strip.GameObject, "Building", Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(widths[i], heights[i]));
                building.Pivot = Vector2.Zero;
                building.AnchoredPosition = new Vector2(left, 0f);
                UiBuilder.Image(building, Color.FromHex(colour));
                left += widths[i] + GAP;
            }
        }
    }

    private readonly record struct Theme(string Sky, string Glow, string Sun, string Far, string Near);
}
