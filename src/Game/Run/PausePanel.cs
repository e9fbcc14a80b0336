using System;
using Engine.Devices;
using Engine.Objects;
using Engine.UI;
using Game.Boot;
using Game.Core;

namespace Game.Run;

/// <summary>
/// The pause overlay of a run: Esc, the pause key or the pad's pause button (Start unless rebound) pauses the run through the run manager and the same again
/// resumes it; pulling the pad out pauses it too, since the player has just lost the controls. The overlay follows
/// the manager's pause events, so a pause from anywhere (the window losing the focus) shows it too. MENU
/// leaves for the title screen through the transition, still paused, so the run cannot end behind the closing iris.
/// </summary>
public sealed class PausePanel : Behaviour
{
    public const string PAUSED_TEXT = "PAUSED";

    public GameObject? pausePanelGo;
    public Button? resumeButton;
    public Button? menuButton;

    private MyGameManager? _manager;
    private Action? _show;
    private Action? _hide;
    private bool _leaving;
    private KeyBindings? _bindings;

    protected override void Awake()
    {
        _show = Show;
        _hide = Hide;
    }

    protected override void Start()
    {
        if (pausePanelGo is not null)
        {
            // Esc is answered above; the pad's B resumes through the overlay's focus scope.
            FocusScope scope = pausePanelGo.GetComponent<FocusScope>() ?? pausePanelGo.AddComponent<FocusScope>();
            scope.Back = Resume;
            scope.BackOnEscape = false;
            pausePanelGo.SetActive(false);
        }

        resumeButton?.OnClick.AddListener(Resume);
        menuButton?.OnClick.AddListener(GoToMenu);
        _manager = MyGameManager.Instance;
        if (_manager is not null)
        {
            _manager.OnGamePause += _show;
            _manager.OnGameResume += _hide;
        }
    }

    protected override void Update()
    {
        if (_leaving || _manager is null || GameTime.IsHeld(TimeHold.Ad))
        {
            return;
        }

        if (Input.GamepadConnectionChanged && !Input.GamepadConnected)
        {
            _manager.PauseGame();
            return;
        }

        if (!PausePressed())
        {
            return;
        }

        if (_manager.paused)
        {
            _manager.ResumeGame();
        }
        else
        {
            _manager.PauseGame();
        }
    }

    public void Resume()
    {
        if (!_leaving)
        {
            _manager?.ResumeGame();
        }
    }

    public void GoToMenu()
    {
        if (_leaving || _manager is not { paused: true })
        {
            return;
        }

        _leaving = true;
        if (resumeButton is not null)
        {
            resumeButton.Interactable = false;
        }

        if (menuButton is not null)
        {
            menuButton.Interactable = false;
        }

        TransitionManager.Instance?.LoadAsyncScene();
    }

    // Esc backs out of every screen, so it pauses a run even when the player gave the pause action another key.
    private bool PausePressed()
    {
        _bindings ??= new KeyBindings();
        _bindings.Refresh();
        return Input.GetKeyDown(KeyCode.Escape) || _bindings.IsDown(InputAction.Pause) || _bindings.IsPadDown(InputAction.Pause);
    }

    private void Show() => pausePanelGo?.SetActive(true);

    private void Hide() => pausePanelGo?.SetActive(false);

    protected override void OnDestroy()
    {
        resumeButton?.OnClick.RemoveListener(Resume);
        menuButton?.OnClick.RemoveListener(GoToMenu);
        if (_manager is not null)
        {
            _manager.OnGamePause -= _show;
            _manager.OnGameResume -= _hide;
        }
    }
}
