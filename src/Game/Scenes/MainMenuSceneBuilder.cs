using System.Numerics;
using Engine.Objects;
using Engine.SceneManagement;
using Engine.UI;
using Game.Art;
using Game.Boot;
using Game.Competition;
using Game.Core;
using Game.Core.Records;
using Game.Lives;
using Game.UI;

namespace Game.Scenes;

/// <summary>Scene 1: the title screen over a moving backdrop of the current level's scenery.</summary>
internal static class MainMenuSceneBuilder
{
    /// <summary>Where the title band sits, as a fraction of the height; the backdrop's horizon ends at its lower edge.</summary>
    public const float TITLE_BAND_ANCHOR = 0.74f;

    /// <summary>The title band's height in canvas units.</summary>
    public const float TITLE_BAND_HEIGHT = 300f;

    /// <summary>The band's centre above its anchor: the title line is taller than the tagline below it.</summary>
    public const float TITLE_BAND_CENTRE = -10f;

    /// <summary>How far the band's lower edge is below its anchor, in canvas units.</summary>
    public const float TITLE_BAND_BELOW = (TITLE_BAND_HEIGHT / 2f) - TITLE_BAND_CENTRE;

    /// <summary>The entries' size in canvas units; narrow enough for three abreast on the narrowest upright phone.</summary>
    public const float MENU_BUTTON_WIDTH = 290f;

    public const float MENU_BUTTON_HEIGHT = 110f;

    /// <summary>
    /// The entries in menu order. Wide: a right column under the account button, then a left column under the top
    /// bar. Upright: two rows of three under Play.
    /// </summary>
    private static readonly (Vector2 WideAnchor, Vector2 WidePosition, Vector2 TallPosition)[] _menuPlaces =
    {
        (Vector2.One, new Vector2(-190f, -210f), new Vector2(-310f, 300f)),
        (Vector2.One, new Vector2(-190f, -340f), new Vector2(0f, 300f)),
        (Vector2.One, new Vector2(-190f, -470f), new Vector2(310f, 300f)),
        (new Vector2(0f, 1f), new Vector2(190f, -330f), new Vector2(-310f, 165f)),
        (new Vector2(0f, 1f), new Vector2(190f, -460f), new Vector2(0f, 165f)),
        (new Vector2(0f, 1f), new Vector2(190f, -590f), new Vector2(310f, 165f)),
    };

