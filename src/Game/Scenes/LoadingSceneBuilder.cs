using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.UI;
using Game.Art;
using Game.Core;

namespace Game.Scenes;

/// <summary>Scene 0: the service hub with its kept-alive interface, and the loading screen.</summary>
internal static class LoadingSceneBuilder
{
    public static void Build(Scene scene)
    {
        BuildHub();
        BuildLoadingScreen();
    }

    /// <summary>
    /// The hub is assembled inactive and woken last, so that its start-up finds its scene settings in place; a
    /// second hub (the scene loaded again) destroys itself as it wakes.
    /// </summary>
    private static void BuildHub()
    {
        var hubObject = new GameObject("Global");
        hubObject.SetActive(false);
        Global hub = hubObject.AddComponent<Global>();

        GameObject overlay = hubObject.CreateChild("OverlayCanvas");
        UiBuilder.Canvas(overlay, sortOrder: 100);
        hub.toast = BuildToast(overlay);

        hubObject.SetActive(true);
    }

    private static Toast BuildToast(GameObject canvas)
    {
        RectTransform strip = UiBuilder.Rect(canvas, "Toast", new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, ToastAnimation.TOAST_REST_Y), new Vector2(900f, 110f));
        strip.GameObject.AddComponent<CanvasGroup>();
        Animator animator = strip.GameObject.AddComponent<Animator>();
        animator.Controller = ToastAnimation.Controller;
        animator.UpdateMode = AnimatorUpdateMode.UnscaledTime;

        RectTransform background = UiBuilder.Rect(strip.GameObject, "Background", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600f, 110f));
        UiBuilder.Image(background, Palette.ToastBackground);
        RectTransform accent = UiBuilder.Rect(background.GameObject, "Accent", new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(0f, 4f), new Vector2(0f, 8f));
        UiBuilder.Image(accent, Palette.Kestrel);

        RectTransform message = UiBuilder.Rect(strip.GameObject, "Message", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1000f, 110f));
        Text text = UiBuilder.Text(message, "", 46f, Palette.Paper);

        Toast toast = strip.GameObject.AddComponent<Toast>();
        toast.backgroundTransform = background;
        toast.messageTransform = text;
        return toast;
    }

    private static void BuildLoadingScreen()
    {
        var canvasObject = new GameObject("LoadingCanvas");
        UiBuilder.Canvas(canvasObject, sortOrder: 0);

        RectTransform backdrop = UiBuilder.Stretch(canvasObject, "Backdrop");
        UiBuilder.Image(backdrop, Palette.Night);
        RectTransform band = UiBuilder.Rect(canvasObject, "Band", new Vector2(0f, 0.4f), new Vector2(1f, 0.6f), Vector2.Zero, Vector2.Zero);
        UiBuilder.Image(band, Palette.Dusk);

        RectTransform title = UiBuilder.Rect(canvasObject, "Title", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, 40f), new Vector2(1000f, 200f));
        UiBuilder.Text(title, "KESTREL RUN", 150f, Palette.Kestrel, TextAlignment.MiddleCenter, FontStyle.Bold);
        RectTransform subtitle = UiBuilder.Rect(canvasObject, "Subtitle", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, -90f), new Vector2(1000f, 80f));
        UiBuilder.Text(subtitle, "Three lanes. No brakes.", 54f, Palette.Mist);

        RectTransform loading = UiBuilder.Rect(canvasObject, "LoadingLabel", new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 220f), new Vector2(800f, 80f));
        UiBuilder.Text(loading, "Loading", 56f, Palette.Paper);
    }
}
