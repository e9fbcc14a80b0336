using Engine.Objects;
using Engine.UI;
using Game.Accounts;
using Game.Core;
using Game.Core.Records;

namespace Game.UI;

/// <summary>
/// The title screen's account button: "LOGIN" for a guest, which opens the login pop-up, and "LOGOUT" for a
/// logged-in player, which logs out. Every login and log-out reloads the game, so the state read at creation holds.
/// </summary>
public sealed class LoginBtn : Behaviour
{
    public const string LOGIN_TEXT = "LOGIN";
    public const string LOGOUT_TEXT = "LOGOUT";

    public Image? signInImg;

    public Image? signOutImg;

    public Image? frontImg;

    public Image? backImg;

    public Text? text;

    /// <summary>Element 0 for a guest, element 1 for a logged-in player.</summary>
    public Color[] frontColors = { Color.White, Color.White };

    /// <summary>Element 0 for a guest, element 1 for a logged-in player.</summary>
    public Color[] backColors = { Color.White, Color.White };

    public Button? button;

    protected override void Start()
    {
        button?.OnClick.AddListener(OnClick);
        UpdateState();
    }

    public void UpdateState()
    {
        bool guest = LoginService.IsGuestUser();
        int look = guest ? 0 : 1;
        signInImg?.GameObject.SetActive(guest);
        signOutImg?.GameObject.SetActive(!guest);
        if (frontImg is not null)
        {
            frontImg.Color = frontColors[look];
        }

        if (backImg is not null)
        {
            backImg.Color = backColors[look];
        }

        if (text is not null)
        {
            text.Content = guest ? LOGIN_TEXT : LOGOUT_TEXT;
        }
    }

    public void OnClick()
    {
        GameEvents? events = Global.Instance?.GameE;
        if (events is null)
        {
            return;
        }

        if (LoginService.IsGuestUser())
        {
            events.OpenPanel.Invoke(PanelType.LOGIN);
        }
        else
        {
            events.OnLogout.Invoke();
        }
    }

    protected override void OnDestroy()
    {
        button?.OnClick.RemoveListener(OnClick);
    }
}
