using System.Numerics;
using Engine.Animation;
using Engine.Objects;
using Engine.SceneManagement;
using Engine.UI;
using Game.Ads;
using Game.Art;
using Game.Backend;
using Game.Boot;
using Game.Competition;
using Game.Core;
using Game.Engagement;
using Game.Lives;
using Game.Run;
using Game.UI;

namespace Game.Scenes;

/// <summary>Scene 0: the service hub with its kept-alive interface, and the loading screen that runs the start-up.</summary>
internal static class LoadingSceneBuilder
{
    /// <summary>Where the title band's centre line sits, as a fraction of the height.</summary>
    private const float TITLE_ANCHOR = 0.6f;

    /// <summary>Builds the scene; <paramref name="addHub"/> puts the concrete service hub on the hub's object.</summary>
    public static void Build(Scene scene, HubFactory addHub)
    {
        Sprites.RegisterAll();
        LevelThemes.Register();
        BuildHub(addHub);

        // The first scene carries the sound manager, so that the loading screen and the title already answer the hub's sounds.
        SoundRig.Build();
        BuildLoadingScreen();
    }

    /// <summary>
    /// The hub is assembled inactive and woken last, so that its start-up finds its scene settings in place; a
    /// second hub (the scene loaded again) destroys itself as it wakes.
    /// </summary>
    private static void BuildHub(HubFactory addHub)
    {
        var hubObject = new GameObject("Global");
        hubObject.SetActive(false);
        hubObject.AddComponent<EventSystem>();

        // The keyboard and pad focus of the menus, kept with the event system for the whole game.
        hubObject.AddComponent<MenuNavigation>();

        GameObject overlay = hubObject.CreateChild("OverlayCanvas");
        UiBuilder.Canvas(overlay, sortOrder: 100);

        // Drawn in this order: the pop-ups after a death under everything they can open (the life shop, a toast),
        // the life shop above the add-more-life panel that opens it, a session's result, the top bar above both so that the hearts stay
        // readable while they are bought (the login pop-up hides it), the waiting overlay over the login pop-up while
        // a login is on its way, the providers' sign-in dialog above all of them, and an ad on screen covers everything.
        PanelContinue continuePanel = ContinuePanelBuilder.BuildContinue(overlay);
        PanelNoMoreHeart noMoreHeartPanel = ContinuePanelBuilder.BuildNoMoreHeart(overlay);
        PanelLogin loginPanel = LoginPanelBuilder.Build(overlay);
        PanelAddMoreLife addMoreLife = LifePanelsBuilder.BuildAddMoreLife(overlay);
        PanelLifeShop lifeShop = LifePanelsBuilder.BuildLifeShop(overlay);
        PopupEventTimeout eventTimeout = CompetitionScreensBuilder.BuildEventTimeout(overlay);

        // The review prompt over the session's result it leads to, and invitations over the life panels that open them.
        PopupRating rating = EngagementPanelsBuilder.BuildRating(overlay);
        InvitationPopup invitation = EngagementPanelsBuilder.BuildInvitation(overlay);

        // The spin wheel keeps the top bar over it, with its counts held while the wheel turns.
        PanelSpin spinPanel = SpinPanelBuilder.Build(overlay);

        // The small panels keep the top bar over them (the update notice hides it), so they sit under it too.
        PopupCoinDetail coinDetail = SmallPanelsBuilder.BuildCoinDetail(overlay);
        PanelInventory inventory = SmallPanelsBuilder.BuildInventory(overlay);
        PopupUpdate update = SmallPanelsBuilder.BuildUpdate(overlay);

        ShareUI shareBar = ShareUIBuilder.Build(overlay);

        // The settings cover the top bar: the page of keys and options is nearly as tall as a wide window.
        SettingsPanel settingsPanel = SettingsPanelBuilder.Build(overlay);
        LoadingPanel loadingPanel = BuildLoadingOverlay(overlay);
        Toast toast = BuildToast(overlay);
        EngagementPanelsBuilder.BuildReminderBanner(overlay);
        BuildSignInDialog(overlay);
        EngagementPanelsBuilder.BuildReviewDialog(overlay);
        BuildSoundCaption(overlay);

        AdOverlayBuilder.Build(overlay);

        // The hub wakes the ad service itself, at its place in the start-up order.
        GameObject adsObject = hubObject.CreateChild("AdsManager");
        adsObject.SetActive(false);
        AdsManager ads = adsObject.AddComponent<AdsManager>();

        // The hosting page's entry points; a second one, of the scene loaded again, goes as it wakes.
        WebManager webManager = new GameObject("WebHostBridge").AddComponent<WebManager>();
        addHub(new HubParts(hubObject, loadingPanel, toast, new BasePanel[] { loginPanel, addMoreLife, lifeShop, continuePanel, noMoreHeartPanel, eventTimeout, spinPanel, rating, invitation, coinDetail, inventory, update, settingsPanel }, shareBar, webManager, ads));

        hubObject.SetActive(true);
    }

