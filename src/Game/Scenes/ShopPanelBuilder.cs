/*
 * Builds the title screen's shop panel in code and returns it switched off, so the caller has to
 * activate it. Build makes the shade, the card and the card's contents, calling Offer for each
 * free reward and Supporter for the badge and the subscription offer, while Row places strips
 * against the card's top edge. PanelShop is added after the widgets, then given references to them
 * and hooked to their buttons. The builder keeps no state of its own; the finished panel holds the
 * texts, groups and items.
 */
using System.Numerics;
using Engine.Objects;
using Engine.UI;
using Game.Art;
using Game.Lives;

namespace Game.Scenes;

/// <summary>
/// The title screen's shop as the editor would lay it out: the two free rewards, each with its button on the right
/// (the token button carries "FREE" or the countdown to the next claim), and the supporter entry under them.
/// </summary>
internal static class ShopPanelBuilder
{
    private const float CARD_WIDTH = 960f;
    private const float CARD_HEIGHT = 940f;
    /// <summary>
    /// Leaves (960 - 820) / 2 = 70 units free on each side of a row.
    /// </summary>
    private const float ROW_WIDTH = 820f;

    public static PanelShop Build(GameObject canvas)
    {
        RectTransform root = UiBuilder.Stretch(canvas, "PanelShop");
        // Switched off before the rest is added, so every reference below is set before the panel
        // can first be shown.
        root.GameObject.SetActive(false);

        // The shade takes every tap outside the card, so the title screen does not react while the shop is up.
        UiBuilder.Image(root, Palette.Ink.WithAlpha(0.75f));
        CanvasGroup group = root.GameObject.AddComponent<CanvasGroup>();
        RectTransform card = UiBuilder.Rect(root.GameObject, "Card", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(CARD_WIDTH, CARD_HEIGHT));
        Image cardImage = UiBuilder.Image(card, Palette.Dusk);
        cardImage.Sprite = Sprites.PANEL;
        cardImage.Type = ImageType.Sliced;

        UiBuilder.Text(Row(card, "Title", -75f, 90f), "SHOP", 64f, Palette.Kestrel, TextAlignment.MiddleCenter, FontStyle.Bold);

        RectTransform warning = Row(card, "TitleWarning", -160f, 64f);
        // The 820-wide row is split between text and button: the text covers 0 to 540 from the
        // left and LOG IN 560 to 820, so a longer warning has only a 20-unit gap to grow into.
        var left = new Vector2(0f, 0.5f);
        var right = new Vector2(1f, 0.5f);
        UiBuilder.Text(UiBuilder.Rect(warning.GameObject, "Text", left, left, new Vector2(270f, 0f), new Vector2(540f, 64f)), "Log in to keep what you earn.", 34f, Palette.Mist, TextAlignment.MiddleLeft);
        Button login = UiBuilder.Button(UiBuilder.Rect(warning.GameObject, "LogIn", right, right, new Vector2(-130f, 0f), new Vector2(260f, 64f)), "LOG IN", 34f, Palette.Kestrel, Palette.Ink);

        (Text lifeText, Button lifeButton, _, CanvasGroup lifeGroup) = Offer(card, "FreeLife", "FreeLifeButton", -300f, Palette.Kestrel, PanelShop.TEXT_FREE);
        (Text tokenText, Button tokenButton, Text tokenCooldown, CanvasGroup tokenGroup) = Offer(card, "FreeTokens", "FreeTokenButton", -470f, Palette.Sky, PanelShop.TEXT_FREE);
        UiBuilder.Text(Row(card, "FreeNote", -570f, 50f), "Watch a short video for each reward", 32f, Palette.Mist);

        // The badge's button is discarded and gets no listener here; only the offer's button leads
        // to a purchase.
        IAPItem badge = Supporter(card, "SupporterBadge", "SUPPORTER", out _);
        IAPItem offer = Supporter(card, "SupporterOffer", "BECOME A SUPPORTER", out Button offerButton);
        // Supporter has just assigned priceTxt, so it cannot be null here. The badge's price line
        // stays empty.
        offer.priceTxt!.Content = "Subscribe on the platform's page";

        // Hangs from the card's bottom edge and covers 25 to 115 above it. The supporter row ends
        // 775 below the top, which is 165 above the bottom of a 940 card, so 50 units stay free
        // between them.
        RectTransform closeRect = UiBuilder.Rect(card.GameObject, "Close", new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 70f), new Vector2(300f, 90f));
        Button close = UiBuilder.Button(closeRect, "CLOSE", 40f, Palette.Mist, Palette.Ink);

