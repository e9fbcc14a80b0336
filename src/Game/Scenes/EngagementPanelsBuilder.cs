/*
 * Builds the review prompt, the invitation pop-up, the review sheet and the reminder banner, and
 * hands the parts that matter to the component on each. The two pop-ups are returned inactive with
 * their listeners attached. The review sheet and the banner are not switched off here and get no
 * listeners: their components receive the buttons or texts and do the rest. Card, Row and Way hold
 * the layout they share, though the banner uses none of them because it hangs directly on the
 * canvas.
 */
using System.Numerics;
using Engine.Objects;
using Engine.UI;
using Game.Art;
using Game.Core.Records;
using Game.Engagement;
using Game.UI;

namespace Game.Scenes;

/// <summary>
/// The review prompt and the invitation pop-up as the editor would lay them out, and the desktop's stand-ins of
/// what a phone draws itself over the game: the store's review sheet and the banner of a reminder.
/// </summary>
internal static class EngagementPanelsBuilder
{
    private const float CARD_WIDTH = 900f;
    private const float ROW_WIDTH = 760f;

    public static PopupRating BuildRating(GameObject canvas)
    {
        RectTransform root = UiBuilder.Stretch(canvas, "PopupRating");
        // Switched off first, so the pop-up component added further down has its fields set before
        // the object is first activated.
        root.GameObject.SetActive(false);
        UiBuilder.Image(root, Palette.Ink.WithAlpha(0.75f));
        CanvasGroup group = root.GameObject.AddComponent<CanvasGroup>();
        RectTransform card = Card(root, "Card", 500f);

        UiBuilder.Text(Row(card, "Title", -90f, 90f), PopupRating.TITLE, 56f, Palette.Kestrel, TextAlignment.MiddleCenter, FontStyle.Bold);
        Text prompt = UiBuilder.Text(Row(card, "Prompt", -200f, 120f), "Would you take a moment to rate the game? It helps other runners find it.", 40f, Palette.Paper);
        // The prompt is too long for one line of the 760 wide row at this size, so it has to wrap;
        // the row is 120 high to take the extra line.
        prompt.Wrap = true;
        // The two answers are anchored to the bottom edge at -195 and 195 with a width of 350, so
        // they cover -370 to -20 and 20 to 370 and leave 40 between them, which makes it harder to
        // hit the wrong one.
        Button no = UiBuilder.Button(UiBuilder.Rect(card.GameObject, "No", new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(-195f, 100f), new Vector2(350f, 120f)), PopupRating.NO_LABEL, 46f, Palette.Mist, Palette.Ink);
        Button ok = UiBuilder.Button(UiBuilder.Rect(card.GameObject, "Ok", new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(195f, 100f), new Vector2(350f, 120f)), PopupRating.OK_LABEL, 46f, Palette.Kestrel, Palette.Ink);

        PopupRating popup = root.GameObject.AddComponent<PopupRating>();
        popup.type = PanelType.RATING;
        popup.canvasGroup = group;
        popup.popup = card;
        ok.OnClick.AddListener(popup.Click_OK);
        no.OnClick.AddListener(popup.Click_No);
        return popup;
    }

    /// <summary>
    /// The two ways to invite are 170 high and centred at -360 and -570, so they cover 275 to 445
    /// and 485 to 655 below the top. The close button begins at 775 in the 900 high card.
    /// </summary>
    public static InvitationPopup BuildInvitation(GameObject canvas)
    {
        RectTransform root = UiBuilder.Stretch(canvas, "InvitationPopup");
        root.GameObject.SetActive(false);
        UiBuilder.Image(root, Palette.Ink.WithAlpha(0.75f));
        CanvasGroup group = root.GameObject.AddComponent<CanvasGroup>();
        RectTransform card = Card(root, "Card", 900f);

        UiBuilder.Text(Row(card, "Title", -80f, 90f), "INVITE FRIENDS", 60f, Palette.Kestrel, TextAlignment.MiddleCenter, FontStyle.Bold);
        Text note = UiBuilder.Text(Row(card, "Note", -190f, 110f), "Friends who join with your link earn you hearts", 38f, Palette.Mist);
        note.Wrap = true;
        (Button mail, Text mailTitle, Text mailLabel) = Way(card, "InviteViaEmail", "InviteEmail", "SHARE LINK", "Send your link with any app", -360f, Palette.Kestrel);
        (Button social, Text socialTitle, Text socialLabel) = Way(card, "InviteViaSocial", "InviteSocial", "MESSENGER", "Invite your friends on Messenger", -570f, Palette.Sky);
        Button close = UiBuilder.Button(UiBuilder.Rect(card.GameObject, "Close", new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 80f), new Vector2(300f, 90f)), "CLOSE", 40f, Palette.Mist, Palette.Ink);

