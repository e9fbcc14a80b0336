using System.Numerics;
using Engine.Objects;
using Engine.UI;
using Game.Art;
using Game.UI;

namespace Game.Scenes;

/// <summary>
/// The settings pop-up as the editor would lay it out: a card with one row per switch (a label on the left, the
/// switch on the right) and a close button, small enough for a portrait phone and a landscape window alike.
/// </summary>
internal static class SettingsPanelBuilder
{
    private const float CARD_WIDTH = 860f;
    private const float ROW_WIDTH = 700f;
    private const float SWITCH_WIDTH = 200f;
    private const float SWITCH_HEIGHT = 96f;
    private const float KNOB_WIDTH = 84f;

    public static SettingsPanel Build(GameObject canvas)
    {
        RectTransform root = UiBuilder.Stretch(canvas, "SettingsPanel");
        root.GameObject.SetActive(false);
        UiBuilder.Image(root, Palette.Ink.WithAlpha(0.75f));
        CanvasGroup group = root.GameObject.AddComponent<CanvasGroup>();

        RectTransform card = UiBuilder.Rect(root.GameObject, "Card", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(CARD_WIDTH, 760f));
        Image cardImage = UiBuilder.Image(card, Palette.Dusk);
        cardImage.Sprite = Sprites.PANEL;
        cardImage.Type = ImageType.Sliced;

        UiBuilder.Text(Row(card, "Title", -80f, 90f), "SETTINGS", 60f, Palette.Kestrel, TextAlignment.MiddleCenter, FontStyle.Bold);
        Switch music = SwitchRow(card, "Music", "Music", -220f);
        Switch sound = SwitchRow(card, "Sound", "Sound", -360f);
        Switch reminders = SwitchRow(card, "Reminders", "Reminders", -500f);
        RectTransform closeRect = UiBuilder.Rect(card.GameObject, "Close", new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 90f), new Vector2(300f, 100f));
        Button close = UiBuilder.Button(closeRect, "CLOSE", 44f, Palette.Mist, Palette.Ink);

        SettingsPanel panel = root.GameObject.AddComponent<SettingsPanel>();
        panel.canvasGroup = group;
        panel.popup = card;
        panel.IsActiveShareUI = true;
        panel.musicSwitch = music;
        panel.soundSwitch = sound;
        panel.notificationSwitch = reminders;
        panel.closeButton = close;
        return panel;
    }

    private static RectTransform Row(RectTransform card, string name, float y, float height)
    {
        return UiBuilder.Rect(card.GameObject, name, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, y), new Vector2(ROW_WIDTH, height));
    }

    /// <summary>
    /// A label and its switch. The whole track is the switch's button; the slider under it only shows the knob and
    /// the fill, so it takes no pointer of its own.
    /// </summary>
    private static Switch SwitchRow(RectTransform card, string name, string label, float y)
    {
        RectTransform row = Row(card, name + "Row", y, 110f);
        var left = new Vector2(0f, 0.5f);
        RectTransform labelRect = UiBuilder.Rect(row.GameObject, "Label", left, left, new Vector2(220f, 0f), new Vector2(440f, 90f));
        UiBuilder.Text(labelRect, label, 48f, Palette.Paper, TextAlignment.MiddleLeft, FontStyle.Bold);

        var right = new Vector2(1f, 0.5f);
        RectTransform switchRect = UiBuilder.Rect(row.GameObject, name + "Switch", right, right, new Vector2(-SWITCH_WIDTH / 2f, 0f), new Vector2(SWITCH_WIDTH, SWITCH_HEIGHT));
        switchRect.GameObject.SetActive(false);
        Image track = UiBuilder.Image(switchRect, Palette.Ink);
        track.Sprite = Sprites.BUTTON;
        track.Type = ImageType.Sliced;
        Button button = switchRect.GameObject.AddComponent<Button>();
        button.TargetGraphic = track;

        RectTransform sliderRect = UiBuilder.Stretch(switchRect.GameObject, "Slider");
        RectTransform fillArea = UiBuilder.Rect(sliderRect.GameObject, "FillArea", Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(-12f, -12f));
        RectTransform fill = UiBuilder.Rect(fillArea.GameObject, "Fill", Vector2.Zero, new Vector2(0f, 1f), Vector2.Zero, Vector2.Zero);
        Image fillImage = UiBuilder.Image(fill, Palette.Kestrel);
        fillImage.Sprite = Sprites.BUTTON;
        fillImage.Type = ImageType.Sliced;
        fillImage.RaycastTarget = false;
        RectTransform handleArea = UiBuilder.Rect(sliderRect.GameObject, "HandleArea", Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(-KNOB_WIDTH - 12f, -12f));
        RectTransform handle = UiBuilder.Rect(handleArea.GameObject, "Knob", Vector2.Zero, new Vector2(0f, 1f), Vector2.Zero, new Vector2(KNOB_WIDTH, 0f));
        Image knob = UiBuilder.Image(handle, Palette.Paper);
        knob.Sprite = Sprites.BUTTON;
        knob.Type = ImageType.Sliced;
        knob.RaycastTarget = false;
        Slider slider = sliderRect.GameObject.AddComponent<Slider>();
        slider.FillRect = fill;
        slider.HandleRect = handle;
        slider.Interactable = false;

        Switch toggle = switchRect.GameObject.AddComponent<Switch>();
        toggle.switchHandle = knob;
        toggle.switchOn = Sprites.BUTTON;
        toggle.switchOff = Sprites.BUTTON;
        switchRect.GameObject.SetActive(true);
        return toggle;
    }
}
