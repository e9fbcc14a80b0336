using System.Numerics;
using Engine.Hosting;
using Engine.Objects;
using Engine.UI;

namespace Engine.Tests.UI.Widgets;

/// <summary>An 800 x 600 window with an event system and a canvas at one pixel per unit; boxes are placed in window pixels from the top-left.</summary>
internal static class WidgetScene
{
    public const int WIDTH = 800;
    public const int HEIGHT = 600;

    public static HeadlessHost Create(out Canvas canvas)
    {
        HeadlessHost host = UiTestScene.CreateHost(WIDTH, HEIGHT);
        new GameObject("events").AddComponent<EventSystem>();
        canvas = UiTestScene.PixelCanvas();
        return host;
    }

    /// <summary>A rect at (x, y) from its parent's top-left corner, y down, w by h.</summary>
    public static RectTransform Box(GameObject parent, string name, float x, float y, float w, float h)
    {
        var topLeft = new Vector2(0f, 1f);
        return UiTestScene.Element(parent, name, topLeft, topLeft, topLeft, new Vector2(x, -y), new Vector2(w, h));
    }

    public static Image Panel(GameObject parent, string name, float x, float y, float w, float h)
    {
        return Box(parent, name, x, y, w, h).GameObject.AddComponent<Image>();
    }

    public static Button Button(GameObject parent, string name, float x, float y, float w, float h)
    {
        return Panel(parent, name, x, y, w, h).GameObject.AddComponent<Button>();
    }
}
