/*
 * Builds the competition's UI objects in code, attaches the component that drives each screen,
 * fills in its references and connects its buttons. A builder first makes the frame with Shade and
 * Card, then places content through Row, Half and Bottom, and adds the component last, because the
 * listeners are bound to methods of that instance. What the public methods return is still hidden:
 * the pop-ups have an inactive root, while the event panel has an inactive SafeArea under a root
 * that is left on. Showing them, and filling the texts that start empty, is up to the components.
 */
using System.Numerics;
using Engine.Objects;
using Engine.UI;
using Game.Art;
using Game.Competition;
using Game.Core.Records;
using Game.UI;

namespace Game.Scenes;

/// <summary>
/// The competition's screens as the editor would lay them out: the title screen's choice of run, the run scene's
/// competition panel with its ticket question, and the result of a session, which the hub keeps so that it can
/// come up over any screen.
/// </summary>
internal static class CompetitionScreensBuilder
{
    private const float CARD_WIDTH = 900f;
    /// <summary>
    /// Rows are 140 narrower than the card, which leaves a margin of 70 on both sides when they are
    /// centred.
    /// </summary>
    private const float ROW_WIDTH = 760f;
    private const float BUTTON_HEIGHT = 120f;

    public static PopupGameMode BuildGameMode(GameObject canvas)
    {
        // Shade hands back a root that is already inactive, so the component added below has its
        // fields and listeners in place before the pop-up is first activated.
        RectTransform root = Shade(canvas, "PopupGameMode", out CanvasGroup group);
        RectTransform card = Card(root, 760f);
        UiBuilder.Text(Row(card, "Title", -85f, 90f), "CHOOSE YOUR RUN", 60f, Palette.Kestrel, TextAlignment.MiddleCenter, FontStyle.Bold);
        Button normal = UiBuilder.Button(Row(card, "Normal", -230f, BUTTON_HEIGHT), PopupGameMode.NORMAL_LABEL, 54f, Palette.Kestrel, Palette.Ink);
        UiBuilder.Text(Row(card, "NormalNote", -320f, 50f), "Spend 1 heart on an endless run", 34f, Palette.Mist);
        Button competition = UiBuilder.Button(Row(card, "Competition", -440f, BUTTON_HEIGHT), PopupGameMode.COMPETITION_LABEL, 54f, Palette.Sky, Palette.Ink);
        // Starts with the not-available text and is handed to the pop-up together with the
        // competition button, so the pop-up can change the two as one.
        Text message = UiBuilder.Text(Row(card, "BattlePassMessage", -530f, 50f), PopupGameMode.NOT_AVAILABLE, 36f, Palette.Paper);
        Button close = UiBuilder.Button(Bottom(card), "CLOSE", 40f, Palette.Mist, Palette.Ink);

        PopupGameMode popup = root.GameObject.AddComponent<PopupGameMode>();
        popup.canvasGroup = group;
        popup.popup = card;
        popup.IsActiveShareUI = true;
        popup.battlePassBtn = competition;
        popup.battlePassMessage = message;
        normal.OnClick.AddListener(popup.OnNormalModePlay);
        competition.OnClick.AddListener(popup.OnBattleModePlay);
        close.OnClick.AddListener(popup.Close);
        return popup;
    }

    public static PopupEventTimeout BuildEventTimeout(GameObject canvas)
    {
        RectTransform root = Shade(canvas, "PopupEventTimeout", out CanvasGroup group);
        RectTransform card = Card(root, 720f);
        UiBuilder.Text(Row(card, "Heading", -85f, 90f), "SESSION OVER", 60f, Palette.Kestrel, TextAlignment.MiddleCenter, FontStyle.Bold);
        // Title and message are left empty because they depend on the session that ended; the
        // pop-up receives both texts to fill in.
        Text title = UiBuilder.Text(Row(card, "Title", -200f, 90f), "", 52f, Palette.Paper, TextAlignment.MiddleCenter, FontStyle.Bold);
        Text message = UiBuilder.Text(Row(card, "Message", -380f, 220f), "", 36f, Palette.Mist);
        Button ok = UiBuilder.Button(Bottom(card), PopupEventTimeout.OK_LABEL, 50f, Palette.Kestrel, Palette.Ink);

        PopupEventTimeout popup = root.GameObject.AddComponent<PopupEventTimeout>();
        // The hub opens panels by kind, so this one has to carry its kind. The other two pop-ups
        // here are reached through the reference their builder hands out and are given none.
        popup.type = PanelType.EVENT_TIMEOUT;
        popup.canvasGroup = group;
        popup.popup = card;
        popup.titleTxt = title;
        popup.messageTxt = message;
        // The button's label is a child object made by UiBuilder.Button. The search must include
        // inactive objects, because the root has been off since Shade and a plain search would
        // find no text.
        popup.btnTxt = ok.GetComponentInChildren<Text>(includeInactive: true);
        ok.OnClick.AddListener(popup.Click_OK);
        return popup;
    }

