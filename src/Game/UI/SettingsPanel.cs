using System;
using Engine.Devices;
using Engine.Objects;
using Engine.Storage;
using Engine.Timing;
using Engine.UI;
using Game.Core;

namespace Game.UI;

/// <summary>
/// The player's switches for music, sound and reminders, and on a second page the run's keys and the accessibility
/// choices. It opens and closes on the event hub's settings toggle, and closes by its own button or Esc (which first
/// leaves the second page). It is a pop-up of the panel framework so that the screen behind it leaves its
/// keys and buttons alone while it is up. The mixer follows the sound flags from start-up (<see cref="SoundSetting"/>);
/// this panel only changes them.
/// </summary>
public sealed class SettingsPanel : BasePopup
{
    /// <summary>1 while the player wants reminders, the default.</summary>
    public const string NOTIFICATION_KEY = "KEY_NOTIFICATION_SETTING";

    public Switch? musicSwitch;

    public Switch? soundSwitch;

    public Switch? notificationSwitch;

    public Button? closeButton;

    /// <summary>The first page's card; the panel's pop-up.</summary>
    public GameObject? mainPage;

    /// <summary>The second page's card: keys and accessibility.</summary>
    public GameObject? accessPage;

    public Button? accessButton;

    public Button? accessBackButton;

    /// <summary>One button per rebindable action, in the order of <see cref="KeyBindings.REBINDABLE"/>; its label lists the keys.</summary>
    public Button[] bindButtons = Array.Empty<Button>();

    public Text[] bindTexts = Array.Empty<Text>();

    /// <summary>One button per rebindable action for its pad buttons, beside its key button.</summary>
    public Button[] padBindButtons = Array.Empty<Button>();

    public Text[] padBindTexts = Array.Empty<Text>();

    /// <summary>Asks for a key while one is awaited, and says why a key was refused.</summary>
    public Text? bindingStatus;

    public Button? defaultKeysButton;

    public Switch? colourSafeSwitch;

    public Switch? reducedMotionSwitch;

    public Button? interfaceScaleButton;

    public Text? interfaceScaleText;

    public bool isMusicOn = true;

    public bool isSoundOn = true;

    public bool isNotificationOn = true;

    private GameEvents? _gameEvents;
    private Action? _toggle;
    private Action? _toggleMusic;
    private Action? _toggleSound;
    private Action? _toggleNotification;
    private Action? _close;
    private Action? _showAccess;
    private Action? _showMain;
    private Action? _restoreKeys;
    private Action? _toggleColourSafe;
    private Action? _toggleReducedMotion;
    private Action? _nextScale;
    private Action[] _listen = Array.Empty<Action>();
    private Action[] _listenPad = Array.Empty<Action>();
    private KeyBindings? _bindings;
    private int _listeningIndex = -1;
    private int _padListeningIndex = -1;

    // The pad button that pressed the slot is still down when the prompt opens; the answer is the next press after
    // every button has been let go.
    private bool _padArmed;

    // The frame a prompt was answered in: the answer is still down then, so the menus get the controls back a frame later.
    private int _answeredFrame = -1;

    /// <summary>The action waiting for its new key, if any.</summary>
    public InputAction? ListeningFor => _listeningIndex < 0 ? null : KeyBindings.REBINDABLE[_listeningIndex];

    /// <summary>The action waiting for its new pad button, if any.</summary>
    public InputAction? ListeningForPad => _padListeningIndex < 0 ? null : KeyBindings.REBINDABLE[_padListeningIndex];

    /// <summary>The second page is showing.</summary>
    public bool IsOnAccessPage => accessPage is not null && accessPage.ActiveSelf;

    public KeyBindings Bindings => _bindings ??= new KeyBindings();

    /// <summary>Raised with the new value each time the player turns reminders on or off, after it is stored.</summary>
    public event Action<bool>? NotificationSettingChanged;

