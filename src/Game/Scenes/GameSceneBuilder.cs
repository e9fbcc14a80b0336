/*
 * Builds the run scene by registering the sprites, letting RunSceneBuilder lay out the run, and
 * then adding a canvas whose TransitionManager is given the In, Out and FromLoad layers.
 */
using System.Numerics;
using Engine.Objects;
using Engine.SceneManagement;
using Engine.UI;
using Game.Art;
using Game.Boot;
using Game.UI;

namespace Game.Scenes;

/// <summary>Scene 2: where a run takes place, with the iris transition that takes the player back out.</summary>
internal static class GameSceneBuilder
{
    public static void Build(Scene scene)
    {
        // Comes first because the builders refer to sprites by name, such as the circle used by
        // the iris below.
        Sprites.RegisterAll();
        RunSceneBuilder.Build(scene);
        BuildTransitions();
    }

    /// <summary>The transition overlays: a dark iris that closes over the screen when the player leaves.</summary>
    private static void BuildTransitions()
    {
        var canvasObject = new GameObject("TransitionCanvas");
        UiBuilder.Canvas(canvasObject, sortOrder: 90);
        TransitionManager manager = canvasObject.AddComponent<TransitionManager>();

        RectTransform inParent = UiBuilder.Stretch(canvasObject, "In");
        RectTransform outParent = UiBuilder.Stretch(canvasObject, "Out");
        RectTransform fromLoad = UiBuilder.Stretch(canvasObject, "FromLoad");
        // The load cover and both circles start hidden, so the canvas shows nothing until a
        // transition switches one on.
        fromLoad.GameObject.SetActive(false);
        UiBuilder.Image(fromLoad, Palette.Ink);
        LoadingSceneBuilder.BuildWaitingDots(fromLoad.GameObject, Vector2.Zero, Palette.Kestrel);

        foreach (RectTransform parent in new[] { inParent, outParent })
        {
            RectTransform circle = UiBuilder.Rect(parent.GameObject, "Circle", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(4200f, 4200f));
            Image image = UiBuilder.Image(circle, Palette.Ink);
            image.Sprite = "circle";
            // Both layers get the same circle, and this comparison sets the direction: the wipe
            // under Out closes, the one under In does not.
            circle.GameObject.AddComponent<IrisWipe>().closing = parent == outParent;
            circle.GameObject.SetActive(false);
        }

        manager.inParent = inParent;
        manager.outParent = outParent;
        manager.fromLoad = fromLoad;
    }
}
