using System.Numerics;
using Engine.Objects;
using Engine.UI;
using Game.Art;
using Game.UI;

namespace Game.Scenes;

/// <summary>
/// The shared top bar as the editor would lay it out, inside the screen's safe area: the hearts in the top left
/// corner with the tokens beside them, and under them the player's name and, while a session runs, its clock. It
/// stays left of the middle of a phone held upright, so that the title screen's account button fits to its right.
/// It is built hidden; the title screen shows it.
/// </summary>
internal static class ShareUIBuilder
{
    /// <summary>The first row's middle, below the top edge, in canvas units.</summary>
    public const float FIRST_ROW_Y = -80f;

    /// <summary>The second row's middle.</summary>
    public const float SECOND_ROW_Y = -192f;

    private const float MARGIN = 30f;
    private const float GAP = 20f;
    private const float HEART_BAR_WIDTH = 440f;
    private const float TOKEN_BAR_WIDTH = 400f;
    private const float NAME_BAR_WIDTH = 320f;
    private const float TIME_BAR_WIDTH = 260f;

    /// <summary>Where the first row ends, right of the tokens.</summary>
    public const float FIRST_ROW_RIGHT = MARGIN + HEART_BAR_WIDTH + GAP + TOKEN_BAR_WIDTH;

    public static ShareUI Build(GameObject canvas)
    {
        RectTransform root = UiBuilder.Stretch(canvas, "ShareUI");
        root.GameObject.SetActive(false);
        root.GameObject.AddComponent<SafeAreaCanvas>();
        ShareUI shareUi = root.GameObject.AddComponent<ShareUI>();
        shareUi.heartBar = BuildHeartBar(root);
        shareUi.tokenBar = BuildTokenBar(root);
        (shareUi.nameBar, shareUi.nameTxt) = BuildNameBar(root);
        shareUi.timeBar = BuildTimeBar(root);

        // The clock follows the name when it shows, else it takes the name's place.
        shareUi.tokenBarPos = new[] { MARGIN + NAME_BAR_WIDTH + GAP, MARGIN };
        return shareUi;
    }

    private static RectTransform Back(RectTransform root, string name, float left, float y, Vector2 size)
    {
        var corner = new Vector2(0f, 1f);
        RectTransform bar = UiBuilder.Rect(root.GameObject, name, corner, corner, new Vector2(left + (size.X / 2f), y), size);
        Image back = UiBuilder.Image(bar, Palette.Ink.WithAlpha(0.8f));
        back.Sprite = Sprites.BUTTON;
        back.Type = ImageType.Sliced;
        return bar;
    }

    /// <summary>The balance beside the hearts, with its coin and the button that tells where the tokens came from.</summary>
    private static TokenBar BuildTokenBar(RectTransform root)
    {
        RectTransform bar = Back(root, "TokenBar", MARGIN + HEART_BAR_WIDTH + GAP, FIRST_ROW_Y, new Vector2(TOKEN_BAR_WIDTH, 110f));
        bar.GameObject.GetComponent<Image>()!.RaycastTarget = false;
        var left = new Vector2(0f, 0.5f);
        RectTransform icon = UiBuilder.Rect(bar.GameObject, "Coin", left, left, new Vector2(52f, 0f), new Vector2(72f, 72f));
        Image coin = UiBuilder.Image(icon, Palette.Paper);
        coin.Sprite = Sprites.COIN;
        coin.RaycastTarget = false;
        // The figure sits between the coin and the detail button, room for "1,234,567" at this size.
        RectTransform countRect = UiBuilder.Rect(bar.GameObject, "Count", Vector2.Zero, Vector2.One, new Vector2(4f, 0f), new Vector2(-180f, 0f));
        Text count = UiBuilder.Text(countRect, "0", 42f, Palette.Kestrel, TextAlignment.MiddleCenter, FontStyle.Bold);
        count.RaycastTarget = false;

        var right = new Vector2(1f, 0.5f);
        RectTransform detailRect = UiBuilder.Rect(bar.GameObject, "CoinDetailButton", right, right, new Vector2(-48f, 0f), new Vector2(72f, 72f));
        Button detail = UiBuilder.Button(detailRect, "i", 48f, Palette.Sky, Palette.Ink);
        detail.GetComponent<Image>()!.Sprite = Sprites.CIRCLE;
        detail.GetComponent<Image>()!.Type = ImageType.Simple;
        detailRect.GameObject.SetActive(false);

        TokenBar tokenBar = bar.GameObject.AddComponent<TokenBar>();
        tokenBar.bar = bar;
        tokenBar.tokenTxt = count;
        tokenBar.buttonCoinDetail = detailRect.GameObject;
        detail.OnClick.AddListener(tokenBar.OnInforButtonTap);
        return tokenBar;
    }

