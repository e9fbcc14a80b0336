/*
 * Builds three of the hub's pop-ups in code: the token detail, the heart inventory and the update
 * notice. Each public method starts with Shell, which makes the switched-off root, its shade and
 * the card, then fills the card through Title, Line, Bottom or SlotTemplate. The panel component
 * goes on the root last, receives the widgets it will drive, and has its handler hooked to the
 * card's button. Every panel is returned still switched off, so the caller has to activate it.
 */
using System.Numerics;
using Engine.Objects;
using Engine.UI;
using Game.Art;
using Game.Boot;
using Game.Core.Records;
using Game.Lives;
using Game.UI;

namespace Game.Scenes;

/// <summary>
/// The small panels the hub keeps, as the editor would lay them out: the token detail pop-up, the heart inventory
/// and the update-required pop-up. Each card fits the shortest window the game opens (21:9 landscape).
/// </summary>
internal static class SmallPanelsBuilder
{
    private const float CARD_WIDTH = 900f;
    private const int INVENTORY_SLOTS = 40;
    private const int INVENTORY_COLUMNS = 8;
    private const float SLOT_SIZE = 80f;
    private const float SLOT_GAP = 12f;

    /// <summary>
    /// The four lines sit 100 apart and are 84 high, which leaves gaps of 16. The last ends 532
    /// below the top of the 720 card, and CLOSE begins at 595, so a fifth line would not fit
    /// without a taller card.
    /// </summary>
    public static PopupCoinDetail BuildCoinDetail(GameObject canvas)
    {
        (RectTransform root, RectTransform card, CanvasGroup group) = Shell(canvas, "PopupCoinDetail", 720f);
        Title(card, "YOUR TOKENS");
        Text lifetime = Line(card, "LifeTime", "All time", -190f);
        Text week = Line(card, "Week", "This week", -290f);
        Text points = Line(card, "Points", "Points", -390f);
        Text total = Line(card, "Total", "Leaderboard", -490f);
        Button close = UiBuilder.Button(Bottom(card, "Close"), "CLOSE", 40f, Palette.Mist, Palette.Ink);

        PopupCoinDetail popup = root.GameObject.AddComponent<PopupCoinDetail>();
        popup.type = PanelType.COIN_DETAIL;
        popup.canvasGroup = group;
        popup.popup = card;
        popup.IsActiveShareUI = true;
        // The value texts start empty, and the pop-up writes the figures through these references.
        popup.lifeTimeFlareEarningsTxt = lifetime;
        popup.flareEarningsTxt = week;
        popup.yellowTokenEarningsTxt = points;
        popup.totalLeaderboardPointsTxt = total;
        close.OnClick.AddListener(popup.OnCloseTap);
        return popup;
    }

    public static PanelInventory BuildInventory(GameObject canvas)
    {
        // Rounds up, so a part-filled last row still counts: (40 + 7) / 8 = 5 rows, and 41 slots
        // would give 6.
        int rows = (INVENTORY_SLOTS + INVENTORY_COLUMNS - 1) / INVENTORY_COLUMNS;
        // Gaps lie only between cells, hence one fewer than the cells: 8 * 80 + 7 * 12 = 724 wide
        // and, for five rows, 5 * 80 + 4 * 12 = 448 high.
        float gridWidth = (INVENTORY_COLUMNS * SLOT_SIZE) + ((INVENTORY_COLUMNS - 1) * SLOT_GAP);
        float gridHeight = (rows * SLOT_SIZE) + ((rows - 1) * SLOT_GAP);
        (RectTransform root, RectTransform card, CanvasGroup group) = Shell(canvas, "PanelInventory", 780f);
        Title(card, "INVENTORY");
        var top = new Vector2(0.5f, 1f);
        RectTransform note = UiBuilder.Rect(card.GameObject, "Note", top, top, new Vector2(0f, -145f), new Vector2(820f, 50f));
        UiBuilder.Text(note, "Tap a heart to play it", 34f, Palette.Mist);

        // The pivot is in the middle, so half the height is added to keep the grid's top edge 190
        // below the card's top. Five rows end at 638 and CLOSE begins at 655; a sixth row would
        // add 92 and run under the button, so more slots need a taller card or smaller cells.
        RectTransform content = UiBuilder.Rect(card.GameObject, "Slots", top, top, new Vector2(0f, -190f - (gridHeight / 2f)), new Vector2(gridWidth, gridHeight));
        GridLayoutGroup grid = content.GameObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(SLOT_SIZE, SLOT_SIZE);
        grid.Spacing = new Vector2(SLOT_GAP, SLOT_GAP);
        grid.Constraint = GridLayoutGroupConstraint.FixedColumnCount;
        // Has to match the column count used for gridWidth, or the cells would no longer fill the
        // rectangle computed above.
        grid.ConstraintCount = INVENTORY_COLUMNS;

        Button close = UiBuilder.Button(Bottom(card, "Close"), "CLOSE", 40f, Palette.Mist, Palette.Ink);
        PanelInventory panel = root.GameObject.AddComponent<PanelInventory>();
        panel.type = PanelType.INVENTORY;
        panel.canvasGroup = group;
        panel.IsActiveShareUI = true;
        panel.inventorySlot = INVENTORY_SLOTS;
        panel.inventoryContent = content;
        // The template hangs from the card and not from the grid, so it does not take up a cell.
        panel.heartItemPrefab = SlotTemplate(card);
        close.OnClick.AddListener(panel.OnCloseTap);
        return panel;
    }

