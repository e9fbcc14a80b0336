/*
 * Builds the whole ranking board once, hidden, and returns its PanelRanking with the parts it
 * works on already assigned. Build lays out a card under a full-size root, and the small helpers
 * turn offsets into rects: Band measures down from the card's top, Cell across from a row's left
 * edge, Rect from its parent's centre. Row makes both the hidden template for board entries and
 * the player's own row, so the two share one set of columns. The panel component comes after the
 * parts it refers to, and the button listeners come after the panel, since they call its methods.
 */
using System.Numerics;
using Engine.Objects;
using Engine.UI;
using Game.Art;
using Game.Competition;

namespace Game.Scenes;

/// <summary>
/// The ranking panel as the editor would lay it out: a card that fits a landscape window and a portrait phone alike,
/// with the time left under the title, a scrolling board, and the player's own row pinned below it.
/// </summary>
internal static class RankingPanelBuilder
{
    private const float CARD_WIDTH = 1000f;
    private const float CARD_HEIGHT = 1000f;
    private const float ROW_WIDTH = 860f;
    private const float ROW_HEIGHT = 84f;
    /// <summary>
    /// Offsets on the card run downward from its top edge, so they are negative. The board spans
    /// -250 to -770, leaving 230 of the card's 1000 units below it for the own row and the close
    /// button.
    /// </summary>
    private const float BOARD_TOP = -250f;
    private const float BOARD_HEIGHT = 520f;

    public static PanelRanking Build(GameObject canvas)
    {
        // The root is switched off before anything is added, so the panel stays hidden while it is
        // built and until something activates it.
        RectTransform root = UiBuilder.Stretch(canvas, "PanelRanking");
        root.GameObject.SetActive(false);

        // The shade takes every tap outside the card, so the title screen does not react while the board is up.
        UiBuilder.Image(root, Palette.Ink.WithAlpha(0.75f));
        CanvasGroup group = root.GameObject.AddComponent<CanvasGroup>();

        RectTransform card = UiBuilder.Rect(root.GameObject, "Card", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(CARD_WIDTH, CARD_HEIGHT));
        Image cardImage = UiBuilder.Image(card, Palette.Dusk);
        cardImage.Sprite = Sprites.PANEL;
        cardImage.Type = ImageType.Sliced;

        UiBuilder.Text(Band(card, "Title", -65f, 90f), "RANKING", 64f, Palette.Kestrel, TextAlignment.MiddleCenter, FontStyle.Bold);
        Text endTime = UiBuilder.Text(Band(card, "EndTime", -135f, 50f), "", 38f, Palette.Paper);

        RectTransform warning = Band(card, "TitleWarning", -195f, 64f);
        // Positions here are centres: the text covers -440 to 180 and the button 180 to 440, so
        // they meet without overlapping. Widening one means moving the other.
        UiBuilder.Text(Rect(warning, "Text", new Vector2(-130f, 0f), new Vector2(620f, 64f)), "Guests are not ranked.", 36f, Palette.Mist, TextAlignment.MiddleLeft);
        Button login = UiBuilder.Button(Rect(warning, "LogIn", new Vector2(310f, 0f), new Vector2(260f, 64f)), "LOG IN", 34f, Palette.Kestrel, Palette.Ink);

        // Band takes a centre, hence half the height off the top: -250 - 260 = -510. The extra 40
        // units of width match the column's side padding of 20 + 20, leaving exactly ROW_WIDTH for
        // the rows.
        RectTransform board = Band(card, "Board", BOARD_TOP - (BOARD_HEIGHT / 2f), BOARD_HEIGHT, ROW_WIDTH + 40f);
        UiBuilder.Image(board, Palette.Ink.WithAlpha(0.35f));
        board.GameObject.AddComponent<RectMask>();
        RectTransform content = UiBuilder.Rect(board.GameObject, "Content", new Vector2(0f, 1f), new Vector2(1f, 1f), Vector2.Zero, Vector2.Zero);
        // With its pivot on the top edge, the content grows downward as rows are added and the
        // first row stays at the board's top.
        content.Pivot = new Vector2(0.5f, 1f);
        VerticalLayoutGroup column = content.GameObject.AddComponent<VerticalLayoutGroup>();
        // Rows keep their preferred height instead of sharing out spare space. Each takes 84 + 6 =
        // 90 units, so after the top padding of 10 the 520-unit board shows five whole rows and
        // part of a sixth.
        column.ChildForceExpandHeight = false;
        column.Spacing = 6f;
        column.Padding = new LayoutGroupPadding(20, 20, 10, 10);
        content.GameObject.AddComponent<ContentSizeFitter>();
        ScrollRect scroll = board.GameObject.AddComponent<ScrollRect>();
        scroll.Content = content;
        scroll.Horizontal = false;

        RectTransform waiting = UiBuilder.Rect(board.GameObject, "Loading", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(140f, 140f));
        CanvasGroup waitingGroup = waiting.GameObject.AddComponent<CanvasGroup>();
        RectTransform spinner = UiBuilder.Rect(waiting.GameObject, "Spinner", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        Image spinnerImage = UiBuilder.Image(spinner, Palette.Kestrel);
        spinnerImage.Sprite = Sprites.SPINNER;
        spinnerImage.RaycastTarget = false;
        waiting.GameObject.SetActive(false);

        RankingList template = Row(root.GameObject, "RankingRow", Palette.Dusk);
        template.GameObject.SetActive(false);

        // Centred at -250 - 520 - 70 = -840 and 100 high, the band runs from -790 to -890: 20
        // below the board and 10 above the close button.
        RectTransform ownBand = Band(card, "MyRanking", BOARD_TOP - BOARD_HEIGHT - 70f, ROW_HEIGHT + 16f);
        RankingList own = Row(ownBand.GameObject, "MyRankingRow", Palette.Kestrel.WithAlpha(0.3f));
        RectTransform ownRect = (RectTransform)own.Transform;
        // Row anchors to its parent's top centre; the pinned row sits outside the scrolling
        // column, so it is centred in its band by hand.
        ownRect.SetAnchors(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f));
        ownRect.AnchoredPosition = Vector2.Zero;
        own.GameObject.SetActive(false);

        Button close = UiBuilder.Button(Band(card, "Close", -CARD_HEIGHT + 60f, 80f, 300f), "CLOSE", 40f, Palette.Mist, Palette.Ink);

        PanelRanking panel = root.GameObject.AddComponent<PanelRanking>();
        panel.canvasGroup = group;
        panel.TitleWarning = warning.GameObject;
        panel.myRankingList = own;
        panel.content = content;
        panel.pRankingList = template;
        panel.canvasGroupLoading = waitingGroup;
        panel.loading = spinner;
        panel.leaderboardEndTimeTxt = endTime;
        login.OnClick.AddListener(panel.OnLoginTap);
        close.OnClick.AddListener(panel.Close);
        return panel;
    }