    public static void Build(Scene scene)
    {
        Sprites.RegisterAll();
        LevelThemes.Register();

        var levels = new GameObject("LevelManager");
        levels.SetActive(false);
        levels.AddComponent<LevelManager>().totalLevelCount = LevelThemes.COUNT;
        levels.SetActive(true);

        // The title's own sound manager, for a start on this scene; behind the loading scene's it removes itself.
        SoundRig.Build();

        var canvasObject = new GameObject("MenuCanvas");
        UiBuilder.Canvas(canvasObject, sortOrder: 10);
        GameObject safe = UiBuilder.Stretch(canvasObject, "SafeArea").GameObject;
        safe.AddComponent<SafeAreaCanvas>();

        // The band is as tall as its two lines and a margin, whatever the window's shape, so neither line nears its edges.
        Vector2 band = new(0f, TITLE_BAND_HEIGHT);
        var bandAnchor = new Vector2(0.5f, TITLE_BAND_ANCHOR);
        RectTransform shade = UiBuilder.Rect(safe, "TitleShade", new Vector2(0f, TITLE_BAND_ANCHOR), new Vector2(1f, TITLE_BAND_ANCHOR), new Vector2(0f, TITLE_BAND_CENTRE), band);
        UiBuilder.Image(shade, Palette.Ink.WithAlpha(0.35f));
        RectTransform title = UiBuilder.Rect(safe, "Title", bandAnchor, bandAnchor, new Vector2(0f, 30f), new Vector2(1000f, 190f));
        UiBuilder.Text(title, "KESTREL RUN", 150f, Palette.Kestrel, TextAlignment.MiddleCenter, FontStyle.Bold);
        RectTransform tagline = UiBuilder.Rect(safe, "Tagline", bandAnchor, bandAnchor, new Vector2(0f, -85f), new Vector2(1000f, 70f));
        UiBuilder.Text(tagline, "Dodge the trains. Grab the coins. Keep running.", 44f, Palette.Paper);

        RectTransform playRect = UiBuilder.Rect(safe, "PlayButton", new Vector2(0.5f, 0.3f), new Vector2(0.5f, 0.3f), Vector2.Zero, new Vector2(520f, 170f));
        Button play = UiBuilder.Button(playRect, "PLAY", 84f, Palette.Kestrel, Palette.Ink);
        RectTransform hint = UiBuilder.Rect(safe, "Hint", new Vector2(0.5f, 0.3f), new Vector2(0.5f, 0.3f), new Vector2(0f, -140f), new Vector2(900f, 60f));
        UiBuilder.Text(hint, "Tap Play or press Enter", 38f, Palette.Mist);

        // Wide windows put the entries in two columns beside the title, the account button in the top right corner;
        // an upright phone puts them in two rows under Play and the account button under the top bar's tokens.
        OrientationLayout layout = safe.AddComponent<OrientationLayout>();
        layout.area = (RectTransform)safe.Transform;
        Place(layout, BuildLoginButton(safe), Vector2.One, new Vector2(-190f, -80f), Vector2.One, new Vector2(-30f - (MENU_BUTTON_WIDTH / 2f), -200f));

        Button ranking = MenuButton(layout, safe, "RankingButton", "RANKING", Palette.Paper, 0);
        PanelRanking rankingPanel = RankingPanelBuilder.Build(safe);
        Button spin = MenuButton(layout, safe, "SpinButton", "SPIN", Palette.Kestrel, 1);
        spin.OnClick.AddListener(OpenSpin);
        spin.GameObject.AddComponent<FreeSpinBadge>().badge = Badge(spin.GameObject, "FreeSpinBadge", "FREE");
        Button shop = MenuButton(layout, safe, "ShopButton", "SHOP", Palette.Paper, 2);
        PanelShop shopPanel = ShopPanelBuilder.Build(safe);
        Button inventory = MenuButton(layout, safe, "InventoryButton", "INVENTORY", Palette.Paper, 3);
        NotificationIcon notification = inventory.GameObject.AddComponent<NotificationIcon>();
        notification.imgNotification = Badge(inventory.GameObject, "NotificationIcon", "!").GetComponent<Image>();
        Button invite = MenuButton(layout, safe, "InviteButton", "INVITE", Palette.Sky, 4);
        Button settings = MenuButton(layout, safe, "SettingsButton", "SETTINGS", Palette.Mist, 5);

        PopupGameMode gameMode = CompetitionScreensBuilder.BuildGameMode(safe);

        var screenObject = new GameObject("MainMenu");
        MainMenuScreen screen = screenObject.AddComponent<MainMenuScreen>();

        // The focus goes over every button of the title screen, the shared bars' too, whatever the layout puts where.
        screenObject.AddComponent<FocusScope>().WholeScreen = true;
        screen.playButton = play;
        screen.rankingButton = ranking;
        screen.rankingPanel = rankingPanel;
        screen.gameModePopup = gameMode;
        screen.shopButton = shop;
        screen.shopPanel = shopPanel;
        screen.inviteButton = invite;
        screen.inventoryButton = inventory;
        screen.settingsButton = settings;
    }

    private static Button MenuButton(OrientationLayout layout, GameObject safe, string name, string label, Color face, int place)
    {
        (Vector2 wideAnchor, Vector2 widePosition, Vector2 tallPosition) = _menuPlaces[place];
        RectTransform rect = UiBuilder.Rect(safe, name, wideAnchor, wideAnchor, widePosition, new Vector2(MENU_BUTTON_WIDTH, MENU_BUTTON_HEIGHT));
        Place(layout, rect, wideAnchor, widePosition, new Vector2(0.5f, 0f), tallPosition);
        return UiBuilder.Button(rect, label, 40f, face, Palette.Ink);
    }

