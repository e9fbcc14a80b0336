using System.Numerics;
using Engine.Devices;
using Engine.Objects;
using Engine.UI;

namespace Game.UI;

/// <summary>
/// Keeps a full-screen panel inside the screen's safe area, clear of notches and rounded corners, by anchoring it to
/// that area. It measures every frame, so a rotation or a resized window moves the panel on the next frame.
/// </summary>
public sealed class SafeAreaCanvas : Behaviour
{
    /// <summary>Kept for the scenes that set it; the panel is placed the same either way.</summary>
    public bool BringUp;

    /// <summary>Anchors the panel to the current safe area; does nothing on an object without a rectangle.</summary>
    public void Init()
    {
        int width = Screen.Width;
        int height = Screen.Height;
        if (Transform is not RectTransform rect || width <= 0 || height <= 0)
        {
            return;
        }

        UiRect safe = SafeArea();
        var min = new Vector2(safe.X / width, safe.Y / height);
        var max = new Vector2(safe.XMax / width, safe.YMax / height);

        // Unchanged anchors are not written again, so the layout is not marked dirty every frame for nothing.
        if (rect.AnchorMin != min)
        {
            rect.AnchorMin = min;
        }

        if (rect.AnchorMax != max)
        {
            rect.AnchorMax = max;
        }
    }

    /// <summary>The safe area in pixels, origin at the screen's bottom-left corner, y up.</summary>
    public UiRect SafeArea() => Screen.SafeArea;

    /// <summary>The share of the screen's height that is safe; 1 while the window has no height.</summary>
    public float SafeAreaScaleRatio()
    {
        int height = Screen.Height;
        return height > 0 ? SafeArea().Height / height : 1f;
    }

    protected override void Awake()
    {
        Init();
    }

    protected override void Update()
    {
        Init();
    }
}