    private static (GameObject Bar, Text Name) BuildNameBar(RectTransform root)
    {
        RectTransform bar = Back(root, "NameBar", MARGIN, SECOND_ROW_Y, new Vector2(NAME_BAR_WIDTH, 80f));
        bar.GameObject.GetComponent<Image>()!.RaycastTarget = false;
        RectTransform textRect = UiBuilder.Rect(bar.GameObject, "Name", Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(-30f, 0f));
        Text name = UiBuilder.Text(textRect, "", 40f, Palette.Paper, TextAlignment.MiddleCenter, FontStyle.Bold);
        name.RaycastTarget = false;
        return (bar.GameObject, name);
    }

    /// <summary>The session clock beside the name; its left edge is the position the top bar moves.</summary>
    private static TimeBar BuildTimeBar(RectTransform root)
    {
        RectTransform bar = Back(root, "TimeBar", MARGIN + NAME_BAR_WIDTH + GAP, SECOND_ROW_Y, new Vector2(TIME_BAR_WIDTH, 80f));
        bar.GameObject.GetComponent<Image>()!.RaycastTarget = false;
        RectTransform textRect = UiBuilder.Stretch(bar.GameObject, "Time");
        Text time = UiBuilder.Text(textRect, TimeBar.NO_SESSION, 46f, Palette.Kestrel, TextAlignment.MiddleCenter, FontStyle.Bold);
        time.RaycastTarget = false;
        TimeBar timeBar = bar.GameObject.AddComponent<TimeBar>();
        timeBar.timeCounTxt = time;
        timeBar.bar = bar;
        return timeBar;
    }

    private static HeartBar BuildHeartBar(RectTransform root)
    {
        RectTransform bar = Back(root, "HeartBar", MARGIN, FIRST_ROW_Y, new Vector2(HEART_BAR_WIDTH, 110f));

        var left = new Vector2(0f, 0.5f);
        RectTransform icon = UiBuilder.Rect(bar.GameObject, "Heart", left, left, new Vector2(60f, 0f), new Vector2(86f, 86f));
        Image heart = UiBuilder.Image(icon, Palette.Ember);
        heart.Sprite = Sprites.HEART;
        heart.RaycastTarget = false;
        RectTransform countRect = UiBuilder.Rect(icon.GameObject, "Count", Vector2.Zero, Vector2.One, new Vector2(0f, 4f), Vector2.Zero);
        Text count = UiBuilder.Text(countRect, "", 46f, Palette.Paper, TextAlignment.MiddleCenter, FontStyle.Bold);
        count.RaycastTarget = false;

        RectTransform cooldownRect = UiBuilder.Rect(bar.GameObject, "Cooldown", left, left, new Vector2(220f, 0f), new Vector2(200f, 90f));
        Text cooldown = UiBuilder.Text(cooldownRect, "", 50f, Palette.Paper, TextAlignment.MiddleCenter, FontStyle.Bold);
        cooldown.RaycastTarget = false;

        var right = new Vector2(1f, 0.5f);
        RectTransform plusRect = UiBuilder.Rect(bar.GameObject, "Plus", right, right, new Vector2(-55f, 0f), new Vector2(90f, 90f));
        Button plus = UiBuilder.Button(plusRect, "+", 64f, Palette.Kestrel, Palette.Ink);

        HeartBar heartBar = bar.GameObject.AddComponent<HeartBar>();
        heartBar.textHeart = count;
        heartBar.txtCooldown = cooldown;
        plus.OnClick.AddListener(heartBar.OnAddMoreLifeTap);
        return heartBar;
    }
}
