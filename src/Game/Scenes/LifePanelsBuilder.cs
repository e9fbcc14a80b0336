/*
 * Builds two inactive pop-ups under the given canvas and returns their panel components, wired but
 * not shown. Both build methods follow one order: a full-window shade, a centred card, the rows,
 * then the panel component with its fields and button listeners. The private helpers place the
 * rectangles and hand back the texts and buttons that the panel has to hold. Nothing is kept here,
 * so calling a build method again makes another panel, and the order in which the caller builds
 * them decides which is drawn on top.
 */
using System.Numerics;
using Engine.Objects;
using Engine.UI;
using Game.Art;
using Game.Core.Records;
using Game.Lives;

namespace Game.Scenes;

/// <summary>
/// The add-more-life panel and the life shop as the editor would lay them out: cards that fit a landscape window
/// and a portrait phone alike, with the hearts' countdown at the top and the buttons under it.
/// </summary>
internal static class LifePanelsBuilder
{
    /// <summary>
    /// Both cards come out square, as each build method passes a height of 900 to go with this
    /// width.
    /// </summary>
    private const float CARD_WIDTH = 900f;
    /// <summary>
    /// Leaves a margin of (900 - 760) / 2 = 70 units on either side of the card.
    /// </summary>
    private const float ROW_WIDTH = 760f;

    public static PanelAddMoreLife BuildAddMoreLife(GameObject canvas)
    {
        RectTransform root = UiBuilder.Stretch(canvas, "PanelAddMoreLife");
        // Switched off before the components go on, so that the panel wakes only when it is shown,
        // with its fields and listeners already set.
        root.GameObject.SetActive(false);
        UiBuilder.Image(root, Palette.Ink.WithAlpha(0.75f));
        CanvasGroup group = root.GameObject.AddComponent<CanvasGroup>();
        RectTransform card = Card(root, 900f);

        UiBuilder.Text(Row(card, "Title", -80f, 90f), "MORE HEARTS", 60f, Palette.Kestrel, TextAlignment.MiddleCenter, FontStyle.Bold);
        Text cooldown = Cooldown(card, -180f);
        // Offsets run from the card's top to a row's centre: -320 with a height of 120 covers -260
        // to -380, and the note below starts at -385. Check the neighbours before moving or
        // resizing a row.
        Button watch = UiBuilder.Button(Row(card, "WatchAd", -320f, 120f), "WATCH AD", 50f, Palette.Kestrel, Palette.Ink);
        UiBuilder.Text(Row(card, "WatchAdNote", -410f, 50f), "Watch a short video for 1 heart", 34f, Palette.Mist);
        Button invite = UiBuilder.Button(Row(card, "Invite", -520f, 120f), "INVITE", 50f, Palette.Sky, Palette.Ink);
        Button useTokens = UiBuilder.Button(Row(card, "UseTokens", -670f, 120f), "USE TOKENS", 50f, Palette.Paper, Palette.Ink);
        // On this 900-unit card the close button covers -775 to -865, 45 units below the token
        // button, which ends at -730.
        Button close = UiBuilder.Button(Bottom(card), "CLOSE", 40f, Palette.Mist, Palette.Ink);

        PanelAddMoreLife panel = root.GameObject.AddComponent<PanelAddMoreLife>();
        panel.type = PanelType.ADD_MORE_LIFE;
        panel.canvasGroup = group;
        // Keeps the shared top bar, and so the heart count, in view over this panel; the login
        // pop-up, which hides the bar, leaves this unset.
        panel.IsActiveShareUI = true;
        panel.txtCooldown = cooldown;
        // The panel's own methods do the work of each button; this builder only connects them, so
        // renaming a handler there means changing it here.
        watch.OnClick.AddListener(panel.ClickWatchAds);
        invite.OnClick.AddListener(panel.OpenPanelInviteFriend);
        useTokens.OnClick.AddListener(panel.ClickUseToken);
        close.OnClick.AddListener(panel.Close);
        return panel;
    }

