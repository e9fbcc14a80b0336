using System;
using System.Numerics;
using Engine.Hosting;
using Engine.Objects;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>Builds small interfaces for the tests on a headless engine with a chosen window size.</summary>
internal static class UiTestScene
{
    public static HeadlessHost CreateHost(int screenWidth, int screenHeight)
    {
        HeadlessHost host = Core.TestHosts.Create();
        host.Context.ScreenWidth = screenWidth;
        host.Context.ScreenHeight = screenHeight;
        return host;
    }

    /// <summary>A canvas at one pixel per unit, so that canvas units and pixels differ only by the y flip.</summary>
    public static Canvas PixelCanvas(string name = "canvas", int sortOrder = 0)
    {
        Canvas canvas = new GameObject(name).AddComponent<Canvas>();
        canvas.ScaleMode = CanvasScaleMode.ConstantPixelSize;
        canvas.SortOrder = sortOrder;
        return canvas;
    }

    public static RectTransform Element(GameObject parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchoredPosition, Vector2 sizeDelta)
    {
        RectTransform rt = parent.CreateChild(name).AddComponent<RectTransform>();
        rt.SetAnchors(anchorMin, anchorMax, pivot);
        rt.AnchoredPosition = anchoredPosition;
        rt.SizeDelta = sizeDelta;
        return rt;
    }

    /// <summary>An element filling its parent.</summary>
    public static RectTransform Fill(GameObject parent, string name)
    {
        return Element(parent, name, Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
    }

    public static Image Image(GameObject parent, string name, Color color)
    {
        Image image = Fill(parent, name).GameObject.AddComponent<Image>();
        image.Color = color;
        return image;
    }

    public static void AssertRect(UiRect expected, UiRect actual, float tolerance = 1e-3f)
    {
        if (MathF.Abs(expected.X - actual.X) > tolerance || MathF.Abs(expected.Y - actual.Y) > tolerance
            || MathF.Abs(expected.Width - actual.Width) > tolerance || MathF.Abs(expected.Height - actual.Height) > tolerance)
        {
            throw new Xunit.Sdk.XunitException($"Expected {expected}, got {actual}.");
        }
    }
}
