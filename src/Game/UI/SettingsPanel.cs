using System;
using Engine.Devices;
using Engine.Storage;
using Engine.UI;
using Game.Core;

namespace Game.UI;

/// <summary>
/// The player's switches for music, sound and reminders. It opens and closes on the event hub's settings toggle, and
/// closes by its own button or Esc. It is a pop-up of the panel framework so that the screen behind it leaves its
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

    public bool isMusicOn = true;

    public bool isSoundOn = true;

    public bool isNotificationOn = true;

    private GameEvents? _gameEvents;
    private Action? _toggle;
    private Action? _toggleMusic;
    private Action? _toggleSound;
    private Action? _toggleNotification;
    private Action? _close;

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

    public override void Close()
    {
        if (!IsOpen)
        {
            return;
        }

        base.Close();
        _gameEvents?.PlayClosePanelSFX.Invoke();
    }

    protected override bool AnswersEscape => true;

    protected override void Update()
    {
        if (IsOpen && Input.GetKeyDown(KeyCode.Escape))
        {
            Close();
        }
    }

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
