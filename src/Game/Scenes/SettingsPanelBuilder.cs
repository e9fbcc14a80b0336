/*
 * Builds the settings pop-up in code and returns its SettingsPanel with the references filled in.
 * Build makes the dimmed full-window root, the main card and the panel component, then hands root
 * and panel to BuildAccessPage, which adds the second card and stores its controls in the same
 * panel. Row, AccessRow and SwitchRow place the lines, measured down from a card's top edge. The
 * root is still switched off on return, so showing the pop-up is left to other code. No click
 * listeners are attached here; the panel only receives the buttons and switches.
 */
using System.Numerics;
using Engine.Objects;
using Engine.UI;
using Game.Art;
using Game.Core;
using Game.UI;

namespace Game.Scenes;

/// <summary>
/// The settings pop-up as the editor would lay it out: a card with one row per switch (a label on the left, the
/// switch on the right), a button to the keys and accessibility page and a close button; the second page is a card of
/// its own in the same place. Both are small enough for a portrait phone and a landscape window alike.
/// </summary>
internal static class SettingsPanelBuilder
{
    private const float CARD_WIDTH = 860f;
    /// <summary>
    /// Leaves 80 units of card on either side: (860 − 700) / 2.
    /// </summary>
    private const float ROW_WIDTH = 700f;
    private const float SWITCH_WIDTH = 200f;
    private const float SWITCH_HEIGHT = 96f;
    private const float KNOB_WIDTH = 84f;
    private const float ACCESS_CARD_WIDTH = 940f;
    private const float ACCESS_CARD_HEIGHT = 900f;
    private const float ACCESS_ROW_WIDTH = 820f;
    /// <summary>
    /// Middle of the first key row below the card's top. With a row height of 58 its upper edge is
    /// at −96, just under the title, which ends at −90.
    /// </summary>
    private const float BIND_TOP = -125f;
    /// <summary>
    /// Step between key rows, 4 units more than their height. Five rows fit: the fifth is centred
    /// at −373 and ends at −402, above the status line's top at −408. A sixth would run into that
    /// line, so a longer REBINDABLE needs everything below it moved.
    /// </summary>
    private const float BIND_SPACING = 62f;
    private const float PAD_SLOT_WIDTH = 230f;
    private const float KEY_SLOT_WIDTH = 380f;
    /// <summary>
    /// Distance from the row's right edge to the middle of the key button: 230 + 20 + 190 = 440.
    /// The button then covers 250 to 630 from the right, 20 units clear of the pad button, and in a
    /// row of 820 it starts 190 from the left, 10 past the label's end.
    /// </summary>
    private const float KEY_SLOT_RIGHT = PAD_SLOT_WIDTH + 20f + (KEY_SLOT_WIDTH / 2f);

    public static SettingsPanel Build(GameObject canvas)
    {
        RectTransform root = UiBuilder.Stretch(canvas, "SettingsPanel");
        // Switched off before any component is added, so nothing that runs on activation meets a
        // panel whose fields are still unset.
        root.GameObject.SetActive(false);
        UiBuilder.Image(root, Palette.Ink.WithAlpha(0.75f));
        CanvasGroup group = root.GameObject.AddComponent<CanvasGroup>();

        RectTransform card = UiBuilder.Rect(root.GameObject, "Card", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(CARD_WIDTH, 880f));
        Image cardImage = UiBuilder.Image(card, Palette.Dusk);
        cardImage.Sprite = Sprites.PANEL;
        cardImage.Type = ImageType.Sliced;

        UiBuilder.Text(Row(card, "Title", -80f, 90f), "SETTINGS", 60f, Palette.Kestrel, TextAlignment.MiddleCenter, FontStyle.Bold);
        Switch music = SwitchRow(card, "Music", "Music", -220f);
        Switch sound = SwitchRow(card, "Sound", "Sound", -360f);
        Switch reminders = SwitchRow(card, "Reminders", "Reminders", -500f);
        Button access = UiBuilder.Button(Row(card, "AccessButton", -630f, 96f), "KEYS & ACCESS", 42f, Palette.Kestrel, Palette.Ink);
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
        // The main page is the card alone, not the root, so hiding it leaves the dimmed backdrop
        // in place for the second page.
        panel.mainPage = card.GameObject;
        panel.accessButton = access;
        // Comes after the panel is added because it writes into its fields. It gets the root
        // rather than the card: the second page must be a sibling of the first, or it would vanish
        // when the first is hidden.
        BuildAccessPage(root, panel);
        return panel;
    }

