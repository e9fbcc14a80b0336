using System.Numerics;
using Engine.Objects;
using Engine.UI;
using Game.Art;
using Game.UI;

namespace Game.Scenes;

/// <summary>
/// The shared top bar as the editor would lay it out: the hearts in the top left corner, clear of the account
/// button on the right. It is built hidden; the title screen shows it.
/// </summary>
internal static class ShareUIBuilder
{
    public static ShareUI Build(GameObject canvas)
    {
        RectTransform root = UiBuilder.Stretch(canvas, "ShareUI");
        root.GameObject.SetActive(false);
        ShareUI shareUi = root.GameObject.AddComponent<ShareUI>();
        shareUi.heartBar = BuildHeartBar(root);
        shareUi.timeBar = BuildTimeBar(root);
        return shareUi;
    }

    /// <summary>The session clock under the hearts.</summary>
    private static TimeBar BuildTimeBar(RectTransform root)
    {
        var corner = new Vector2(0f, 1f);
        RectTransform bar = UiBuilder.Rect(root.GameObject, "TimeBar", corner, corner, new Vector2(170f, -190f), new Vector2(280f, 80f));
        Image back = UiBuilder.Image(bar, Palette.Ink.WithAlpha(0.8f));
        back.Sprite = "button";
        back.Type = ImageType.Sliced;
        back.RaycastTarget = false;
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
        var corner = new Vector2(0f, 1f);
        RectTransform bar = UiBuilder.Rect(root.GameObject, "HeartBar", corner, corner, new Vector2(250f, -80f), new Vector2(440f, 110f));
        Image back = UiBuilder.Image(bar, Palette.Ink.WithAlpha(0.8f));
        back.Sprite = "button";
        back.Type = ImageType.Sliced;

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
