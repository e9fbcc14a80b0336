using System.Numerics;
using Engine;
using Engine.UI;

namespace Game.Scenes;

/// <summary>Makes interface objects the way an editor would: a rect transform with anchors, then the widget.</summary>
internal static class UiBuilder
{
    /// <summary>A portrait phone layout, matched halfway between width and height so both orientations read well.</summary>
    public static readonly Vector2 REFERENCE_RESOLUTION = new(1080f, 1920f);

    public static Canvas Canvas(GameObject owner, int sortOrder)
    {
        owner.AddComponent<RectTransform>();
        Canvas canvas = owner.AddComponent<Canvas>();
        canvas.SortOrder = sortOrder;
        canvas.ReferenceResolution = REFERENCE_RESOLUTION;
        canvas.MatchWidthOrHeight = 0.5f;
        return canvas;
    }

    /// <summary>A child whose rectangle is anchored between <paramref name="anchorMin"/> and <paramref name="anchorMax"/>.</summary>
    public static RectTransform Rect(GameObject parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 anchoredPosition, Vector2 sizeDelta)
    {
        GameObject go = parent.CreateChild(name);
        RectTransform rect = go.AddComponent<RectTransform>();
        rect.SetAnchors(anchorMin, anchorMax, new Vector2(0.5f, 0.5f));
        rect.AnchoredPosition = anchoredPosition;
        rect.SizeDelta = sizeDelta;
        return rect;
    }

    /// <summary>A child that fills its parent.</summary>
    public static RectTransform Stretch(GameObject parent, string name)
    {
        return Rect(parent, name, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
    }

    public static Image Image(RectTransform rect, Color color)
    {
        Image image = rect.GameObject.AddComponent<Image>();
        image.Color = color;
        return image;
    }

    public static Text Text(RectTransform rect, string content, float fontSize, Color color, TextAlignment alignment = TextAlignment.MiddleCenter, FontStyle style = FontStyle.Normal)
    {
        Text text = rect.GameObject.AddComponent<Text>();
        text.Content = content;
        text.FontSize = fontSize;
        text.Color = color;
        text.Alignment = alignment;
        text.FontStyle = style;
        return text;
    }
}
