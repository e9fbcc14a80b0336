using System;
using System.Numerics;
using Engine.Devices;
using Engine.Objects;
using Engine.UI;
using Game.Core;

namespace Game.Run;

/// <summary>
/// Turns keys, swipes and the gamepad into the four run inputs, read only while the run is on. The keys are the
/// player's <see cref="KeyBindings"/>. The sideways events are named after the lane order rather than the screen: the
/// right action (D and the right arrow unless rebound), a swipe to the right and the pad's d-pad or left stick to the
/// right raise <see cref="OnLeftButtonPressed"/>, which the movement turns into a step to the next higher lane. The
/// pad's buttons are the player's too: out of the box A jumps and B slides, as do up and down on the d-pad; the left
/// stick always steers.
/// </summary>
public sealed class InputHandler : Behaviour
{
    /// <summary>How far, in pixels, a finger must travel before a lift counts as a swipe; exactly this far is not enough.</summary>
    public const float SWIPE_THRESHOLD = 160f;

    /// <summary>How far the left stick must lean, out of 1, before it counts; it must come back inside before it counts again.</summary>
    public const float STICK_DEAD_ZONE = 0.5f;

    public GameSettings? gameSettings;

    public bool canRead;

    /// <summary>Where the current swipe began, in screen pixels with y up.</summary>
    public Vector2 firstPosition;

    /// <summary>Where the current swipe is now, in screen pixels with y up.</summary>
    public Vector2 lastPosition;

    private MyGameManager? _manager;
    private KeyBindings? _bindings;

    // A swipe that starts on a button belongs to the button, so its lift must not also move the character.
    private bool _swipeStartedOnInterface;

    // A lean of the stick is one step, however long it is held: a thumb resting on it must not run across the lanes.
    private bool _stickLeaning;

    public event Action? OnLeftButtonPressed;

    public event Action? OnRightButtonPressed;

    public event Action? OnDownButtonPressed;

    public event Action? OnJumpButtonPressed;

    /// <summary>The keys the run answers to, read from the preference store on first use.</summary>
    public KeyBindings Bindings => _bindings ??= new KeyBindings();

    public void EnableRead() => canRead = true;

    public void DisableRead() => canRead = false;

    protected override void Start()
    {
        _manager = MyGameManager.Instance;
        if (_manager is not null)
        {
            _manager.OnGameStart += EnableRead;
            _manager.OnGameFail += DisableRead;
            _manager.OnGameDown += DisableRead;
            _manager.OnGameContinue += EnableRead;
        }
    }

    protected override void Update()
    {
        // The run does not move under a full-window ad: game time stands still, and so do the player's inputs.
        if (!canRead || GameTime.IsHeld(TimeHold.Ad))
        {
            return;
        }

        ReadKeys();
        ReadPad();
        ReadSwipes();
    }

    protected override void OnDestroy()
    {
        if (_manager is not null)
        {
            _manager.OnGameStart -= EnableRead;
            _manager.OnGameFail -= DisableRead;
            _manager.OnGameDown -= DisableRead;
            _manager.OnGameContinue -= EnableRead;
            _manager = null;
        }
    }

    // Every key is tested on its own, so two presses landing in one frame are both honoured, in this order.
    private void ReadKeys()
    {
        KeyBindings bindings = Bindings;
        bindings.Refresh();
        if (bindings.IsDown(InputAction.Right))
        {
            OnLeftButtonPressed?.Invoke();
        }

        if (bindings.IsDown(InputAction.Left))
        {
            OnRightButtonPressed?.Invoke();
        }

        if (bindings.IsDown(InputAction.Slide))
        {
            OnDownButtonPressed?.Invoke();
        }

        if (bindings.IsDown(InputAction.Jump))
        {
            OnJumpButtonPressed?.Invoke();
        }
    }

    // The pad's buttons are read in the same order as the keys, for the same reason.
    private void ReadPad()
    {
        KeyBindings bindings = Bindings;
        if (bindings.IsPadDown(InputAction.Right))
        {
            OnLeftButtonPressed?.Invoke();
        }

        if (bindings.IsPadDown(InputAction.Left))
        {
            OnRightButtonPressed?.Invoke();
        }

        if (bindings.IsPadDown(InputAction.Slide))
        {
            OnDownButtonPressed?.Invoke();
        }

        if (bindings.IsPadDown(InputAction.Jump))
        {
            OnJumpButtonPressed?.Invoke();
        }

        ReadStick();
    }

    // The stronger axis decides: a lean down and a little to the side is a slide, not a lane change.
    private void ReadStick()
    {
        Vector2 stick = Input.LeftStick;
        float x = Math.Abs(stick.X);
        float y = Math.Abs(stick.Y);
        if (x <= STICK_DEAD_ZONE && y <= STICK_DEAD_ZONE)
        {
            _stickLeaning = false;
            return;
        }

        if (_stickLeaning)
        {
            return;
        }

        _stickLeaning = true;
        if (x >= y)
        {
            (stick.X > 0f ? OnLeftButtonPressed : OnRightButtonPressed)?.Invoke();
        }
        else
        {
            // The pad's y grows downwards.
            (stick.Y > 0f ? OnDownButtonPressed : OnJumpButtonPressed)?.Invoke();
        }
    }

    private void ReadSwipes()
    {
        int count = Input.TouchCount;
        for (int i = 0; i < count; i++)
        {
            Touch touch = Input.GetTouch(i);
            switch (touch.Phase)
            {
                case TouchPhase.Began:
                    firstPosition = ToYUp(touch.Position);
                    lastPosition = firstPosition;
                    _swipeStartedOnInterface = EventSystem.Current?.IsPointerOverGameObject(touch.FingerId) ?? false;
                    break;
                case TouchPhase.Moved:
                    lastPosition = ToYUp(touch.Position);
                    break;
                case TouchPhase.Ended:
                    if (_swipeStartedOnInterface)
                    {
                        _swipeStartedOnInterface = false;
                    }
                    else
                    {
                        RaiseSwipe();
                    }

                    break;
            }
        }
    }

    private void RaiseSwipe()
    {
        float dx = firstPosition.X - lastPosition.X;
        float dy = firstPosition.Y - lastPosition.Y;
        if (dx > SWIPE_THRESHOLD)
        {
            OnRightButtonPressed?.Invoke();
        }
        else if (dx < -SWIPE_THRESHOLD)
        {
            OnLeftButtonPressed?.Invoke();
        }
        else if (dy < -SWIPE_THRESHOLD)
        {
            OnJumpButtonPressed?.Invoke();
        }
        else if (dy > SWIPE_THRESHOLD)
        {
            OnDownButtonPressed?.Invoke();
        }
    }

    // Touches arrive with y down; the swipe signs read naturally with y up (a finger going up has a growing y).
    private static Vector2 ToYUp(Vector2 windowPosition) => new(windowPosition.X, Screen.Height - windowPosition.Y);
}