    /// <summary>The competition panel of the run scene's start screen, with the ticket question over it.</summary>
    public static BattlePassEventUI BuildEventPanel(GameObject canvas)
    {
        RectTransform root = UiBuilder.Stretch(canvas, "BattlePassEventUI");
        GameObject safe = UiBuilder.Stretch(root.GameObject, "SafeArea").GameObject;
        safe.AddComponent<SafeAreaCanvas>();
        var centre = new Vector2(0.5f, 0.5f);
        // Laid out by hand instead of through Card, since this card sits 60 above the centre and
        // is slightly see-through, with no shade behind it.
        RectTransform card = UiBuilder.Rect(safe, "Card", centre, centre, new Vector2(0f, 60f), new Vector2(CARD_WIDTH, 760f));
        Image cardImage = UiBuilder.Image(card, Palette.Dusk.WithAlpha(0.92f));
        cardImage.Sprite = "panel";
        cardImage.Type = ImageType.Sliced;

        UiBuilder.Text(Row(card, "Title", -80f, 90f), "COMPETITION", 60f, Palette.Kestrel, TextAlignment.MiddleCenter, FontStyle.Bold);
        // The order matters: the screen receives the glows as a plain array and can tell them
        // apart only by index, 0 for not started, 1 for all used and 2 for ready. They are made
        // before the texts so that they lie beneath them.
        GameObject[] glows = { Glow(card, "GlowNotStarted", Palette.Mist), Glow(card, "GlowAllUsed", Palette.Ember), Glow(card, "GlowReady", Palette.Kestrel) };
        Text eventMsg = UiBuilder.Text(Row(card, "EventMsg", -180f, 100f), "", 38f, Palette.Paper);
        // Shares its centre, 180 below the card's top, with the event message and the glows, so
        // filling both texts at once would print one over the other.
        Text ticket = UiBuilder.Text(Row(card, "TicketTxt", -180f, 60f), "", 40f, Palette.Paper);

        RectTransform best = Row(card, "BestScore", -250f, 60f);
        // The anchors split the row in two: the label takes the left half and the value the right,
        // 380 each of the 760. A zero size means that the rectangle fills exactly the area between
        // its anchors.
        UiBuilder.Text(UiBuilder.Rect(best.GameObject, "Label", Vector2.Zero, new Vector2(0.5f, 1f), Vector2.Zero, Vector2.Zero), "BEST SESSION", 34f, Palette.Mist);
        Text bestTxt = UiBuilder.Text(UiBuilder.Rect(best.GameObject, "Value", new Vector2(0.5f, 0f), Vector2.One, Vector2.Zero, Vector2.Zero), "0", 44f, Palette.Sky, TextAlignment.MiddleCenter, FontStyle.Bold);

        Button play = UiBuilder.Button(Row(card, "PlayBtn", -370f, BUTTON_HEIGHT), BattlePassEventUI.START_SESSION_LABEL, 50f, Palette.Kestrel, Palette.Ink);
        // Occupies the same place as the play button. The screen gets both objects and has to keep
        // one of them off, or the later one covers the other.
        Button buy = UiBuilder.Button(Row(card, "BattlePassBtn", -370f, BUTTON_HEIGHT), "GET TICKETS", 46f, Palette.Kestrel, Palette.Ink);
        Button upgrade = UiBuilder.Button(Half(card, "UpgradeSupporterBtn", -(ROW_WIDTH + 20f) * 0.25f, -500f), "UPGRADE", 40f, Palette.Sky, Palette.Ink);
        // Upgrade and become share the left slot and call the same handler, so they are two faces
        // of one action and at most one should be on. The third button has the right slot to
        // itself.
        Button become = UiBuilder.Button(Half(card, "BecomeSupporterBtn", -(ROW_WIDTH + 20f) * 0.25f, -500f), "SUPPORTER", 40f, Palette.Sky, Palette.Ink);
        Button orrin = UiBuilder.Button(Half(card, "PurchaseOrrinBtn", (ROW_WIDTH + 20f) * 0.25f, -500f), "ORRIN NFT", 40f, Palette.Paper, Palette.Ink);

        RectTransform challenges = Row(card, "ChallengeGroup", -650f, 120f);
        (Text jumps, RectTransform jumpBar) = Challenge(challenges, "ChickenJump", "Rooster jumps", 0f);
        (Text coins, RectTransform coinBar) = Challenge(challenges, "CoinCollected", "Coins", 0.5f);

        // Parented to the canvas and not to this panel, and made after it, so the question lies
        // over the panel and is not switched off along with SafeArea.
        PopupAskBattleMode ask = BuildAsk(canvas);

        GameObject screenObject = root.GameObject;
        // The component goes on the root, which is not deactivated here, and its fields are set
        // only afterwards. Code that runs at the moment of adding must not count on them.
        BattlePassEventUI screen = screenObject.AddComponent<BattlePassEventUI>();
        screen.panelRoot = safe;
        screen.playBtn = play.GameObject;
        screen.battlePassBtn = buy.GameObject;
        screen.upgradeSupporterBtn = upgrade.GameObject;
        screen.becomeSupporterBtn = become.GameObject;
        screen.purchaseOrrinBtn = orrin.GameObject;
        screen.popupAskBattleMode = ask;
        screen.eventMsgGlows = glows;
        screen.eventMsg = eventMsg;
        screen.ticketTxt = ticket;
        screen.eventBestScoreGroup = best.GameObject;
        screen.eventBestScoreTxt = bestTxt;
        screen.challengeGroup = challenges.GameObject;
        screen.chickenJumpTxt = jumps;
        screen.coinCollectedTxt = coins;
        // Despite their names, these two fields take the rectangle of the bar's fill and not its
        // image, so progress is shown by changing the rectangle.
        screen.chickenJumpBarImg = jumpBar;
        screen.conCollectedImg = coinBar;
        play.OnClick.AddListener(screen.StartGame);
        buy.OnClick.AddListener(screen.OnBuyBattlePassTap);
        upgrade.OnClick.AddListener(screen.OnUpgradeSupporter);
        become.OnClick.AddListener(screen.OnUpgradeSupporter);
        orrin.OnClick.AddListener(screen.OnPurchseOrrin);
        // Only the content is hidden. Switching off the root instead would also stop the component
        // that has to bring the panel back.
        safe.SetActive(false);
        return screen;
    }

