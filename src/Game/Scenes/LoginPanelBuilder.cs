/*
 * Builds the login pop-up inactive under the given canvas and returns its panel component, ready
 * to be shown. The tree goes up first, from the shade to the card to its rows, because the panel's
 * fields and the button listeners refer to objects in it. Input is not checked here: the panel
 * holds both fields, and its methods answer the buttons.
 */
using System.Numerics;
using Engine.Objects;
using Engine.UI;
using Game.Art;
using Game.Boot;
using Game.Core.Records;

namespace Game.Scenes;

/// <summary>
/// The login pop-up as the editor would lay it out: a card small enough for a landscape window and a portrait phone
/// alike, with the form at the top and the four providers below it.
/// </summary>
internal static class LoginPanelBuilder
{
    /// <summary>
    /// The rows below use fixed offsets that fill this height down to -930, so a shorter card needs
    /// them moved too.
    /// </summary>
    private const float CARD_SIDE = 980f;
    /// <summary>
    /// Matches the provider grid: two buttons of 400 with 20 between them.
    /// </summary>
    private const float ROW_WIDTH = 820f;

    public static PanelLogin Build(GameObject canvas)
    {
        RectTransform root = UiBuilder.Stretch(canvas, "PanelLogin");
        // Inactive from the start, so the panel does not wake before its fields below are
        // assigned.
        root.GameObject.SetActive(false);

        // The shade takes every tap outside the card, so nothing behind the pop-up reacts while it is up.
        UiBuilder.Image(root, Palette.Ink.WithAlpha(0.75f));
        CanvasGroup group = root.GameObject.AddComponent<CanvasGroup>();

        RectTransform card = UiBuilder.Rect(root.GameObject, "Card", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(CARD_SIDE, CARD_SIDE));
        Image cardImage = UiBuilder.Image(card, Palette.Dusk);
        cardImage.Sprite = "panel";
        cardImage.Type = ImageType.Sliced;

        RectTransform title = Row(card, "Title", -75f, 90f);
        UiBuilder.Text(title, "Log in", 60f, Palette.Kestrel, TextAlignment.MiddleCenter, FontStyle.Bold);

        // Fields are 100 high and 120 apart, which leaves a gap of 20: this one covers -140 to
        // -240, the password -260 to -360.
        InputField email = Field(card, "EmailField", "Email", -190f, InputFieldContentType.Email);
        InputField password = Field(card, "PasswordField", "Password", -310f, InputFieldContentType.Password);
        Button signIn = UiBuilder.Button(Row(card, "SignIn", -435f, 110f), "Sign in", 50f, Palette.Kestrel, Palette.Ink);

        RectTransform or = Row(card, "Or", -535f, 60f);
        UiBuilder.Text(or, "or continue with", 36f, Palette.Mist);
        // Two columns centred 210 to either side of the middle: the left covers -410 to -10, the
        // right 10 to 410.
        Button facebook = Provider(card, "Facebook", -210f, -640f);
        Button google = Provider(card, "Google", 210f, -640f);
        Button twitter = Provider(card, "Twitter", -210f, -760f);
        Button apple = Provider(card, "Apple", 210f, -760f);

        // Measured from the card's top like the rows, it covers -840 to -930, 30 units under the
        // last providers and 50 above the card's lower edge.
        RectTransform closeRect = UiBuilder.Rect(card.GameObject, "Close", new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -885f), new Vector2(300f, 90f));
        Button close = UiBuilder.Button(closeRect, "CLOSE", 40f, Palette.Mist, Palette.Ink);

        PanelLogin panel = root.GameObject.AddComponent<PanelLogin>();
        panel.type = PanelType.LOGIN;
        panel.canvasGroup = group;
        panel.popup = card;
        panel.emailInput = email;
        panel.passwordInput = password;
        signIn.OnClick.AddListener(panel.OnClickLogin);
        // Submitting the password field runs the same login as the button. The submitted text is
        // ignored, as the panel has the field itself; the email field gets no such listener.
        password.OnSubmit.AddListener(_ => panel.OnClickLogin());
        facebook.OnClick.AddListener(panel.OnClickFBLogin);
        google.OnClick.AddListener(panel.OnClickGGLogin);
        twitter.OnClick.AddListener(panel.OnClickTwitterLogin);
        apple.OnClick.AddListener(panel.OnClickAppleLogin);
        close.OnClick.AddListener(panel.Close);
        return panel;
    }

    /// <summary>
    /// Takes y as the distance from the card's top edge to the row's centre, negative downwards.
    /// </summary>
    private static RectTransform Row(RectTransform card, string name, float y, float height)
    {
        return UiBuilder.Rect(card.GameObject, name, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, y), new Vector2(ROW_WIDTH, height));
    }

    /// <summary>
    /// The name serves as both the object's name and the button's caption, so changing one changes
    /// the other.
    /// </summary>
    private static Button Provider(RectTransform card, string name, float x, float y)
    {
        RectTransform rect = UiBuilder.Rect(card.GameObject, name, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(x, y), new Vector2(400f, 100f));
        return UiBuilder.Button(rect, name, 42f, Palette.Paper, Palette.Ink);
    }

    /// <summary>
    /// The background, the text and the placeholder must exist before the input component, which is
    /// handed the two texts.
    /// </summary>
    private static InputField Field(RectTransform card, string name, string placeholderText, float y, InputFieldContentType contentType)
    {
        RectTransform fieldRect = Row(card, name, y, 100f);
        Image fieldImage = UiBuilder.Image(fieldRect, Palette.Paper);
        fieldImage.Sprite = "button";
        fieldImage.Type = ImageType.Sliced;
        // Stretched over the field with a negative size, which insets it by 24 units left and
        // right and 10 above and below.
        RectTransform textRect = UiBuilder.Rect(fieldRect.GameObject, "Text", Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(-48f, -20f));
        Text text = UiBuilder.Text(textRect, "", 44f, Palette.Ink, TextAlignment.MiddleLeft);
        // Neither text takes taps, so a tap on the words reaches the field behind them.
        text.RaycastTarget = false;
        // Same rectangle, size and alignment as the typed text, so the hint sits exactly where
        // typing will appear.
        RectTransform placeholderRect = UiBuilder.Rect(fieldRect.GameObject, "Placeholder", Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(-48f, -20f));
        Text placeholder = UiBuilder.Text(placeholderRect, placeholderText, 44f, Palette.Mist, TextAlignment.MiddleLeft);
        placeholder.RaycastTarget = false;
        InputField field = fieldRect.GameObject.AddComponent<InputField>();
        field.TextComponent = text;
        field.Placeholder = placeholder;
        field.ContentType = contentType;
        field.CharacterLimit = 128;
        field.CaretColor = Palette.Ink;
        return field;
    }
}