    /// <summary>A row: the place or its medal at the left, the name, the score at the right.</summary>
    private static RankingList Row(GameObject parent, string name, Color background)
    {
        RectTransform row = UiBuilder.Rect(parent, name, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(ROW_WIDTH, ROW_HEIGHT));
        Image image = UiBuilder.Image(row, background);
        image.Sprite = Sprites.BUTTON;
        image.Type = ImageType.Sliced;
        // The column reads a row's height from here, so it must agree with the rect's own size.
        LayoutElement size = row.GameObject.AddComponent<LayoutElement>();
        size.PreferredHeight = ROW_HEIGHT;
        size.PreferredWidth = ROW_WIDTH;

        Text rank = UiBuilder.Text(Cell(row, "Rank", 20f, 100f), "", 42f, Palette.Paper, TextAlignment.MiddleCenter, FontStyle.Bold);
        var medals = new Image[3];
        Color[] metals = { Palette.Gold, Palette.Silver, Palette.Bronze };
        for (int i = 0; i < medals.Length; i++)
        {
            // Medals share the rank text's centre, 20 + 100 / 2 = 70, and start hidden, so a row
            // is meant to show one or the other. Index 0 is gold.
            RectTransform medalRect = UiBuilder.Rect(row.GameObject, "Medal" + (i + 1), new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(70f, 0f), new Vector2(70f, 70f));
            medals[i] = UiBuilder.Image(medalRect, metals[i]);
            medals[i].Sprite = Sprites.MEDAL;
            medals[i].RaycastTarget = false;
            medalRect.GameObject.SetActive(false);
        }

        Text player = UiBuilder.Text(Cell(row, "Name", 140f, 440f), "", 40f, Palette.Paper, TextAlignment.MiddleLeft);
        // Names are shown literally, so markup typed into one cannot restyle the row.
        player.RichText = false;
        Text score = UiBuilder.Text(Cell(row, "Score", 590f, 250f), "", 40f, Palette.Kestrel, TextAlignment.MiddleRight, FontStyle.Bold);

        RankingList list = row.GameObject.AddComponent<RankingList>();
        list.medal = medals;
        list.textRank = rank;
        list.textName = player;
        list.textScore = score;
        return list;
    }

    /// <summary>A cell of a row, <paramref name="left"/> units from its left edge.</summary>
    private static RectTransform Cell(RectTransform row, string name, float left, float width)
    {
        // The left edge becomes a centre: the score, at 590 and 250 wide, is centred at 715 and
        // ends at 840, 20 short of the row's right edge.
        return UiBuilder.Rect(row.GameObject, name, new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(left + (width / 2f), 0f), new Vector2(width, ROW_HEIGHT));
    }

    private static RectTransform Band(RectTransform card, string name, float y, float height, float width = ROW_WIDTH)
    {
        return UiBuilder.Rect(card.GameObject, name, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, y), new Vector2(width, height));
    }

    private static RectTransform Rect(RectTransform parent, string name, Vector2 position, Vector2 size)
    {
        return UiBuilder.Rect(parent.GameObject, name, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), position, size);
    }
}