    private static PopupAskBattleMode BuildAsk(GameObject canvas)
    {
        RectTransform root = Shade(canvas, "PopupAskBattleMode", out CanvasGroup group);
        RectTransform card = Card(root, 600f);
        UiBuilder.Text(Row(card, "Title", -85f, 90f), "START A SESSION?", 60f, Palette.Kestrel, TextAlignment.MiddleCenter, FontStyle.Bold);
        UiBuilder.Text(Row(card, "Note", -200f, 100f), "One ticket buys a timed session:\nevery run in it adds to its score", 36f, Palette.Mist);
        Button use = UiBuilder.Button(Row(card, "UseTicket", -340f, BUTTON_HEIGHT), PopupAskBattleMode.USE_TICKET_LABEL, 50f, Palette.Kestrel, Palette.Ink);
        Button close = UiBuilder.Button(Bottom(card), "CLOSE", 40f, Palette.Mist, Palette.Ink);
        PopupAskBattleMode popup = root.GameObject.AddComponent<PopupAskBattleMode>();
        popup.canvasGroup = group;
        popup.popup = card;
        use.OnClick.AddListener(popup.OnPlayTap);
        close.OnClick.AddListener(popup.Close);
        return popup;
    }

    /// <summary>
    /// Makes one challenge cell covering half of the group, from the given left anchor to 0.5
    /// beyond it. In the 120 high group the label gets the top 48, the count the next 48 and the
    /// bar the bottom 18. It returns the two parts that change during play, the count and the fill.
    /// </summary>
    private static (Text Count, RectTransform Fill) Challenge(RectTransform group, string name, string label, float left)
    {
        RectTransform cell = UiBuilder.Rect(group.GameObject, name, new Vector2(left, 0f), new Vector2(left + 0.5f, 1f), Vector2.Zero, new Vector2(-20f, 0f));
        UiBuilder.Text(UiBuilder.Rect(cell.GameObject, "Label", new Vector2(0f, 0.6f), Vector2.One, Vector2.Zero, Vector2.Zero), label, 30f, Palette.Mist);
        Text count = UiBuilder.Text(UiBuilder.Rect(cell.GameObject, "Count", new Vector2(0f, 0.2f), new Vector2(1f, 0.6f), Vector2.Zero, Vector2.Zero), "0", 34f, Palette.Paper, TextAlignment.MiddleCenter, FontStyle.Bold);
        RectTransform track = UiBuilder.Rect(cell.GameObject, "Bar", Vector2.Zero, new Vector2(1f, 0.15f), Vector2.Zero, Vector2.Zero);
        UiBuilder.Image(track, Palette.Ink);
        RectTransform fill = UiBuilder.Rect(track.GameObject, "Fill", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        // With the pivot on the left edge, narrowing or scaling the fill keeps that edge in place,
        // so the bar grows from left to right. Until the screen sets it, the fill covers the whole
        // track.
        fill.Pivot = new Vector2(0f, 0.5f);
        UiBuilder.Image(fill, Palette.Kestrel);
        return (count, fill);
    }

    /// <summary>
    /// Makes a hidden backdrop for the message row, 10 wider than the row at both ends and 5 taller
    /// above and below. It ignores raycasts, so it cannot catch a tap.
    /// </summary>
    private static GameObject Glow(RectTransform card, string name, Color colour)
    {
        RectTransform rect = UiBuilder.Rect(card.GameObject, name, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -180f), new Vector2(ROW_WIDTH + 20f, 110f));
        Image glow = UiBuilder.Image(rect, colour.WithAlpha(0.25f));
        glow.Sprite = "button";
        glow.Type = ImageType.Sliced;
        glow.RaycastTarget = false;
        rect.GameObject.SetActive(false);
        return rect.GameObject;
    }