        PanelShop panel = root.GameObject.AddComponent<PanelShop>();
        panel.canvasGroup = group;
        panel.IsActiveShareUI = true;
        panel.titleWarning = warning.GameObject;
        panel.heartRewardTxt = lifeText;
        panel.tokenRewardTxt = tokenText;
        panel.tokenCooldownTxt = tokenCooldown;
        panel.freeList = new CanvasGroup?[] { lifeGroup, tokenGroup };
        panel.items = new IAPItem?[] { badge, offer };
        // The handlers are methods of this panel instance, so hooking them up has to wait until
        // the component exists.
        lifeButton.OnClick.AddListener(panel.ClickFreeLife);
        tokenButton.OnClick.AddListener(panel.ClickFreeTokens);
        offerButton.OnClick.AddListener(panel.OnBuySubscriptionTap);
        login.OnClick.AddListener(panel.OnLoginTap);
        close.OnClick.AddListener(panel.Close);
        return panel;
    }

    /// <summary>A free reward: what it gives on the left, its button (dimmed by its own group) on the right.</summary>
    private static (Text What, Button Claim, Text Label, CanvasGroup Group) Offer(RectTransform card, string name, string buttonName, float y, Color face, string label)
    {
        RectTransform row = Row(card, name, y, 140f);
        Image back = UiBuilder.Image(row, Palette.Ink.WithAlpha(0.5f));
        back.Sprite = Sprites.BUTTON;
        back.Type = ImageType.Sliced;
        // In the 820-wide row the reward text covers 20 to 480 and the button 500 to 800, which
        // keeps 20 units between them and at both ends.
        var left = new Vector2(0f, 0.5f);
        var right = new Vector2(1f, 0.5f);
        Text what = UiBuilder.Text(UiBuilder.Rect(row.GameObject, "What", left, left, new Vector2(250f, 0f), new Vector2(460f, 80f)), "", 42f, Palette.Paper, TextAlignment.MiddleLeft, FontStyle.Bold);
        RectTransform claimRect = UiBuilder.Rect(row.GameObject, buttonName, right, right, new Vector2(-170f, 0f), new Vector2(300f, 110f));
        // The group sits on the button's object and not on the row, so dimming it leaves the
        // reward text at full strength.
        CanvasGroup group = claimRect.GameObject.AddComponent<CanvasGroup>();
        Button claim = UiBuilder.Button(claimRect, label, 44f, face, Palette.Ink);
        // UiBuilder.Button names its text child "Label" and does not return it, so it is looked up
        // by that name; renaming the child there would break this line.
        return (what, claim, claimRect.Find("Label")!.GameObject.GetComponent<Text>()!, group);
    }

    /// <summary>A supporter entry at the foot of the card; the badge and the offer share the place, one shown at a time.</summary>
    private static IAPItem Supporter(RectTransform card, string name, string title, out Button button)
    {
        // The height is fixed, so both entries land on the same spot, 605 to 775 below the card's
        // top. Showing both at once would draw one over the other.
        RectTransform row = Row(card, name, -690f, 170f);
        CanvasGroup group = row.GameObject.AddComponent<CanvasGroup>();
        Image back = UiBuilder.Image(row, Palette.Kestrel.WithAlpha(0.25f));
        back.Sprite = Sprites.BUTTON;
        back.Type = ImageType.Sliced;
        // The whole row is the button, with its background as the target graphic, so
        // UiBuilder.Button and its single label are not used.
        button = row.GameObject.AddComponent<Button>();
        button.TargetGraphic = back;
        var top = new Vector2(0.5f, 1f);
        Text titleText = UiBuilder.Text(UiBuilder.Rect(row.GameObject, "Title", top, top, new Vector2(0f, -50f), new Vector2(ROW_WIDTH - 40f, 70f)), title, 46f, Palette.Kestrel, TextAlignment.MiddleCenter, FontStyle.Bold);
        // Neither text takes the pointer, so a tap on the words still lands on the row's image.
        titleText.RaycastTarget = false;
        Text price = UiBuilder.Text(UiBuilder.Rect(row.GameObject, "Price", top, top, new Vector2(0f, -120f), new Vector2(ROW_WIDTH - 40f, 56f)), "", 34f, Palette.Paper);
        price.RaycastTarget = false;
        IAPItem item = row.GameObject.AddComponent<IAPItem>();
        item.canvasGroup = group;
        item.titleTxt = titleText;
        item.priceTxt = price;
        item.packageType = IAPPackageType.SUBSCRIPTION_CASUAL;
        return item;
    }

    /// <summary>
    /// Places a strip centred across the card. UiBuilder.Rect pivots on the middle, so y is the
    /// distance from the card's top edge to the row's centre: y = -300 with height 140 covers 230
    /// to 370 below the top.
    /// </summary>
    private static RectTransform Row(RectTransform card, string name, float y, float height)
    {
        return UiBuilder.Rect(card.GameObject, name, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, y), new Vector2(ROW_WIDTH, height));
    }
}
