using System.Numerics;
using Engine;
using Engine.UI;
using Game.Art;
using Game.Boot;
using Game.UI;

namespace Game.Scenes;

/// <summary>
/// Scene 2: where a run takes place. Until the track is in, it greets the player and offers the way back to the
/// menu through the transition.
/// </summary>
internal static class GameSceneBuilder
{
    public static void Build(Scene scene)
    {
        Sprites.RegisterAll();

        var canvasObject = new GameObject("GameCanvas");
        UiBuilder.Canvas(canvasObject, sortOrder: 0);
        UiBuilder.Image(UiBuilder.Stretch(canvasObject, "Backdrop"), Palette.Night);
        GameObject safe = UiBuilder.Stretch(canvasObject, "SafeArea").GameObject;
        safe.AddComponent<SafeAreaCanvas>();

        RectTransform heading = UiBuilder.Rect(safe, "Heading", new Vector2(0.5f, 0.6f), new Vector2(0.5f, 0.6f), Vector2.Zero, new Vector2(1000f, 150f));
        UiBuilder.Text(heading, "Get ready!", 110f, Palette.Kestrel, TextAlignment.MiddleCenter, FontStyle.Bold);
        RectTransform note = UiBuilder.Rect(safe, "Note", new Vector2(0.5f, 0.6f), new Vector2(0.5f, 0.6f), new Vector2(0f, -120f), new Vector2(900f, 70f));
        UiBuilder.Text(note, "The track opens soon.", 46f, Palette.Mist);

        RectTransform backRect = UiBuilder.Rect(safe, "BackButton", new Vector2(0.5f, 0.3f), new Vector2(0.5f, 0.3f), Vector2.Zero, new Vector2(560f, 140f));
        Button back = UiBuilder.Button(backRect, "BACK TO MENU", 56f, Palette.Sky, Palette.Ink);

        GameObject transitions = BuildTransitions();
        var screen = new GameObject("GameScreen");
        RunPlaceholderScreen placeholder = screen.AddComponent<RunPlaceholderScreen>();
        placeholder.backButton = back;
        placeholder.transitions = transitions.GetComponent<TransitionManager>();
    }

    /// <summary>The transition overlays: a dark iris that closes over the screen when the player leaves.</summary>
    private static GameObject BuildTransitions()
    {
        var canvasObject = new GameObject("TransitionCanvas");
        UiBuilder.Canvas(canvasObject, sortOrder: 90);
        TransitionManager manager = canvasObject.AddComponent<TransitionManager>();

        RectTransform inParent = UiBuilder.Stretch(canvasObject, "In");
        RectTransform outParent = UiBuilder.Stretch(canvasObject, "Out");
        RectTransform fromLoad = UiBuilder.Stretch(canvasObject, "FromLoad");
        fromLoad.GameObject.SetActive(false);
        UiBuilder.Image(fromLoad, Palette.Ink);
        LoadingSceneBuilder.BuildWaitingDots(fromLoad.GameObject, Vector2.Zero, Palette.Kestrel);

        foreach (RectTransform parent in new[] { inParent, outParent })
        {
            RectTransform circle = UiBuilder.Rect(parent.GameObject, "Circle", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(4200f, 4200f));
            Image image = UiBuilder.Image(circle, Palette.Ink);
            image.Sprite = "circle";
            circle.GameObject.AddComponent<IrisWipe>().closing = parent == outParent;
            circle.GameObject.SetActive(false);
        }

        manager.inParent = inParent;
        manager.outParent = outParent;
        manager.fromLoad = fromLoad;
        return canvasObject;
    }
}
