using System.Collections.Generic;
using System.Numerics;
using Engine.Diagnostics;
using Engine.Objects;
using Engine.UI;
using Game.Tests.Support;

namespace Game.Tests.UI.ScreenAdaptation;

/// <summary>A window of a given size with a root canvas, and elements placed under it.</summary>
internal static class ScreenFixture
{
    /// <summary>
    /// A root canvas that scales with the window as the game's canvases do, so that canvas units differ from pixels
    /// and a component measuring the wrong one shows it.
    /// </summary>
    public static Canvas Canvas(GameHost game, int width, int height)
    {
        game.Context.ScreenWidth = width;
        game.Context.ScreenHeight = height;
        var go = new GameObject("Canvas");
        Canvas canvas = go.AddComponent<Canvas>();
        canvas.ReferenceResolution = new Vector2(1080f, 1920f);
        return canvas;
    }

    /// <summary>A fixed-size element centred in <paramref name="parent"/>.</summary>
    public static RectTransform Element(Transform parent, string name, Vector2 size)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, worldPositionStays: false);
        RectTransform rect = RectTransform.Require(go);
        rect.SizeDelta = size;
        return rect;
    }

    public static RectTransform Element(Transform parent, string name) => Element(parent, name, new Vector2(100f, 100f));

    public static List<string> CaptureWarnings(GameHost game)
    {
        var warnings = new List<string>();
        game.Context.Log.AddListener(entry =>
        {
            if (entry.Level == LogLevel.Warning)
            {
                warnings.Add(entry.Message);
            }
        });
        return warnings;
    }
}