    /// <summary>
    /// The second page: a row per rebindable action (its name, a button listing its keys, one listing its pad buttons), a line for prompts and
    /// refusals, the default-keys button, the two accessibility switches and the interface scale.
    /// </summary>
    private static void BuildAccessPage(RectTransform root, SettingsPanel panel)
    {
        // Centred in the safe area rather than the window: the page is tall, and a home bar or a notch would clip it.
        RectTransform safe = UiBuilder.Stretch(root.GameObject, "AccessSafeArea");
        safe.GameObject.AddComponent<SafeAreaCanvas>();
        RectTransform card = UiBuilder.Rect(safe.GameObject, "AccessCard", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(ACCESS_CARD_WIDTH, ACCESS_CARD_HEIGHT));
        Image cardImage = UiBuilder.Image(card, Palette.Dusk);
        cardImage.Sprite = Sprites.PANEL;
        cardImage.Type = ImageType.Sliced;
        UiBuilder.Text(AccessRow(card, "Title", -55f, 70f), "KEYS & ACCESS", 50f, Palette.Kestrel, TextAlignment.MiddleCenter, FontStyle.Bold);

        // The four arrays run parallel to REBINDABLE: index i is the same action in each, so
        // whoever reads them from the panel must keep that order.
        int count = KeyBindings.REBINDABLE.Length;
        var buttons = new Button[count];
        var texts = new Text[count];
        var padButtons = new Button[count];
        var padTexts = new Text[count];
        var left = new Vector2(0f, 0.5f);
        var right = new Vector2(1f, 0.5f);
        for (int i = 0; i < count; i++)
        {
            // The action's name serves for both the object names and the label. Upper-casing it
            // invariantly keeps the label the same under every system language; Turkish rules, for
            // one, would turn i into a dotted capital.
            string name = KeyBindings.REBINDABLE[i].ToString();
            RectTransform row = AccessRow(card, name + "KeyRow", BIND_TOP - (i * BIND_SPACING), 58f);
            RectTransform labelRect = UiBuilder.Rect(row.GameObject, "Label", left, left, new Vector2(90f, 0f), new Vector2(180f, 56f));
            UiBuilder.Text(labelRect, name.ToUpperInvariant(), 36f, Palette.Paper, TextAlignment.MiddleLeft, FontStyle.Bold);
            RectTransform buttonRect = UiBuilder.Rect(row.GameObject, "Bind" + name, right, right, new Vector2(-KEY_SLOT_RIGHT, 0f), new Vector2(KEY_SLOT_WIDTH, 56f));
            // The caption starts empty, as the keys are not known here; the Text is kept beside
            // its button so that it can be filled in later.
            buttons[i] = UiBuilder.Button(buttonRect, string.Empty, 28f, Palette.Ink, Palette.Paper);
            // The pop-up's root is off at this point, so the search has to include inactive
            // objects to find the caption.
            texts[i] = buttons[i].GetComponentInChildren<Text>(includeInactive: true)!;
            RectTransform padRect = UiBuilder.Rect(row.GameObject, "PadBind" + name, right, right, new Vector2(-PAD_SLOT_WIDTH / 2f, 0f), new Vector2(PAD_SLOT_WIDTH, 56f));
            padButtons[i] = UiBuilder.Button(padRect, string.Empty, 28f, Palette.Ink, Palette.Paper);
            padTexts[i] = padButtons[i].GetComponentInChildren<Text>(includeInactive: true)!;
        }

        Text status = UiBuilder.Text(AccessRow(card, "BindingStatus", -428f, 40f), string.Empty, 30f, Palette.Kestrel, TextAlignment.MiddleCenter, FontStyle.Bold);
        RectTransform defaultsRect = UiBuilder.Rect(card.GameObject, "DefaultKeys", new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -480f), new Vector2(380f, 56f));
        Button defaults = UiBuilder.Button(defaultsRect, "DEFAULT KEYS", 32f, Palette.Mist, Palette.Ink);

        // Rows are 110 high but only 100 apart, so these two overlap by 10 units. Their switches,
        // 96 high, still keep 4 units between them.
        Switch colourSafe = SwitchRow(card, "ColourSafe", "Colour-safe", -565f, ACCESS_ROW_WIDTH);
        Switch reducedMotion = SwitchRow(card, "ReducedMotion", "Reduced motion", -665f, ACCESS_ROW_WIDTH);

        RectTransform scaleRow = AccessRow(card, "InterfaceScaleRow", -755f, 76f);
        RectTransform scaleLabel = UiBuilder.Rect(scaleRow.GameObject, "Label", left, left, new Vector2(250f, 0f), new Vector2(500f, 76f));
        UiBuilder.Text(scaleLabel, "Interface size", 44f, Palette.Paper, TextAlignment.MiddleLeft, FontStyle.Bold);
        RectTransform scaleRect = UiBuilder.Rect(scaleRow.GameObject, "InterfaceScale", right, right, new Vector2(-SWITCH_WIDTH / 2f, 0f), new Vector2(SWITCH_WIDTH, 76f));
        Button scale = UiBuilder.Button(scaleRect, "100 %", 36f, Palette.Ink, Palette.Paper);

