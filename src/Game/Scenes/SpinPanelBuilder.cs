using System.Numerics;
using Engine.Audio;
using Engine.Objects;
using Engine.UI;
using Game.Art;
using Game.Core.Records;
using Game.Engagement;
using Game.UI;

namespace Game.Scenes;

/// <summary>
/// The spin wheel's pop-up as the editor would lay it out: eight slots round a disc under a pointer at the top,
/// the two spin buttons under the wheel and CLOSE at the bottom.
/// </summary>
internal static class SpinPanelBuilder
{
    private const float CARD_WIDTH = 900f;
    private const float CARD_HEIGHT = 1040f;
    private const float WHEEL_SIZE = 620f;
    private const float SLOT_SIZE = 130f;

    /// <summary>How far below the middle the card sits, to leave the top bar's row above it.</summary>
    private const float BELOW_TOP_BAR = 70f;

    /// <summary>The window height, in canvas units, below which the card shrinks: it then stays clear of the top bar.</summary>
    private const float FIT_HEIGHT = 1227f;

    /// <summary>The slots in wheel order: index, prize, weight, the random base amount and its multiplier.</summary>
    private static readonly (int Index, RewardType Type, int Percent, int Min, int Max, int Factor)[] _slots =
    {
        (0, RewardType.TOKEN, 20, 2, 4, 5),
        (1, RewardType.HEART, 15, 1, 1, 1),
        (2, RewardType.TOKEN, 15, 3, 6, 5),
        (3, RewardType.HEART, 10, 2, 2, 1),
        (4, RewardType.TOKEN, 10, 4, 8, 5),
        (5, RewardType.SPECIAL_GIFT, 5, 1, 1, 1),
        (6, RewardType.TOKEN, 5, 6, 10, 5),
        (7, RewardType.HEART, 20, 1, 1, 1),
    };

