using System.Numerics;
using Engine.Objects;
using Engine.SceneManagement;
using Engine.UI;
using Game.Art;
using Game.Boot;
using Game.UI;

namespace Game.Scenes;

/// <summary>Scene 1: the title screen over a moving backdrop of the current level's scenery.</summary>
internal static class MainMenuSceneBuilder
{
    public static void Build(Scene scene)
    {
        Sprites.RegisterAll();
        LevelThemes.Register();

        var levels = new GameObject("LevelManager");
        levels.SetActive(false);
        levels.AddComponent<LevelManager>().totalLevelCount = LevelThemes.COUNT;
        levels.SetActive(true);

        var canvasObject = new GameObject("MenuCanvas");
        UiBuilder.Canvas(canvasObject, sortOrder: 10);
        GameObject safe = UiBuilder.Stretch(canvasObject, "SafeArea").GameObject;
        safe.AddComponent<SafeAreaCanvas>();

        RectTransform shade = UiBuilder.Rect(safe, "TitleShade", new Vector2(0f, 0.62f), new Vector2(1f, 0.86f), Vector2.Zero, Vector2.Zero);
        UiBuilder.Image(shade, Palette.Ink.WithAlpha(0.35f));
        RectTransform title = UiBuilder.Rect(safe, "Title", new Vector2(0.5f, 0.74f), new Vector2(0.5f, 0.74f), new Vector2(0f, 30f), new Vector2(1000f, 190f));
        UiBuilder.Text(title, "KESTREL RUN", 150f, Palette.Kestrel, TextAlignment.MiddleCenter, FontStyle.Bold);
        RectTransform tagline = UiBuilder.Rect(safe, "Tagline", new Vector2(0.5f, 0.74f), new Vector2(0.5f, 0.74f), new Vector2(0f, -85f), new Vector2(1000f, 70f));
        UiBuilder.Text(tagline, "Dodge the trains. Grab the coins. Keep running.", 44f, Palette.Paper);

        RectTransform playRect = UiBuilder.Rect(safe, "PlayButton", new Vector2(0.5f, 0.3f), new Vector2(0.5f, 0.3f), Vector2.Zero, new Vector2(520f, 170f));
        Button play = UiBuilder.Button(playRect, "PLAY", 84f, Palette.Kestrel, Palette.Ink);
        RectTransform hint = UiBuilder.Rect(safe, "Hint", new Vector2(0.5f, 0.3f), new Vector2(0.5f, 0.3f), new Vector2(0f, -140f), new Vector2(900f, 60f));
        UiBuilder.Text(hint, "Tap Play or press Enter", 38f, Palette.Mist);

        var screenObject = new GameObject("MainMenu");
        screenObject.AddComponent<MainMenuScreen>().playButton = play;
    }
}