        RectTransform backRect = UiBuilder.Rect(card.GameObject, "Back", new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 52f), new Vector2(300f, 80f));
        Button back = UiBuilder.Button(backRect, "BACK", 40f, Palette.Mist, Palette.Ink);
        // Starts hidden so the main page is seen first. Only the card is switched off; its
        // safe-area parent keeps its own active state, and accessPage below refers to the card
        // too.
        card.GameObject.SetActive(false);

        panel.accessPage = card.GameObject;
        panel.accessBackButton = back;
        panel.bindButtons = buttons;
        panel.bindTexts = texts;
        panel.padBindButtons = padButtons;
        panel.padBindTexts = padTexts;
        panel.bindingStatus = status;
        panel.defaultKeysButton = defaults;
        panel.colourSafeSwitch = colourSafe;
        panel.reducedMotionSwitch = reducedMotion;
        panel.interfaceScaleButton = scale;
        panel.interfaceScaleText = scale.GetComponentInChildren<Text>(includeInactive: true);
    }

    private static RectTransform AccessRow(RectTransform card, string name, float y, float height)
    {
        // Both anchors sit at the card's top centre, so y is negative going down and marks the
        // row's middle, and the size is absolute rather than relative to the card.
        return UiBuilder.Rect(card.GameObject, name, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, y), new Vector2(ACCESS_ROW_WIDTH, height));
    }

    private static RectTransform Row(RectTransform card, string name, float y, float height)
    {
        return UiBuilder.Rect(card.GameObject, name, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, y), new Vector2(ROW_WIDTH, height));
    }

    /// <summary>
    /// A label and its switch. The whole track is the switch's button; the slider under it only shows the knob and
    /// the fill, so it takes no pointer of its own.
    /// </summary>
    private static Switch SwitchRow(RectTransform card, string name, string label, float y, float width = ROW_WIDTH)
    {
        // The label takes the left 440 units and the switch the right 200, so a row of 700 leaves
        // 60 between them and one of 820 leaves 180.
        RectTransform row = UiBuilder.Rect(card.GameObject, name + "Row", new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, y), new Vector2(width, 110f));
        var left = new Vector2(0f, 0.5f);
        RectTransform labelRect = UiBuilder.Rect(row.GameObject, "Label", left, left, new Vector2(220f, 0f), new Vector2(440f, 90f));
        UiBuilder.Text(labelRect, label, 48f, Palette.Paper, TextAlignment.MiddleLeft, FontStyle.Bold);

        var right = new Vector2(1f, 0.5f);
        RectTransform switchRect = UiBuilder.Rect(row.GameObject, name + "Switch", right, right, new Vector2(-SWITCH_WIDTH / 2f, 0f), new Vector2(SWITCH_WIDTH, SWITCH_HEIGHT));
        // Off while its components are added and wired, then on again at the end. Under the hidden
        // root this sets only the switch's own flag; it becomes live when its parents do.
        switchRect.GameObject.SetActive(false);
        Image track = UiBuilder.Image(switchRect, Palette.Ink);
        track.Sprite = Sprites.BUTTON;
        track.Type = ImageType.Sliced;
        Button button = switchRect.GameObject.AddComponent<Button>();
        button.TargetGraphic = track;

        RectTransform sliderRect = UiBuilder.Stretch(switchRect.GameObject, "Slider");
        // Anchored to all four corners, so the size is a difference from the parent: −12 insets
        // the fill by 6 on each side.
        RectTransform fillArea = UiBuilder.Rect(sliderRect.GameObject, "FillArea", Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(-12f, -12f));
        // Has no width of its own; the slider stretches it through its anchors as the value
        // changes.
        RectTransform fill = UiBuilder.Rect(fillArea.GameObject, "Fill", Vector2.Zero, new Vector2(0f, 1f), Vector2.Zero, Vector2.Zero);
        Image fillImage = UiBuilder.Image(fill, Palette.Kestrel);
        fillImage.Sprite = Sprites.BUTTON;
        fillImage.Type = ImageType.Sliced;
        fillImage.RaycastTarget = false;
        // Narrower than the track by the knob's width plus the 12 of inset, as the knob's middle
        // is what travels along it: 200 − 96 = 104 units, from 48 to 152. The knob's edges thus
        // stop 6 units short of either end.
        RectTransform handleArea = UiBuilder.Rect(sliderRect.GameObject, "HandleArea", Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(-KNOB_WIDTH - 12f, -12f));
        RectTransform handle = UiBuilder.Rect(handleArea.GameObject, "Knob", Vector2.Zero, new Vector2(0f, 1f), Vector2.Zero, new Vector2(KNOB_WIDTH, 0f));
        Image knob = UiBuilder.Image(handle, Palette.Paper);
        knob.Sprite = Sprites.BUTTON;
        knob.Type = ImageType.Sliced;
        knob.RaycastTarget = false;
        Slider slider = sliderRect.GameObject.AddComponent<Slider>();
        slider.FillRect = fill;
        slider.HandleRect = handle;
        // The slider must not react to input itself; with the fill and knob also ignoring
        // raycasts, a press anywhere on the switch reaches the track's button.
        slider.Interactable = false;

        Switch toggle = switchRect.GameObject.AddComponent<Switch>();
        toggle.switchHandle = knob;
        // Both states use one sprite, so on and off are told apart by the knob's place and the
        // fill, not by the knob's shape.
        toggle.switchOn = Sprites.BUTTON;
        toggle.switchOff = Sprites.BUTTON;
        switchRect.GameObject.SetActive(true);
        return toggle;
    }
}