    public static PanelSpin Build(GameObject canvas)
    {
        RectTransform root = UiBuilder.Stretch(canvas, "PanelSpin");
        root.GameObject.SetActive(false);
        UiBuilder.Image(root, Palette.Ink.WithAlpha(0.75f));
        CanvasGroup group = root.GameObject.AddComponent<CanvasGroup>();
        var centre = new Vector2(0.5f, 0.5f);
        // The top bar stays over the wheel: the card sits below it and shrinks on short windows to keep clear of it,
        // on a holder of its own, since the pop-up's growing in sets the card's own scale.
        RectTransform fit = UiBuilder.Rect(root.GameObject, "Fit", centre, centre, new Vector2(0f, -BELOW_TOP_BAR), new Vector2(CARD_WIDTH, CARD_HEIGHT));
        UIScaleKeepHeight keep = fit.GameObject.AddComponent<UIScaleKeepHeight>();
        keep.BaseHeight = FIT_HEIGHT;
        keep.Ratio = 0f;
        RectTransform card = UiBuilder.Rect(fit.GameObject, "Card", centre, centre, Vector2.Zero, new Vector2(CARD_WIDTH, CARD_HEIGHT));
        Image cardImage = UiBuilder.Image(card, Palette.Dusk);
        cardImage.Sprite = "panel";
        cardImage.Type = ImageType.Sliced;

        var top = new Vector2(0.5f, 1f);
        UiBuilder.Text(UiBuilder.Rect(card.GameObject, "Title", top, top, new Vector2(0f, -55f), new Vector2(760f, 80f)), "DAILY SPIN", 56f, Palette.Kestrel, TextAlignment.MiddleCenter, FontStyle.Bold);

        RectTransform wheel = UiBuilder.Rect(card.GameObject, "Wheel", top, top, new Vector2(0f, -110f - (WHEEL_SIZE / 2f)), new Vector2(WHEEL_SIZE, WHEEL_SIZE));
        Image disc = UiBuilder.Image(wheel, Palette.Night);
        disc.Sprite = "button";
        disc.Type = ImageType.Sliced;
        RectTransform pointer = UiBuilder.Rect(wheel.GameObject, "Pointer", top, top, new Vector2(0f, -12f), new Vector2(40f, 70f));
        UiBuilder.Image(pointer, Palette.Ember);

        SpinController controller = wheel.GameObject.AddComponent<SpinController>();
        controller.rotationRoot = wheel;
        controller.radius = (WHEEL_SIZE - SLOT_SIZE) / 2f - 20f;
        foreach ((int index, RewardType type, int percent, int min, int max, int factor) in _slots)
        {
            controller.items.Add(Slot(wheel, index, type, percent, min, max, factor));
        }

        // The prize bursts from its slot over the wheel and the card's edges alike.
        RectTransform burst = UiBuilder.Rect(wheel.GameObject, "PrizeBurst", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        controller.prizeBurst = burst.GameObject.AddComponent<PrizeBurst>();
        controller.tokenPrizeSprite = Sprites.COIN;
        controller.heartPrizeSprite = Sprites.HEART;
        controller.heartPrizeTint = Palette.Ember;

        AudioSource tick = wheel.GameObject.AddComponent<AudioSource>();
        tick.Clip = SoundBank.Get(SoundBank.TIKTOK);
        tick.PlayOnAwake = false;
        controller.rotationSource = tick;

        var bottom = new Vector2(0.5f, 0f);
        (controller.spinBtn, controller.textButton) = SpinButton(card, "FreeSpinButton", -200f, Palette.Kestrel);
        (controller.watchAdstn, controller.textWatchAdsButton) = SpinButton(card, "AdSpinButton", 200f, Palette.Sky);
        UiBuilder.Text(UiBuilder.Rect(card.GameObject, "AdNote", bottom, bottom, new Vector2(200f, 160f), new Vector2(360f, 40f)), "with a short video", 30f, Palette.Mist);
        Button close = UiBuilder.Button(UiBuilder.Rect(card.GameObject, "Close", bottom, bottom, new Vector2(0f, 70f), new Vector2(300f, 80f)), "CLOSE", 40f, Palette.Mist, Palette.Ink);

        PanelSpin panel = root.GameObject.AddComponent<PanelSpin>();
        panel.type = PanelType.SPIN;
        panel.canvasGroup = group;
        panel.popup = card;
        panel.IsActiveShareUI = true;
        panel.spinController = controller;
        controller.spinBtn!.OnClick.AddListener(panel.OnSpinTap);
        controller.watchAdstn!.OnClick.AddListener(panel.OnWatchAdsTap);
        close.OnClick.AddListener(panel.Close);
        return panel;
    }

    private static WheelItem Slot(RectTransform wheel, int index, RewardType type, int percent, int min, int max, int factor)
    {
        var centre = new Vector2(0.5f, 0.5f);
        RectTransform slot = UiBuilder.Rect(wheel.GameObject, "Slot" + index, centre, centre, Vector2.Zero, new Vector2(SLOT_SIZE, SLOT_SIZE));
        Image face = UiBuilder.Image(slot, type switch
        {
            RewardType.TOKEN => Palette.Kestrel,
            RewardType.HEART => Palette.Ember,
            _ => Palette.Sky,
        });
        face.Sprite = "button";
        face.Type = ImageType.Sliced;
        string kind = WheelItem.KindLabel(type, 0);
        Text kindText = UiBuilder.Text(UiBuilder.Rect(slot.GameObject, "Kind", new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 28f), new Vector2(SLOT_SIZE, 36f)), kind, 24f, Palette.Ink, TextAlignment.MiddleCenter, FontStyle.Bold);
        Text amount = UiBuilder.Text(UiBuilder.Rect(slot.GameObject, "Amount", new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -48f), new Vector2(SLOT_SIZE, 70f)), "", 52f, Palette.Ink, TextAlignment.MiddleCenter, FontStyle.Bold);
        return new WheelItem
        {
            index = index,
            rewardType = type,
            percent = percent,
            randomMin = min,
            randomMax = max,
            factor = factor,
            slot = slot,
            text = type == RewardType.SPECIAL_GIFT ? null : amount,
            kindText = kindText,
        };
    }

    private static (Button Button, Text Label) SpinButton(RectTransform card, string name, float x, Engine.UI.Color face)
    {
        var bottom = new Vector2(0.5f, 0f);
        RectTransform rect = UiBuilder.Rect(card.GameObject, name, bottom, bottom, new Vector2(x, 230f), new Vector2(360f, 110f));
        Button button = UiBuilder.Button(rect, SpinController.TEXT_FREE_SPIN, 46f, face, Palette.Ink);
        Text label = button.GameObject.GetComponentInChildren<Text>(includeInactive: true)!;
        return (button, label);
    }
}