        InvitationPopup popup = root.GameObject.AddComponent<InvitationPopup>();
        popup.type = PanelType.INVITATION;
        popup.canvasGroup = group;
        popup.popup = card;
        popup.IsActiveShareUI = true;
        // The pop-up gets the title and label of both buttons as well as the buttons, so it can
        // reword or disable them; the texts given to Way are what they start with.
        popup.InviteViaEmailBtn = mail;
        popup.InviteEmailTitle = mailTitle;
        popup.InviteEmailLabel = mailLabel;
        popup.InviteViaSocialBtn = social;
        popup.InviteSocialTitle = socialTitle;
        popup.InviteSocialLabel = socialLabel;
        mail.OnClick.AddListener(popup.OnInviteViaMailTap);
        social.OnClick.AddListener(popup.OnInviteViaSocialMediaTap);
        close.OnClick.AddListener(popup.Close);
        return popup;
    }

    /// <summary>The store's review sheet: five numbered stars and a way out.</summary>
    public static ReviewDialog BuildReviewDialog(GameObject canvas)
    {
        RectTransform root = UiBuilder.Stretch(canvas, "ReviewDialog");
        UiBuilder.Image(root, Palette.Ink.WithAlpha(0.6f));
        RectTransform card = Card(root, "Sheet", 560f);
        UiBuilder.Text(Row(card, "Title", -80f, 80f), "Rate Kestrel Run", 56f, Palette.Paper, TextAlignment.MiddleCenter, FontStyle.Bold);
        UiBuilder.Text(Row(card, "Prompt", -160f, 60f), "How many stars would you give it?", 38f, Palette.Mist);

        // Index 0 holds the star labelled 1, so whoever reads this array must add one to an index
        // to get the rating.
        var stars = new Button[Platform.ReviewPromptResult.MAX_STARS];
        for (int i = 0; i < stars.Length; i++)
        {
            var centre = new Vector2(0.5f, 0.5f);
            // Subtracting 2, the middle index of five, centres the row: the offsets run -300,
            // -150, 0, 150, 300. At 124 wide the stars stand 26 apart. The 2 is tied to a count of
            // five, so a change of MAX_STARS needs a new middle here.
            RectTransform star = UiBuilder.Rect(card.GameObject, "Star" + (i + 1), centre, centre, new Vector2((i - 2) * 150f, -10f), new Vector2(124f, 124f));
            // The invariant culture keeps the digit the same whatever the player's locale. The
            // button's target graphic is then given the circle sprite in place of its usual face.
            stars[i] = UiBuilder.Button(star, (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), 56f, Palette.Gold, Palette.Ink);
            ((Image)stars[i].TargetGraphic!).Sprite = Sprites.CIRCLE;
        }

        Button close = UiBuilder.Button(UiBuilder.Rect(card.GameObject, "NotNow", new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 90f), new Vector2(320f, 100f)), "NOT NOW", 42f, Palette.Mist, Palette.Ink);

        ReviewDialog dialog = root.GameObject.AddComponent<ReviewDialog>();
        // The dialog receives the buttons themselves, since a tap on a star has to be matched to
        // its place in the array.
        dialog.stars = stars;
        dialog.closeButton = close;
        return dialog;
    }

    /// <summary>A reminder's banner, pinned to the top edge like a phone's notification.</summary>
    public static ReminderBanner BuildReminderBanner(GameObject canvas)
    {
        // Anchored to the middle of the canvas's top edge, covering 25 to 215 below it. There is
        // no shade, so the screen around the banner stays open to taps.
        RectTransform banner = UiBuilder.Rect(canvas, "ReminderBanner", new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -120f), new Vector2(980f, 190f));
        Image back = UiBuilder.Image(banner, Palette.Paper);
        back.Sprite = Sprites.PANEL;
        back.Type = ImageType.Sliced;
        // The anchors span the full height at the left edge, so the size is relative: 12 wide and
        // 40 less than the banner's 190, a strip 150 high.
        RectTransform accent = UiBuilder.Rect(banner.GameObject, "Accent", new Vector2(0f, 0f), new Vector2(0f, 1f), new Vector2(18f, 0f), new Vector2(12f, -40f));
        UiBuilder.Image(accent, Palette.Kestrel);
        // Stretches with the banner: 980 - 120 = 860 wide and shifted 20 to the right, so it runs
        // from 80 to 940 and clears the accent strip. The body uses the same horizontal values,
        // which keeps the two texts aligned.
        RectTransform title = UiBuilder.Rect(banner.GameObject, "Title", new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(20f, -55f), new Vector2(-120f, 70f));
        Text titleText = UiBuilder.Text(title, "", 42f, Palette.Ink, TextAlignment.MiddleLeft, FontStyle.Bold);
        RectTransform body = UiBuilder.Rect(banner.GameObject, "Body", new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(20f, 55f), new Vector2(-120f, 80f));
        Text bodyText = UiBuilder.Text(body, "", 34f, Palette.Dusk, TextAlignment.MiddleLeft);
        bodyText.Wrap = true;

        ReminderBanner component = banner.GameObject.AddComponent<ReminderBanner>();
        component.titleTxt = titleText;
        component.bodyTxt = bodyText;
        return component;
    }

    /// <summary>
    /// Makes a wide button with two lines of text, put together by hand because UiBuilder.Button
    /// takes a single label. The button and text names are separate arguments, giving objects such
    /// as InviteViaEmailBtn and InviteEmailTitle.
    /// </summary>
    private static (Button Button, Text Title, Text Label) Way(RectTransform card, string buttonName, string textName, string title, string label, float y, Color face)
    {
        RectTransform row = Row(card, buttonName + "Btn", y, 170f);
        Image image = UiBuilder.Image(row, face);
        image.Sprite = Sprites.BUTTON;
        image.Type = ImageType.Sliced;
        Button button = row.GameObject.AddComponent<Button>();
        // A Button added by hand has no graphic of its own, so the row's image is set as the one
        // it tints and reacts through.
        button.TargetGraphic = image;
        RectTransform titleRect = UiBuilder.Rect(row.GameObject, textName + "Title", new Vector2(0f, 0.5f), new Vector2(1f, 0.5f), new Vector2(0f, 28f), new Vector2(-60f, 70f));
        Text titleText = UiBuilder.Text(titleRect, title, 52f, Palette.Ink, TextAlignment.MiddleCenter, FontStyle.Bold);
        // Text lies over the button's face, so it is taken out of raycasts and a tap reaches the
        // image beneath.
        titleText.RaycastTarget = false;
        RectTransform labelRect = UiBuilder.Rect(row.GameObject, textName + "Label", new Vector2(0f, 0.5f), new Vector2(1f, 0.5f), new Vector2(0f, -38f), new Vector2(-60f, 50f));
        Text labelText = UiBuilder.Text(labelRect, label, 34f, Palette.Dusk);
        labelText.RaycastTarget = false;
        return (button, titleText, labelText);
    }

    private static RectTransform Card(RectTransform root, string name, float height)
    {
        RectTransform card = UiBuilder.Rect(root.GameObject, name, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(CARD_WIDTH, height));
        Image image = UiBuilder.Image(card, Palette.Dusk);
        image.Sprite = Sprites.PANEL;
        image.Type = ImageType.Sliced;
        return card;
    }

    /// <summary>
    /// Here y is the distance from the card's top edge to the row's middle, negative going down, so
    /// the space between rows also depends on their heights.
    /// </summary>
    private static RectTransform Row(RectTransform card, string name, float y, float height)
    {
        return UiBuilder.Rect(card.GameObject, name, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, y), new Vector2(ROW_WIDTH, height));
    }
}
