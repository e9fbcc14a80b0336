using System;
using System.Numerics;
using Engine.Devices;
using Engine.Objects;
using Engine.UI;
using Game.Core;

namespace Game.Run;

/// <summary>
/// The menus without a pointer: on the title screen and in panels and pop-ups, Tab (Shift+Tab back) and the arrows,
/// or the pad's d-pad and left stick, move the focus; Enter or A presses the focused button, and Esc or B backs out
/// of the top panel. While a run is being played, and while the start prompt waits for any key, the keys and the
/// pad belong to the run: the focus is put away. A pad plugged in or pulled out is told in a toast wherever the
/// player is; the run's pause overlay pauses a run whose pad was pulled out.
/// </summary>
public sealed class MenuNavigation : Behaviour
{
    /// <summary>How far the stick must lean, out of 1, to move the focus one step; it must come back before the next.</summary>
    public const float STICK_DEAD_ZONE = InputHandler.STICK_DEAD_ZONE;

    public const string PAD_CONNECTED_TEXT = "Gamepad connected";

    public const string PAD_REMOVED_TEXT = "Gamepad removed";

    /// <summary>Real seconds a pad's toast stays up: a pulled-out pad pauses the run, and game time with it.</summary>
    public const float PAD_TOAST_SECONDS = 2f;

    private static readonly Vector2 _up = new(0f, -1f);
    private static readonly Vector2 _down = new(0f, 1f);
    private static readonly Vector2 _left = new(-1f, 0f);
    private static readonly Vector2 _right = new(1f, 0f);

    private bool _stickLeaning;

    // Once the player has moved the focus, a panel opened over the screen starts with a focus of its own, and the
    // screen gets its focus back when the panel closes.
    private bool _navigating;

    protected override void Update()
    {
        if (Input.GamepadConnectionChanged)
        {
            Global.Instance?.ShowToast(Input.GamepadConnected ? PAD_CONNECTED_TEXT : PAD_REMOVED_TEXT, PAD_TOAST_SECONDS, realTime: true);
        }

        FocusNavigator focus = FocusNavigator.Current;
        bool scopeChanged = focus.Check();
        if (focus.Scope is null || !MenusHaveTheControls())
        {
            focus.Clear();
            _stickLeaning = false;
            return;
        }

        if (focus.Scope.Captured)
        {
            return;
        }

        if (scopeChanged && _navigating)
        {
            focus.FocusReturning();
        }

        if (Back(focus.Scope))
        {
            return;
        }

        Vector2 move = Direction();
        if (move != Vector2.Zero)
        {
            _navigating = true;
            focus.Move(move);
        }
        else if (Input.GetKeyDown(KeyCode.Tab))
        {
            _navigating = true;
            focus.Step(backwards: Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift));
        }

        if (Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter))
        {
            focus.Confirm();
        }
        else if (Input.GetGamepadButtonDown(GamepadButton.A) && !focus.Confirm())
        {
            // A with nothing focused shows where the focus is, rather than pressing something unseen.
            _navigating = true;
            focus.FocusFirst();
        }
    }

    private static bool Back(FocusScope scope)
    {
        bool escape = scope.BackOnEscape && Input.GetKeyDown(KeyCode.Escape);
        if (scope.Back is not { } back || (!escape && !Input.GetGamepadButtonDown(GamepadButton.B)))
        {
            return false;
        }

        back();
        return true;
    }

    private Vector2 Direction()
    {
        if (Input.GetKeyDown(KeyCode.UpArrow) || Input.GetGamepadButtonDown(GamepadButton.DpadUp))
        {
            return _up;
        }

        if (Input.GetKeyDown(KeyCode.DownArrow) || Input.GetGamepadButtonDown(GamepadButton.DpadDown))
        {
            return _down;
        }

        if (Input.GetKeyDown(KeyCode.LeftArrow) || Input.GetGamepadButtonDown(GamepadButton.DpadLeft))
        {
            return _left;
        }

        if (Input.GetKeyDown(KeyCode.RightArrow) || Input.GetGamepadButtonDown(GamepadButton.DpadRight))
        {
            return _right;
        }

        return StickLean();
    }

    private Vector2 StickLean()
    {
        Vector2 stick = Input.LeftStick;
        float x = Math.Abs(stick.X);
        float y = Math.Abs(stick.Y);
        if (x <= STICK_DEAD_ZONE && y <= STICK_DEAD_ZONE)
        {
            _stickLeaning = false;
            return Vector2.Zero;
        }

        if (_stickLeaning)
        {
            return Vector2.Zero;
        }

        _stickLeaning = true;
        if (x >= y)
        {
            return stick.X > 0f ? _right : _left;
        }

        return stick.Y > 0f ? _down : _up;
    }

    // Outside a run the menus always have them; in one, only while it is paused, the runner is down awaiting the
    // player's choice, it has ended, or it has not yet begun and the start prompt is not listening.
    private static bool MenusHaveTheControls()
    {
        if (MyGameManager.Instance is not { } manager)
        {
            return true;
        }

        return manager.paused
            || manager.gameState is GameState.Down or GameState.Failed
            || (manager.gameState == GameState.Null && !manager.CanStart);
    }
}
