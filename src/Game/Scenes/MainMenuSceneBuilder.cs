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

        BuildLoginButton(safe);

        // The ranking entry sits under the account button: the top left corner holds the shared heart bar.
        RectTransform rankingRect = UiBuilder.Rect(safe, "RankingButton", Vector2.One, Vector2.One, new Vector2(-190f, -210f), new Vector2(320f, 110f));
        Button ranking = UiBuilder.Button(rankingRect, "RANKING", 46f, Palette.Paper, Palette.Ink);
        PanelRanking rankingPanel = RankingPanelBuilder.Build(safe);

        // The daily spin wheel, a panel the hub keeps, under the ranking entry.
        RectTransform spinRect = UiBuilder.Rect(safe, "SpinButton", Vector2.One, Vector2.One, new Vector2(-190f, -340f), new Vector2(320f, 110f));
        Button spin = UiBuilder.Button(spinRect, "SPIN", 46f, Palette.Kestrel, Palette.Ink);
        spin.OnClick.AddListener(OpenSpin);

        // The shop's entry under the wheel's.
        RectTransform shopRect = UiBuilder.Rect(safe, "ShopButton", Vector2.One, Vector2.One, new Vector2(-190f, -470f), new Vector2(320f, 110f));
        Button shop = UiBuilder.Button(shopRect, "SHOP", 46f, Palette.Paper, Palette.Ink);
        PanelShop shopPanel = ShopPanelBuilder.Build(safe);

        // The settings, a pop-up the hub keeps and the hub's toggle opens, under the shop's entry.
        RectTransform settingsRect = UiBuilder.Rect(safe, "SettingsButton", Vector2.One, Vector2.One, new Vector2(-190f, -600f), new Vector2(320f, 110f));
        Button settings = UiBuilder.Button(settingsRect, "SETTINGS", 46f, Palette.Paper, Palette.Ink);
        settings.OnClick.AddListener(ToggleSettings);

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
    }

    private static void ToggleSettings()
    {
        if (!BasePopup.IsAnyOpen && Global.Instance is { } hub)
        {
            hub.GameE.PlayButtonSFX.Invoke();
            hub.GameE.ToggleSettings.Invoke();
        }
    }

    private static void OpenSpin()
    {
        if (!BasePopup.IsAnyOpen)
        {
            Global.Instance?.GameE.OpenPanel.Invoke(PanelType.SPIN);
        }
    }

    /// <summary>The account button in the top right corner, clear of the title band in either orientation.</summary>
    private static void BuildLoginButton(GameObject safe)
    {
        RectTransform back = UiBuilder.Rect(safe, "LoginBtn", Vector2.One, Vector2.One, new Vector2(-190f, -80f), new Vector2(320f, 110f));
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