    public static PopupUpdate BuildUpdate(GameObject canvas)
    {
        (RectTransform root, RectTransform card, CanvasGroup group) = Shell(canvas, "PopupUpdate", 560f);
        Title(card, "UPDATE NEEDED");
        var top = new Vector2(0.5f, 1f);
        RectTransform messageRect = UiBuilder.Rect(card.GameObject, "Message", top, top, new Vector2(0f, -250f), new Vector2(780f, 180f));
        // Starts with the text for having no page; the pop-up keeps the reference and can replace
        // it.
        Text message = UiBuilder.Text(messageRect, PopupUpdate.NO_PAGE_TEXT, 40f, Palette.Paper);
        Button ok = UiBuilder.Button(Bottom(card, "Ok"), "OK", 48f, Palette.Kestrel, Palette.Ink);

        PopupUpdate popup = root.GameObject.AddComponent<PopupUpdate>();
        popup.type = PanelType.UPDATE;
        popup.canvasGroup = group;
        popup.popup = card;
        // Off here, while the other two panels of this builder set it on.
        popup.IsActiveShareUI = false;
        popup.messageTxt = message;
        ok.OnClick.AddListener(popup.OnOkTap);
        return popup;
    }

    /// <summary>An empty slot with its heart hidden; the panel clones it and shows the heart where one is kept.</summary>
    private static HeartItem SlotTemplate(RectTransform card)
    {
        RectTransform slot = UiBuilder.Rect(card.GameObject, "SlotTemplate", Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(SLOT_SIZE, SLOT_SIZE));
        // Keeps the template itself out of sight; it would otherwise show at the card's lower left
        // corner.
        slot.GameObject.SetActive(false);
        Image back = UiBuilder.Image(slot, Palette.Night);
        back.Sprite = Sprites.BUTTON;
        back.Type = ImageType.Sliced;
        Button button = slot.GameObject.AddComponent<Button>();
        button.TargetGraphic = back;
        // Stretched over the slot with a size delta of -20, so the heart is 80 - 20 = 60 units
        // across with a margin of 10 on each side.
        RectTransform heartRect = UiBuilder.Rect(slot.GameObject, "Heart", Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(-20f, -20f));
        Image heart = UiBuilder.Image(heartRect, Palette.Ember);
        heart.Sprite = Sprites.HEART;
        // The heart lets the pointer through, so a tap on it reaches the slot's image and its
        // button.
        heart.RaycastTarget = false;
        HeartItem item = slot.GameObject.AddComponent<HeartItem>();
        item.imgHeart = heart;
        button.OnClick.AddListener(item.Using);
        return item;
    }

    /// <summary>
    /// Makes the parts the three pop-ups share and hands them back, so each caller can add its
    /// component to the root and its widgets to the card.
    /// </summary>
    private static (RectTransform Root, RectTransform Card, CanvasGroup Group) Shell(GameObject canvas, string name, float height)
    {
        RectTransform root = UiBuilder.Stretch(canvas, name);
        root.GameObject.SetActive(false);
        UiBuilder.Image(root, Palette.Ink.WithAlpha(0.75f));
        CanvasGroup group = root.GameObject.AddComponent<CanvasGroup>();
        var centre = new Vector2(0.5f, 0.5f);
        // The card sits 80 below the middle, so its bottom edge is 80 + height / 2 below it. The
        // tallest, 780, reaches 470 down and therefore needs a canvas at least 940 units high;
        // check this before raising a height.
        RectTransform card = UiBuilder.Rect(root.GameObject, "Card", centre, centre, new Vector2(0f, -80f), new Vector2(CARD_WIDTH, height));
        Image image = UiBuilder.Image(card, Palette.Dusk);
        image.Sprite = Sprites.PANEL;
        image.Type = ImageType.Sliced;
        return (root, card, group);
    }

    private static void Title(RectTransform card, string title)
    {
        var top = new Vector2(0.5f, 1f);
        RectTransform rect = UiBuilder.Rect(card.GameObject, "Title", top, top, new Vector2(0f, -75f), new Vector2(800f, 90f));
        UiBuilder.Text(rect, title, 60f, Palette.Kestrel, TextAlignment.MiddleCenter, FontStyle.Bold);
    }

    /// <summary>A row of the token detail: what the figure is on the left, the figure with its coin on the right.</summary>
    private static Text Line(RectTransform card, string name, string label, float y)
    {
        var top = new Vector2(0.5f, 1f);
        RectTransform row = UiBuilder.Rect(card.GameObject, name, top, top, new Vector2(0f, y), new Vector2(780f, 84f));
        Image back = UiBuilder.Image(row, Palette.Night.WithAlpha(0.8f));
        back.Sprite = Sprites.BUTTON;
        back.Type = ImageType.Sliced;
        var left = new Vector2(0f, 0.5f);
        RectTransform labelRect = UiBuilder.Rect(row.GameObject, "Label", left, left, new Vector2(170f, 0f), new Vector2(300f, 70f));
        UiBuilder.Text(labelRect, label, 38f, Palette.Mist, TextAlignment.MiddleLeft);
        var right = new Vector2(1f, 0.5f);
        RectTransform valueRect = UiBuilder.Rect(row.GameObject, "Value", right, right, new Vector2(-230f, 0f), new Vector2(420f, 70f));
        Text value = UiBuilder.Text(valueRect, "", 40f, Palette.Paper, TextAlignment.MiddleRight, FontStyle.Bold);
        // Lets the figure carry markup, which would otherwise be shown as plain characters.
        value.RichText = true;
        return value;
    }

    /// <summary>
    /// Anchored to the bottom edge, so the button keeps 35 units below it whatever height Shell was
    /// given.
    /// </summary>
    private static RectTransform Bottom(RectTransform card, string name)
    {
        var bottom = new Vector2(0.5f, 0f);
        return UiBuilder.Rect(card.GameObject, name, bottom, bottom, new Vector2(0f, 80f), new Vector2(300f, 90f));
    }
}
