/*
 * Builds the two pop-ups that follow a death and connects their buttons. Both start from Frame,
 * which makes the inactive root, the shade, the card and the score texts, adds the panel component
 * and fills the fields that PanelContinue declares. The caller then sets the panel's type, places
 * its own rows below the shared ones and attaches the listeners. The panels are returned inactive,
 * and showing them is left to other code.
 */
using System.Numerics;
using Engine.Objects;
using Engine.UI;
using Game.Art;
using Game.Core.Records;
using Game.Lives;

namespace Game.Scenes;

/// <summary>
/// The two pop-ups after a death, as the editor would lay them out: a card with the run's score counting up, the
/// best score under it, and the choices below; the no-more-heart card has the same frame with three more choices
/// in place of the continue, which it keeps, hidden.
/// </summary>
internal static class ContinuePanelBuilder
{
    private const float CARD_WIDTH = 900f;
    private const float ROW_WIDTH = 760f;
    private const float BUTTON_HEIGHT = 110f;

    /// <summary>
    /// The card's height follows from its rows: the last one is centred at -710 and 110 high, so it
    /// ends at 765, which leaves 55 of the 820. A row added or moved here needs the height passed
    /// to Frame adjusted.
    /// </summary>
    public static PanelContinue BuildContinue(GameObject canvas)
    {
        PanelContinue panel = Frame<PanelContinue>(canvas, "PanelContinue", "KEEP RUNNING?", 820f, out RectTransform card);
        panel.type = PanelType.CONTINUE;
        RectTransform cost = Row(card, "Cost", -455f, 60f);
        UiBuilder.Text(cost, "Spend 1 heart to carry on from here", 38f, Palette.Mist);
        Button resume = UiBuilder.Button(Row(card, "Continue", -570f, BUTTON_HEIGHT), PanelContinue.CONTINUE_LABEL, 50f, Palette.Kestrel, Palette.Ink);
        Button decline = UiBuilder.Button(Row(card, "NoThanks", -710f, BUTTON_HEIGHT), PanelContinue.NO_THANKS_LABEL, 44f, Palette.Mist, Palette.Ink);
        panel.btnContinue = resume.GameObject;
        panel.btnNoThanks = decline.GameObject;
        resume.OnClick.AddListener(panel.Click_Continue);
        decline.OnClick.AddListener(panel.Click_NoThanks);
        return panel;
    }

    public static PanelNoMoreHeart BuildNoMoreHeart(GameObject canvas)
    {
        PanelNoMoreHeart panel = Frame<PanelNoMoreHeart>(canvas, "PanelNoMoreHeart", "OUT OF HEARTS", 940f, out RectTransform card);
        panel.type = PanelType.NO_MORE_HEART;
        RectTransform offer = Row(card, "Offer", -455f, 60f);
        UiBuilder.Text(offer, "Watch an ad to carry on for free", 38f, Palette.Mist);

        // Kept for what the pop-up shares with the continue pop-up, but never shown: without a heart it cannot work.
        Button resume = UiBuilder.Button(Row(card, "Continue", -570f, BUTTON_HEIGHT), PanelContinue.CONTINUE_LABEL, 50f, Palette.Kestrel, Palette.Ink);
        // Takes the same slot as the continue button above, which is still connected and handed
        // over as btnContinue because the panel type inherits from PanelContinue. This method does
        // not switch that button off.
        Button watch = UiBuilder.Button(Row(card, "WatchAd", -570f, BUTTON_HEIGHT), PanelNoMoreHeart.WATCH_AD_LABEL, 50f, Palette.Kestrel, Palette.Ink);
        // The offsets of -195 and 195 put the two half-width buttons side by side, with a gap of
        // 20 between them.
        Button invite = UiBuilder.Button(Half(card, "Invite", -(ROW_WIDTH + 20f) * 0.25f, -700f), PanelNoMoreHeart.INVITE_LABEL, 42f, Palette.Sky, Palette.Ink);
        Button tokens = UiBuilder.Button(Half(card, "UseTokens", (ROW_WIDTH + 20f) * 0.25f, -700f), PanelNoMoreHeart.USE_TOKENS_LABEL, 42f, Palette.Sky, Palette.Ink);
        Button decline = UiBuilder.Button(Row(card, "NoThanks", -830f, BUTTON_HEIGHT), PanelContinue.NO_THANKS_LABEL, 44f, Palette.Mist, Palette.Ink);
        panel.btnContinue = resume.GameObject;
        panel.btnNoThanks = decline.GameObject;
        resume.OnClick.AddListener(panel.Click_Continue);
        watch.OnClick.AddListener(panel.OnWatchAdsTap);
        invite.OnClick.AddListener(panel.Click_InviteFriend);
        tokens.OnClick.AddListener(panel.Click_UseToken);
        decline.OnClick.AddListener(panel.Click_NoThanks);
        return panel;
    }

    /// <summary>
    /// The constraint to PanelContinue is what lets one method fill the shared fields for both
    /// panel types. The shared rows end 400 below the card's top (the best score at -370, 60 high),
    /// so callers begin beneath that, with their first row at 425.
    /// </summary>
    private static T Frame<T>(GameObject canvas, string name, string title, float height, out RectTransform card)
        where T : PanelContinue, new()
    {
        RectTransform root = UiBuilder.Stretch(canvas, name);
        root.GameObject.SetActive(false);

        // The shade takes every tap outside the card, so the run behind the pop-up gets none.
        UiBuilder.Image(root, Palette.Ink.WithAlpha(0.7f));
        CanvasGroup group = root.GameObject.AddComponent<CanvasGroup>();

        card = UiBuilder.Rect(root.GameObject, "Card", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(CARD_WIDTH, height));
        Image cardImage = UiBuilder.Image(card, Palette.Dusk);
        cardImage.Sprite = "panel";
        cardImage.Type = ImageType.Sliced;

        UiBuilder.Text(Row(card, "Title", -85f, 90f), title, 62f, Palette.Kestrel, TextAlignment.MiddleCenter, FontStyle.Bold);
        UiBuilder.Text(Row(card, "ScoreLabel", -175f, 50f), "SCORE", 36f, Palette.Mist);
        // Shows 0 because the panel counts the score up from there, while the best score stays
        // blank until the panel sets it.
        Text score = UiBuilder.Text(Row(card, "Score", -265f, 120f), "0", 104f, Palette.Paper, TextAlignment.MiddleCenter, FontStyle.Bold);
        Text best = UiBuilder.Text(Row(card, "Best", -370f, 60f), "", 40f, Palette.Sky);

        T panel = root.GameObject.AddComponent<T>();
        panel.canvasGroup = group;
        panel.popup = card;
        panel.textScore = score;
        panel.textBest = best;
        return panel;
    }

    private static RectTransform Row(RectTransform card, string name, float y, float height)
    {
        return UiBuilder.Rect(card.GameObject, name, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, y), new Vector2(ROW_WIDTH, height));
    }

    /// <summary>
    /// A slot is (760 - 20) / 2 = 370 wide and as high as a full button, so both kinds of row can
    /// be spaced alike.
    /// </summary>
    private static RectTransform Half(RectTransform card, string name, float x, float y)
    {
        return UiBuilder.Rect(card.GameObject, name, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(x, y), new Vector2((ROW_WIDTH - 20f) * 0.5f, BUTTON_HEIGHT));
    }
}