    /// <summary>A caption box near the top of the safe area, clear of the run's top bar; hidden until a warning sounds unheard.</summary>
    private static void BuildSoundCaption(GameObject canvas)
    {
        RectTransform area = UiBuilder.Stretch(canvas, "SoundCaption");
        area.GameObject.AddComponent<SafeAreaCanvas>();
        var top = new Vector2(0.5f, 1f);
        RectTransform box = UiBuilder.Rect(area.GameObject, "Box", top, top, new Vector2(0f, -330f), new Vector2(640f, 96f));
        Image backing = UiBuilder.Image(box, Palette.Ink.WithAlpha(0.8f));
        backing.Sprite = "button";
        backing.Type = ImageType.Sliced;
        backing.RaycastTarget = false;
        Text words = UiBuilder.Text(UiBuilder.Stretch(box.GameObject, "Words"), string.Empty, 48f, Palette.Kestrel, TextAlignment.MiddleCenter, FontStyle.Bold);
        words.RaycastTarget = false;
        SoundCaption caption = area.GameObject.AddComponent<SoundCaption>();
        caption.box = box.GameObject;
        caption.caption = words;
    }

    private static SignInDialog BuildSignInDialog(GameObject canvas)
    {
        RectTransform root = UiBuilder.Stretch(canvas, "SignInDialog");
        UiBuilder.Image(root, Palette.Ink.WithAlpha(0.75f));
        RectTransform card = UiBuilder.Rect(root.GameObject, "Card", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900f, 620f));
        Image cardImage = UiBuilder.Image(card, Palette.Dusk);
        cardImage.Sprite = "panel";
        cardImage.Type = ImageType.Sliced;