    public static PanelLifeShop BuildLifeShop(GameObject canvas)
    {
        RectTransform root = UiBuilder.Stretch(canvas, "PanelLifeShop");
        root.GameObject.SetActive(false);
        UiBuilder.Image(root, Palette.Ink.WithAlpha(0.6f));
        CanvasGroup group = root.GameObject.AddComponent<CanvasGroup>();
        // As tall as the add-more-life card under it, so that none of that card shows around this one.
        RectTransform card = Card(root, 900f);

        UiBuilder.Text(Row(card, "Title", -80f, 90f), "LIFE SHOP", 60f, Palette.Kestrel, TextAlignment.MiddleCenter, FontStyle.Bold);
        Text cooldown = Cooldown(card, -180f);
        (Text onePrice, Button buyOne) = Offer(card, "One", "1 heart", "BUY ONE", -350f);
        (Text refillPrice, Button refill) = Offer(card, "Refill", "Full hearts", "REFILL", -550f);
        Button close = UiBuilder.Button(Bottom(card), "CLOSE", 40f, Palette.Mist, Palette.Ink);

        PanelLifeShop panel = root.GameObject.AddComponent<PanelLifeShop>();
        panel.type = PanelType.LIFE_SHOP;
        panel.canvasGroup = group;
        panel.popup = card;
        panel.IsActiveShareUI = true;
        panel.txtCooldown = cooldown;
        // Each price text has to stay with the button from the same Offer call. Crossing them
        // would show one offer's price beside the button that buys the other.
        panel.txtPrice_1 = onePrice;
        panel.txtPriceRefill = refillPrice;
        panel.btnBuyOne = buyOne;
        panel.btnRefill = refill;
        buyOne.OnClick.AddListener(panel.ClickBuyOneLife);
        refill.OnClick.AddListener(panel.ClickRefillLives);
        close.OnClick.AddListener(panel.Close);
        return panel;
    }

    private static RectTransform Card(RectTransform root, float height)
    {
        // Both anchors are the same centre point, so the card keeps its fixed size and stays in
        // the middle whatever the window's shape.
        RectTransform card = UiBuilder.Rect(root.GameObject, "Card", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(CARD_WIDTH, height));
        Image image = UiBuilder.Image(card, Palette.Dusk);
        image.Sprite = "panel";
        image.Type = ImageType.Sliced;
        return card;
    }

    /// <summary>The time to the next heart, under the title.</summary>
    private static Text Cooldown(RectTransform card, float y)
    {
        RectTransform row = Row(card, "NextHeart", y, 70f);
        var left = new Vector2(0f, 0.5f);
        // Centred 230 from the left edge and 460 wide, the label fills 0 to 460 of the 760-unit
        // row; the time fills 490 to 750, which leaves 30 units between them.
        RectTransform labelRect = UiBuilder.Rect(row.GameObject, "Label", left, left, new Vector2(230f, 0f), new Vector2(460f, 70f));
        UiBuilder.Text(labelRect, "Next heart", 40f, Palette.Mist, TextAlignment.MiddleRight);
        var right = new Vector2(1f, 0.5f);
        RectTransform timeRect = UiBuilder.Rect(row.GameObject, "Time", right, right, new Vector2(-140f, 0f), new Vector2(260f, 70f));
        // Returns the time alone, since the label beside it stays fixed while the panel rewrites
        // the countdown.
        return UiBuilder.Text(timeRect, "", 48f, Palette.Paper, TextAlignment.MiddleCenter, FontStyle.Bold);
    }

    /// <summary>A row of the shop: what is sold and its price on the left, its button on the right.</summary>
    private static (Text Price, Button Buy) Offer(RectTransform card, string name, string what, string label, float y)
    {
        RectTransform row = Row(card, name, y, 140f);
        Image back = UiBuilder.Image(row, Palette.Ink.WithAlpha(0.5f));
        back.Sprite = "button";
        back.Type = ImageType.Sliced;
        var left = new Vector2(0f, 0.5f);
        // The two left-hand texts share one column, 20 to 380, and meet without overlapping: this
        // one spans -2 to 58 around the row's middle, the price -58 to -2.
        RectTransform whatRect = UiBuilder.Rect(row.GameObject, "What", left, left, new Vector2(200f, 28f), new Vector2(360f, 60f));
        UiBuilder.Text(whatRect, what, 40f, Palette.Paper, TextAlignment.MiddleLeft, FontStyle.Bold);
        RectTransform priceRect = UiBuilder.Rect(row.GameObject, "Price", left, left, new Vector2(200f, -30f), new Vector2(360f, 56f));
        Text price = UiBuilder.Text(priceRect, "", 38f, Palette.Kestrel, TextAlignment.MiddleLeft);
        var right = new Vector2(1f, 0.5f);
        // Spans 440 to 740 of the row, 60 units clear of the texts.
        RectTransform buyRect = UiBuilder.Rect(row.GameObject, "Buy", right, right, new Vector2(-170f, 0f), new Vector2(300f, 110f));
        Button buy = UiBuilder.Button(buyRect, label, 44f, Palette.Kestrel, Palette.Ink);
        return (price, buy);
    }

    /// <summary>
    /// Hangs from the card's top centre, so y is negative and grows downwards.
    /// </summary>
    private static RectTransform Row(RectTransform card, string name, float y, float height)
    {
        return UiBuilder.Rect(card.GameObject, name, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, y), new Vector2(ROW_WIDTH, height));
    }

    /// <summary>
    /// Anchored to the card's bottom edge, unlike the rows, so it follows a change of card height
    /// while they stay at their distance from the top.
    /// </summary>
    private static RectTransform Bottom(RectTransform card)
    {
        return UiBuilder.Rect(card.GameObject, "Close", new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 80f), new Vector2(300f, 90f));
    }
}