    private static void Place(OrientationLayout layout, RectTransform target, Vector2 wideAnchor, Vector2 widePosition, Vector2 tallAnchor, Vector2 tallPosition)
    {
        layout.placements.Add(new LayoutPlacement { target = target, wideAnchor = wideAnchor, widePosition = widePosition, tallAnchor = tallAnchor, tallPosition = tallPosition });
    }

    /// <summary>A small mark in a button's top right corner, inside the button so that it never leaves the safe area.</summary>
    private static GameObject Badge(GameObject button, string name, string label)
    {
        float width = label.Length > 1 ? 84f : 40f;
        RectTransform rect = UiBuilder.Rect(button, name, Vector2.One, Vector2.One, new Vector2(-6f - (width / 2f), -26f), new Vector2(width, 40f));
        Image dot = UiBuilder.Image(rect, Palette.Ember);
        dot.Sprite = Sprites.BUTTON;
        dot.Type = ImageType.Sliced;
        dot.RaycastTarget = false;
        Text text = UiBuilder.Text(UiBuilder.Stretch(rect.GameObject, "Label"), label, 26f, Palette.Paper, TextAlignment.MiddleCenter, FontStyle.Bold);
        text.RaycastTarget = false;
        rect.GameObject.SetActive(false);
        return rect.GameObject;
    }

    private static void OpenSpin()
    {
        if (!BasePopup.IsAnyOpen)
        {
            Global.Instance?.GameE.OpenPanel.Invoke(PanelType.SPIN);
        }
    }

    /// <summary>The account button, clear of the title band in either orientation.</summary>
    private static RectTransform BuildLoginButton(GameObject safe)
    {
        RectTransform back = UiBuilder.Rect(safe, "LoginBtn", Vector2.One, Vector2.One, new Vector2(-190f, -80f), new Vector2(MENU_BUTTON_WIDTH, MENU_BUTTON_HEIGHT));
        Image backImage = UiBuilder.Image(back, Palette.Ink);
        backImage.Sprite = "button";
        backImage.Type = ImageType.Sliced;
        RectTransform face = UiBuilder.Rect(back.GameObject, "Face", Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(-10f, -10f));
        Image faceImage = UiBuilder.Image(face, Palette.Paper);
        faceImage.Sprite = "button";
        faceImage.Type = ImageType.Sliced;
        faceImage.RaycastTarget = false;
        Image signIn = Dot(back.GameObject, "SignInImg", Palette.Kestrel);
        Image signOut = Dot(back.GameObject, "SignOutImg", Palette.Ember);
        RectTransform labelRect = UiBuilder.Rect(back.GameObject, "Label", Vector2.Zero, Vector2.One, new Vector2(24f, 0f), new Vector2(-48f, 0f));
        Text label = UiBuilder.Text(labelRect, LoginBtn.LOGIN_TEXT, 46f, Palette.Ink, TextAlignment.MiddleCenter, FontStyle.Bold);
        label.RaycastTarget = false;

        Button button = back.GameObject.AddComponent<Button>();
        button.TargetGraphic = backImage;
        LoginBtn loginBtn = back.GameObject.AddComponent<LoginBtn>();
        loginBtn.button = button;
        loginBtn.signInImg = signIn;
        loginBtn.signOutImg = signOut;
        loginBtn.frontImg = faceImage;
        loginBtn.backImg = backImage;
        loginBtn.text = label;
        loginBtn.frontColors = new[] { Palette.Paper, Palette.Mist };
        loginBtn.backColors = new[] { Palette.Kestrel, Palette.Ember };
        return back;
    }

    private static Image Dot(GameObject parent, string name, Color colour)
    {
        RectTransform rect = UiBuilder.Rect(parent, name, new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(44f, 0f), new Vector2(30f, 30f));
        Image dot = UiBuilder.Image(rect, colour);
        dot.Sprite = "circle";
        dot.RaycastTarget = false;
        return dot;
    }
}