        RectTransform title = UiBuilder.Rect(card.GameObject, "Title", new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -90f), new Vector2(800f, 90f));
        Text titleText = UiBuilder.Text(title, "Sign in", 60f, Palette.Kestrel, TextAlignment.MiddleCenter, FontStyle.Bold);
        RectTransform prompt = UiBuilder.Rect(card.GameObject, "Prompt", new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -175f), new Vector2(800f, 60f));
        UiBuilder.Text(prompt, "Your name in the game", 40f, Palette.Mist);

        RectTransform fieldRect = UiBuilder.Rect(card.GameObject, "NameField", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, 10f), new Vector2(760f, 110f));
        Image fieldImage = UiBuilder.Image(fieldRect, Palette.Paper);
        fieldImage.Sprite = "button";
        fieldImage.Type = ImageType.Sliced;
        RectTransform textRect = UiBuilder.Rect(fieldRect.GameObject, "Text", Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(-48f, -20f));
        Text fieldText = UiBuilder.Text(textRect, "", 48f, Palette.Ink, TextAlignment.MiddleLeft);
        fieldText.RaycastTarget = false;
        RectTransform placeholderRect = UiBuilder.Rect(fieldRect.GameObject, "Placeholder", Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(-48f, -20f));
        Text placeholder = UiBuilder.Text(placeholderRect, "Name", 48f, Palette.Mist, TextAlignment.MiddleLeft);
        placeholder.RaycastTarget = false;
        InputField field = fieldRect.GameObject.AddComponent<InputField>();
        field.TextComponent = fieldText;
        field.Placeholder = placeholder;
        field.CharacterLimit = 24;
        field.CaretColor = Palette.Ink;

        RectTransform cancelRect = UiBuilder.Rect(card.GameObject, "Cancel", new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(-200f, 110f), new Vector2(340f, 120f));
        Button cancel = UiBuilder.Button(cancelRect, "CANCEL", 46f, Palette.Mist, Palette.Ink);
        RectTransform confirmRect = UiBuilder.Rect(card.GameObject, "Confirm", new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(200f, 110f), new Vector2(340f, 120f));
        Button confirm = UiBuilder.Button(confirmRect, "SIGN IN", 46f, Palette.Kestrel, Palette.Ink);

        SignInDialog dialog = root.GameObject.AddComponent<SignInDialog>();
        dialog.titleTxt = titleText;
        dialog.nameField = field;
        dialog.confirmButton = confirm;
        dialog.cancelButton = cancel;
        return dialog;
    }

    private static LoadingPanel BuildLoadingOverlay(GameObject canvas)
    {
        RectTransform root = UiBuilder.Stretch(canvas, "LoadingPanel");
        root.GameObject.SetActive(false);
        UiBuilder.Image(root, Palette.Ink.WithAlpha(0.72f));
        CanvasGroup group = root.GameObject.AddComponent<CanvasGroup>();

        RectTransform card = UiBuilder.Rect(root.GameObject, "Card", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(720f, 380f));
        Image cardImage = UiBuilder.Image(card, Palette.Dusk);
        cardImage.Sprite = "panel";
        cardImage.Type = ImageType.Sliced;
        BuildWaitingDots(card.GameObject, new Vector2(0f, 70f), Palette.Kestrel);

        RectTransform label = UiBuilder.Rect(card.GameObject, "Label", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, -30f), new Vector2(600f, 70f));
        Text labelText = UiBuilder.Text(label, "Loading ", 52f, Palette.Paper);
        label.GameObject.AddComponent<TextAnimation>().text = labelText;

        RectTransform message = UiBuilder.Rect(card.GameObject, "Message", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, -115f), new Vector2(640f, 90f));
        Text messageText = UiBuilder.Text(message, "", 38f, Palette.Mist);
        messageText.Wrap = true;
        message.GameObject.SetActive(false);

        LoadingPanel panel = root.GameObject.AddComponent<LoadingPanel>();
        panel.canvasGroup = group;
        panel.message = messageText;
        return panel;
    }

    private static Toast BuildToast(GameObject canvas)
    {
        RectTransform strip = UiBuilder.Rect(canvas, "Toast", new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, ToastAnimation.TOAST_REST_Y), new Vector2(900f, 110f));
        strip.GameObject.AddComponent<CanvasGroup>();
        Animator animator = strip.GameObject.AddComponent<Animator>();
        animator.Controller = ToastAnimation.Controller;
        animator.UpdateMode = AnimatorUpdateMode.UnscaledTime;

        RectTransform background = UiBuilder.Rect(strip.GameObject, "Background", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600f, 110f));
        Image backgroundImage = UiBuilder.Image(background, Palette.ToastBackground);
        backgroundImage.Sprite = "button";
        backgroundImage.Type = ImageType.Sliced;
        RectTransform accent = UiBuilder.Rect(background.GameObject, "Accent", new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(0f, 6f), new Vector2(-40f, 6f));
        UiBuilder.Image(accent, Palette.Kestrel);

        RectTransform message = UiBuilder.Rect(strip.GameObject, "Message", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1000f, 110f));
        Text text = UiBuilder.Text(message, "", 46f, Palette.Paper);
        text.RaycastTarget = false;

        Toast toast = strip.GameObject.AddComponent<Toast>();
        toast.backgroundTransform = background;
        toast.messageTransform = text;
        return toast;
    }

    private static void BuildLoadingScreen()
    {
        var canvasObject = new GameObject("LoadingCanvas");
        UiBuilder.Canvas(canvasObject, sortOrder: 0);

        RectTransform backdrop = UiBuilder.Stretch(canvasObject, "Backdrop");
        UiBuilder.Image(backdrop, Palette.Night);
        // The band holds the title and the tagline with a margin, at the same height in either orientation; it sits
        // above the middle so that it clears the progress figure on a window as wide as 21:9.
        var titleAnchor = new Vector2(0.5f, TITLE_ANCHOR);
        RectTransform band = UiBuilder.Rect(canvasObject, "Band", new Vector2(0f, TITLE_ANCHOR), new Vector2(1f, TITLE_ANCHOR), new Vector2(0f, 15f), new Vector2(0f, 280f));
        UiBuilder.Image(band, Palette.Dusk);

        RectTransform title = UiBuilder.Rect(canvasObject, "Title", titleAnchor, titleAnchor, new Vector2(0f, 60f), new Vector2(1000f, 200f));
        UiBuilder.Text(title, "KESTREL RUN", 150f, Palette.Kestrel, TextAlignment.MiddleCenter, FontStyle.Bold);
        RectTransform subtitle = UiBuilder.Rect(canvasObject, "Subtitle", titleAnchor, titleAnchor, new Vector2(0f, -70f), new Vector2(1000f, 80f));
        UiBuilder.Text(subtitle, "Three lanes. No brakes.", 54f, Palette.Mist);

        // The waiting indicator shows until the player's data is in; then the bar takes over.
        RectTransform waiting = UiBuilder.Rect(canvasObject, "Waiting", new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 300f), new Vector2(800f, 200f));
        BuildWaitingDots(waiting.GameObject, new Vector2(0f, 40f), Palette.Kestrel);
        RectTransform label = UiBuilder.Rect(waiting.GameObject, "LoadingLabel", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, -50f), new Vector2(800f, 80f));
        Text labelText = UiBuilder.Text(label, "Loading ", 52f, Palette.Paper);
        label.GameObject.AddComponent<TextAnimation>().text = labelText;

        RectTransform barRect = UiBuilder.Rect(canvasObject, "LoadingBar", new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 260f), new Vector2(820f, 56f));
        Slider bar = UiBuilder.ProgressBar(barRect, Palette.Ink, Palette.Kestrel);
        RectTransform percent = UiBuilder.Rect(canvasObject, "Percent", new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 340f), new Vector2(400f, 70f));
        Text percentText = UiBuilder.Text(percent, "", 48f, Palette.Paper, TextAlignment.MiddleCenter, FontStyle.Bold);

        RectTransform version = UiBuilder.Rect(canvasObject, "Version", new Vector2(1f, 0f), new Vector2(1f, 0f), new Vector2(-140f, 60f), new Vector2(240f, 60f));
        Text versionText = UiBuilder.Text(version, "", 34f, Palette.Mist, TextAlignment.MiddleRight);

        var managerObject = new GameObject("LoadingManager");
        LoadingManager manager = managerObject.AddComponent<LoadingManager>();
        manager.loadingObj = waiting.GameObject;
        manager.versionTxt = versionText;
        manager.loadingTxt = percentText;
        manager.loadingBar = bar;
    }

    /// <summary>Three dots that swell in turn: the game's waiting indicator.</summary>
    internal static void BuildWaitingDots(GameObject parent, Vector2 position, Color colour)
    {
        RectTransform row = UiBuilder.Rect(parent, "WaitingDots", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), position, new Vector2(200f, 60f));
        for (int i = 0; i < 3; i++)
        {
            RectTransform dot = UiBuilder.Rect(row.GameObject, "Dot" + i, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2((i - 1) * 66f, 0f), new Vector2(44f, 44f));
            Image image = UiBuilder.Image(dot, colour);
            image.Sprite = "circle";
        }

        row.GameObject.AddComponent<PulseDots>();
    }
}
