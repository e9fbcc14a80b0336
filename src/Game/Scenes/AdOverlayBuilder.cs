/*
 * Builds the ad screen under a given canvas and returns the AdOverlay component that holds its
 * parts. Build works from back to front: first the banner strip, then the full-window ad with its
 * card and close button, and last the component, which is handed the parts made before it. Nothing
 * is shown, hidden or timed here.
 */
using System.Numerics;
using Engine.Objects;
using Engine.UI;
using Game.Art;
using Game.UI;

namespace Game.Scenes;

/// <summary>The ad network's screen: the full-window ad with its countdown and close button, and the bottom banner strip.</summary>
internal static class AdOverlayBuilder
{
    /// <summary>The banner's height in reference pixels: about a phone banner's 50 points, kept clear of the menu's hint above it.</summary>
    private const float BANNER_HEIGHT = 120f;

    /// <summary>
    /// Each call adds another complete tree to the canvas; nothing looks for an earlier one.
    /// </summary>
    public static AdOverlay Build(GameObject canvas)
    {
        RectTransform root = UiBuilder.Stretch(canvas, "AdOverlay");

        // The banner sits below the full-window ad, which covers it as a real one does.
        RectTransform banner = UiBuilder.Rect(root.GameObject, "Banner", new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(0f, BANNER_HEIGHT / 2f), new Vector2(0f, BANNER_HEIGHT));
        UiBuilder.Image(banner, Palette.Paper);
        RectTransform bannerTag = UiBuilder.Rect(banner.GameObject, "Tag", new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(70f, 0f), new Vector2(90f, 60f));
        Image tagImage = UiBuilder.Image(bannerTag, Palette.Kestrel);
        tagImage.Sprite = "button";
        tagImage.Type = ImageType.Sliced;
        Text tagText = UiBuilder.Text(UiBuilder.Stretch(bannerTag.GameObject, "Label"), "AD", 36f, Palette.Ink, TextAlignment.MiddleCenter, FontStyle.Bold);
        tagText.RaycastTarget = false;
        // The anchors span the whole banner, so the size is relative to it: 200 narrower and
        // shifted 40 right leaves 140 free on the left and 60 on the right. The tag ends at 70 +
        // 45 = 115, so the text starts 25 past it.
        RectTransform bannerText = UiBuilder.Rect(banner.GameObject, "Text", Vector2.Zero, Vector2.One, new Vector2(40f, 0f), new Vector2(-200f, 0f));
        Text bannerLabel = UiBuilder.Text(bannerText, "Test banner of the desktop ad network", 40f, Palette.Dusk);
        bannerLabel.RaycastTarget = false;

        // A sibling of the banner, not its parent, so either can be switched without the other;
        // being made later puts it on top.
        RectTransform full = UiBuilder.Stretch(root.GameObject, "FullWindow");
        UiBuilder.Image(full, Palette.Ink);
        RectTransform card = UiBuilder.Rect(full.GameObject, "Card", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(940f, 600f));
        Image cardImage = UiBuilder.Image(card, Palette.Dusk);
        cardImage.Sprite = "panel";
        cardImage.Type = ImageType.Sliced;

        RectTransform kind = UiBuilder.Rect(card.GameObject, "Kind", new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -95f), new Vector2(860f, 100f));
        Text kindText = UiBuilder.Text(kind, "ADVERTISEMENT", 66f, Palette.Kestrel, TextAlignment.MiddleCenter, FontStyle.Bold);
        RectTransform note = UiBuilder.Rect(card.GameObject, "Note", new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -185f), new Vector2(860f, 60f));
        UiBuilder.Text(note, "A test ad of the desktop ad network", 38f, Palette.Mist);

        RectTransform countdown = UiBuilder.Rect(card.GameObject, "Countdown", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, -30f), new Vector2(860f, 120f));
        Text countdownText = UiBuilder.Text(countdown, "", 84f, Palette.Paper, TextAlignment.MiddleCenter, FontStyle.Bold);
        RectTransform bar = UiBuilder.Rect(card.GameObject, "Progress", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, -160f), new Vector2(760f, 44f));
        Slider progress = UiBuilder.ProgressBar(bar, Palette.Ink, Palette.Kestrel);

        // Anchored to the window's top right corner rather than the card: the centre is 180 in and
        // the button 280 wide, which leaves 40 to the edge.
        RectTransform closeRect = UiBuilder.Rect(full.GameObject, "Close", new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(-180f, -110f), new Vector2(280f, 110f));
        Button close = UiBuilder.Button(closeRect, "CLOSE", 46f, Palette.Mist, Palette.Ink);

        // The fields are filled only once AddComponent has returned, so an Awake run during that
        // call would find them unset.
        AdOverlay overlay = root.GameObject.AddComponent<AdOverlay>();
        overlay.fullWindow = full.GameObject;
        overlay.kindTxt = kindText;
        overlay.countdownTxt = countdownText;
        overlay.progress = progress;
        overlay.closeButton = close;
        overlay.banner = banner.GameObject;
        return overlay;
    }
}