    /// <summary>
    /// Makes the full-screen root of a pop-up and switches it off before anything is added. The
    /// group sits on this root, so fading it fades shade and card together, while the card alone is
    /// given to the pop-up as its own reference.
    /// </summary>
    private static RectTransform Shade(GameObject canvas, string name, out CanvasGroup group)
    {
        RectTransform root = UiBuilder.Stretch(canvas, name);
        root.GameObject.SetActive(false);

        // The shade takes every tap outside the card, so the screen behind the pop-up gets none.
        UiBuilder.Image(root, Palette.Ink.WithAlpha(0.7f));
        group = root.GameObject.AddComponent<CanvasGroup>();
        return root;
    }

    private static RectTransform Card(RectTransform root, float height)
    {
        var centre = new Vector2(0.5f, 0.5f);
        RectTransform card = UiBuilder.Rect(root.GameObject, "Card", centre, centre, Vector2.Zero, new Vector2(CARD_WIDTH, height));
        Image image = UiBuilder.Image(card, Palette.Dusk);
        image.Sprite = "panel";
        image.Type = ImageType.Sliced;
        return card;
    }

    /// <summary>
    /// Places a centred row by its middle, measured from the card's top edge, so y is negative
    /// going down. A row at -230 with height 120 covers 170 to 290 below the top, and the note at
    /// -320 with height 50 starts at 295.
    /// </summary>
    private static RectTransform Row(RectTransform card, string name, float y, float height)
    {
        return UiBuilder.Rect(card.GameObject, name, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, y), new Vector2(ROW_WIDTH, height));
    }

    /// <summary>
    /// Makes a button slot of (760 - 20) / 2 = 370. Callers pass x as plus or minus 780 / 4 = 195,
    /// so the slots cover -380 to -10 and 10 to 380, with a gap of 20.
    /// </summary>
    private static RectTransform Half(RectTransform card, string name, float x, float y)
    {
        return UiBuilder.Rect(card.GameObject, name, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(x, y), new Vector2((ROW_WIDTH - 20f) * 0.5f, BUTTON_HEIGHT));
    }

    /// <summary>
    /// Hangs from the bottom edge, so it stays 35 to 145 above it whatever the card's height; a
    /// card made shorter moves this button up towards the rows. The object is named Close even
    /// where the button says OK.
    /// </summary>
    private static RectTransform Bottom(RectTransform card)
    {
        return UiBuilder.Rect(card.GameObject, "Close", new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 90f), new Vector2(ROW_WIDTH, 110f));
    }
}
