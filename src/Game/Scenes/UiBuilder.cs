using System.Numerics;
using Engine.Objects;
using Engine.UI;
using Game.UI;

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
        owner.AddComponent<InterfaceScale>();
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

    /// <summary>A rounded button with a centred label.</summary>
    public static Button Button(RectTransform rect, string label, float fontSize, Color face, Color ink)
    {
        Image image = Image(rect, face);
        image.Sprite = "button";
        image.Type = ImageType.Sliced;
        Button button = rect.GameObject.AddComponent<Button>();
        button.TargetGraphic = image;
        RectTransform labelRect = Stretch(rect.GameObject, "Label");
        Text text = Text(labelRect, label, fontSize, ink, TextAlignment.MiddleCenter, FontStyle.Bold);
        text.RaycastTarget = false;
        return button;
    }

    /// <summary>A horizontal bar: a dark track with a fill that follows the value; not draggable, it only shows progress.</summary>
    public static Slider ProgressBar(RectTransform rect, Color track, Color fillColour)
    {
        Image background = Image(rect, track);
        background.Sprite = "button";
        background.Type = ImageType.Sliced;
        RectTransform fillArea = Rect(rect.GameObject, "FillArea", Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(-16f, -16f));
        RectTransform fill = Rect(fillArea.GameObject, "Fill", Vector2.Zero, new Vector2(0f, 1f), Vector2.Zero, Vector2.Zero);
        Image fillImage = Image(fill, fillColour);
        fillImage.Sprite = "button";
        fillImage.Type = ImageType.Sliced;
        Slider slider = rect.GameObject.AddComponent<Slider>();
        slider.FillRect = fill;
        slider.Interactable = false;
        return slider;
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