    public override void Init()
    {
        if (IsInit)
        {
            return;
        }

        base.Init();
        isMusicOn = SoundSetting.IsMusicOn();
        isSoundOn = SoundSetting.IsSoundOn();
        isNotificationOn = PlayerPrefs.GetInt(NOTIFICATION_KEY, 1) == 1;

        // The switches have not had their first frame yet: they start at the stored state.
        ShowOn(musicSwitch, isMusicOn);
        ShowOn(soundSwitch, isSoundOn);
        ShowOn(notificationSwitch, isNotificationOn);

        _toggleMusic = ToggleMusic;
        _toggleSound = ToggleSound;
        _toggleNotification = ToggleNotification;
        _close = Close;
        musicSwitch?.GetComponent<Button>()?.OnClick.AddListener(_toggleMusic);
        soundSwitch?.GetComponent<Button>()?.OnClick.AddListener(_toggleSound);
        notificationSwitch?.GetComponent<Button>()?.OnClick.AddListener(_toggleNotification);
        closeButton?.OnClick.AddListener(_close);
        InitAccessPage();

        if (Global.HasInstance)
        {
            _gameEvents = Global.Instance!.GameE;
            _toggle = TogglePanel;
            _gameEvents.ToggleSettings.Add(_toggle);
        }
    }

    /// <summary>Opens the panel when it is closed and closes it when it is open.</summary>
    public void TogglePanel()
    {
        if (IsOpen)
        {
            Close();
        }
        else
        {
            Open();
        }
    }

    /// <summary>The sound switch's tap: the switch's knob turns itself, this turns the effects.</summary>
    public void ToggleSound()
    {
        isSoundOn = !isSoundOn;
        SoundSetting.SetSound(isSoundOn);
        _gameEvents?.PlayButtonSFX.Invoke();
    }

    public void ToggleMusic()
    {
        isMusicOn = !isMusicOn;
        SoundSetting.SetMusic(isMusicOn);
        _gameEvents?.PlayButtonSFX.Invoke();
    }

    public void ToggleNotification()
    {
        isNotificationOn = !isNotificationOn;
        PlayerPrefs.SetInt(NOTIFICATION_KEY, isNotificationOn ? 1 : 0);
        _gameEvents?.PlayButtonSFX.Invoke();
        NotificationSettingChanged?.Invoke(isNotificationOn);
    }

    public override void Open()
    {
        ShowMainPage();
        base.Open();
    }

    /// <summary>To the keys and accessibility page, with the keys as stored now.</summary>
    public void ShowAccessPage()
    {
        Bindings.Refresh();
        StopListening();
        ShowBindings(string.Empty);
        if (interfaceScaleText is not null)
        {
            interfaceScaleText.Content = ScaleLabel(AccessOptions.InterfaceScalePercent());
        }

        mainPage?.SetActive(false);
        accessPage?.SetActive(true);
    }

    public void ShowMainPage()
    {
        StopListening();
        accessPage?.SetActive(false);
        mainPage?.SetActive(true);
    }

    /// <summary>A binding button's tap: the next key pressed becomes the action's key (Esc gives up).</summary>
    public void ListenFor(InputAction action)
    {
        int index = Array.IndexOf(KeyBindings.REBINDABLE, action);
        if (index < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(action), action, "This action keeps its keys.");
        }

        StopListening();
        _listeningIndex = index;
        Capture(true);
        ShowBindings("PRESS A KEY FOR " + Upper(action) + " (ESC: KEEP)");
        _gameEvents?.PlayButtonSFX.Invoke();
    }

    /// <summary>A pad slot's tap: the next pad button pressed becomes the action's button (the pad's Back or Esc gives up).</summary>
    public void ListenForPad(InputAction action)
    {
        int index = Array.IndexOf(KeyBindings.REBINDABLE, action);
        if (index < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(action), action, "This action keeps its buttons.");
        }

        StopListening();
        _padListeningIndex = index;
        _padArmed = false;
        Capture(true);
        ShowBindings("PRESS A PAD BUTTON FOR " + Upper(action) + " (BACK: KEEP)");
        _gameEvents?.PlayButtonSFX.Invoke();
    }

    public void RestoreDefaultKeys()
    {
        StopListening();
        Bindings.RestoreDefaults();
        ShowBindings("KEYS AND BUTTONS BACK TO THEIR DEFAULTS");
        _gameEvents?.PlayButtonSFX.Invoke();
    }

    public void ToggleColourSafe()
    {
        AccessOptions.SetColourSafe(!AccessOptions.IsColourSafe());
        _gameEvents?.PlayButtonSFX.Invoke();
    }

    public void ToggleReducedMotion()
    {
        AccessOptions.SetReducedMotion(!AccessOptions.IsReducedMotion());
        _gameEvents?.PlayButtonSFX.Invoke();
    }

    /// <summary>The scale button's tap: 100, 125, 150 % and round again.</summary>
    public void NextInterfaceScale()
    {
        int next = AccessOptions.NextScalePercent(AccessOptions.InterfaceScalePercent());
        AccessOptions.SetInterfaceScalePercent(next);
        if (interfaceScaleText is not null)
        {
            interfaceScaleText.Content = ScaleLabel(next);
        }

        _gameEvents?.PlayButtonSFX.Invoke();
    }

    public override void Close()
    {
        if (!IsOpen)
        {
            return;
        }

        StopListening();
        base.Close();
        _gameEvents?.PlayClosePanelSFX.Invoke();
    }

    protected override bool AnswersEscape => true;

    protected override void Update()
    {
        if (!IsOpen)
        {
            return;
        }

        if (_answeredFrame >= 0 && Time.FrameCount > _answeredFrame)
        {
            _answeredFrame = -1;
            Capture(false);
            return;
        }

        if (_listeningIndex >= 0)
        {
            Listen();
        }
        else if (_padListeningIndex >= 0)
        {
            ListenPad();
        }
        else if (Input.GetKeyDown(KeyCode.Escape))
        {
            if (IsOnAccessPage)
            {
                ShowMainPage();
            }
            else
            {
                Close();
            }
        }
    }

    private void Listen()
    {
        KeyCode key = KeyBindings.PressedKey();

        // Enter is how a keyboard player pressed the binding button, so it is not taken as the answer.
        if (key is KeyCode.None or KeyCode.Return or KeyCode.KeypadEnter)
        {
            return;
        }

        InputAction action = KeyBindings.REBINDABLE[_listeningIndex];
        Answered();
        if (key == KeyCode.Escape)
        {
            ShowBindings(Upper(action) + " KEEPS ITS KEYS");
        }
        else if (Bindings.TryBind(action, key, out string refusal))
        {
            ShowBindings(Upper(action) + " IS NOW " + KeyBindings.KeyName(key));
        }
        else
        {
            ShowBindings(refusal);
            _gameEvents?.PlayActionFailedSFX.Invoke();
        }
    }

    private void ListenPad()
    {
        InputAction action = KeyBindings.REBINDABLE[_padListeningIndex];
        if (Input.GetKeyDown(KeyCode.Escape))
        {
            Answered();
            ShowBindings(Upper(action) + " KEEPS ITS BUTTONS");
            return;
        }

        if (!_padArmed)
        {
            _padArmed = !KeyBindings.AnyButtonHeld();
            return;
        }

        if (KeyBindings.PressedButton() is not { } button)
        {
            return;
        }

        Answered();
        if (button == KeyBindings.RESERVED_BUTTON)
        {
            ShowBindings(Upper(action) + " KEEPS ITS BUTTONS");
        }
        else if (Bindings.TryBindPad(action, button, out string refusal))
        {
            ShowBindings(Upper(action) + " IS NOW " + KeyBindings.ButtonName(button));
        }
        else
        {
            ShowBindings(refusal);
            _gameEvents?.PlayActionFailedSFX.Invoke();
        }
    }

    private void Answered()
    {
        _listeningIndex = -1;
        _padListeningIndex = -1;
        _answeredFrame = Time.FrameCount;
    }

    private void StopListening()
    {
        _listeningIndex = -1;
        _padListeningIndex = -1;
        _answeredFrame = -1;
        Capture(false);
    }

    // While a prompt waits, the menus' own keys and buttons are the answer, not a move of the focus or a way out.
    private void Capture(bool captured)
    {
        if (GameObject.GetComponent<FocusScope>() is { } scope)
        {
            scope.Captured = captured;
        }
    }

    private void InitAccessPage()
    {
        _showAccess = ShowAccessPage;
        _showMain = ShowMainPage;
        _restoreKeys = RestoreDefaultKeys;
        _toggleColourSafe = ToggleColourSafe;
        _toggleReducedMotion = ToggleReducedMotion;
        _nextScale = NextInterfaceScale;
        accessButton?.OnClick.AddListener(_showAccess);
        accessBackButton?.OnClick.AddListener(_showMain);
        defaultKeysButton?.OnClick.AddListener(_restoreKeys);
        interfaceScaleButton?.OnClick.AddListener(_nextScale);
        ShowOn(colourSafeSwitch, AccessOptions.IsColourSafe());
        ShowOn(reducedMotionSwitch, AccessOptions.IsReducedMotion());
        colourSafeSwitch?.GetComponent<Button>()?.OnClick.AddListener(_toggleColourSafe);
        reducedMotionSwitch?.GetComponent<Button>()?.OnClick.AddListener(_toggleReducedMotion);

        _listen = new Action[bindButtons.Length];
        for (int i = 0; i < bindButtons.Length; i++)
        {
            InputAction action = KeyBindings.REBINDABLE[i];
            _listen[i] = () => ListenFor(action);
            bindButtons[i].OnClick.AddListener(_listen[i]);
        }

        _listenPad = new Action[padBindButtons.Length];
        for (int i = 0; i < padBindButtons.Length; i++)
        {
            InputAction action = KeyBindings.REBINDABLE[i];
            _listenPad[i] = () => ListenForPad(action);
            padBindButtons[i].OnClick.AddListener(_listenPad[i]);
        }
    }

    private void ShowBindings(string status)
    {
        for (int i = 0; i < bindTexts.Length; i++)
        {
            bindTexts[i].Content = i == _listeningIndex ? "..." : Bindings.Describe(KeyBindings.REBINDABLE[i]);
        }

        for (int i = 0; i < padBindTexts.Length; i++)
        {
            padBindTexts[i].Content = i == _padListeningIndex ? "..." : Bindings.DescribePad(KeyBindings.REBINDABLE[i]);
        }

        if (bindingStatus is not null)
        {
            bindingStatus.Content = status;
        }
    }

    private static string Upper(InputAction action) => action.ToString().ToUpperInvariant();

    private static string ScaleLabel(int percent) => percent.ToString(System.Globalization.CultureInfo.InvariantCulture) + " %";

    protected override void OnDestroy()
    {
        if (_gameEvents is not null && _toggle is not null)
        {
            _gameEvents.ToggleSettings.Remove(_toggle);
        }

        if (_toggleMusic is not null)
        {
            musicSwitch?.GetComponent<Button>()?.OnClick.RemoveListener(_toggleMusic);
            soundSwitch?.GetComponent<Button>()?.OnClick.RemoveListener(_toggleSound!);
            notificationSwitch?.GetComponent<Button>()?.OnClick.RemoveListener(_toggleNotification!);
            closeButton?.OnClick.RemoveListener(_close!);
        }

        if (_showAccess is not null)
        {
            accessButton?.OnClick.RemoveListener(_showAccess);
            accessBackButton?.OnClick.RemoveListener(_showMain!);
            defaultKeysButton?.OnClick.RemoveListener(_restoreKeys!);
            interfaceScaleButton?.OnClick.RemoveListener(_nextScale!);
            colourSafeSwitch?.GetComponent<Button>()?.OnClick.RemoveListener(_toggleColourSafe!);
            reducedMotionSwitch?.GetComponent<Button>()?.OnClick.RemoveListener(_toggleReducedMotion!);
            for (int i = 0; i < _listen.Length; i++)
            {
                bindButtons[i].OnClick.RemoveListener(_listen[i]);
            }

            for (int i = 0; i < _listenPad.Length; i++)
            {
                padBindButtons[i].OnClick.RemoveListener(_listenPad[i]);
            }
        }

        base.OnDestroy();
    }

    /// <summary>Sets the knob where the stored state has it, so that the first opening does not slide it there.</summary>
    private static void ShowOn(Switch? toggle, bool isOn)
    {
        if (toggle is null)
        {
            return;
        }

        toggle.isOn = isOn;
        if (toggle.Transform.ChildCount > 0 && toggle.Transform.GetChild(0).GetComponent<Slider>() is { } slider)
        {
            slider.SetValueWithoutNotify(isOn ? 1f : 0f);
        }
    }
}
