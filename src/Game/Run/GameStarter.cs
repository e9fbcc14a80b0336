using Engine.Devices;
using Engine.Objects;
using Engine.UI;
using Game.Core;

namespace Game.Run;

/// <summary>The start prompt: the run begins on the player's first key press but Esc, or on a tap that misses the buttons.</summary>
public sealed class GameStarter : Behaviour
{
    public const string START_TEXT = "Tap to Start";

    public Touch touch;

    public Text? startText;

    protected override void Start()
    {
        startText = MyGameManager.Instance?.startGamePanel?.GetComponentInChildren<Text>(includeInactive: true);
        if (startText is not null)
        {
            startText.Content = START_TEXT;
        }
    }

    protected override void Update()
    {
        MyGameManager? manager = MyGameManager.Instance;
        // A key pressed while a full-window ad covers the prompt is the ad's, not a start.
        if (manager is null || !manager.CanStart || GameTime.IsHeld(TimeHold.Ad))
        {
            return;
        }

        // Esc is the player's way out (it pauses a run and cancels a dialog), never a way in: the prompt stays.
        if (!Input.GetMouseButton(0) && ((Input.AnyKeyDown && !Input.GetKeyDown(KeyCode.Escape)) || IsPadWayIn()))
        {
            Begin(manager);
            return;
        }

        if (Input.TouchCount > 0)
        {
            touch = Input.GetTouch(0);
            bool overInterface = EventSystem.Current?.IsPointerOverGameObject(touch.FingerId) ?? false;
            if (touch.Phase == TouchPhase.Began && !overInterface)
            {
                Begin(manager);
            }
        }
    }

    // The pad's back buttons are its Esc: they never start a run either.
    private static bool IsPadWayIn() => Input.AnyGamepadButtonDown && !Input.GetGamepadButtonDown(GamepadButton.B) && !Input.GetGamepadButtonDown(GamepadButton.Back);

    private void Begin(MyGameManager manager)
    {
        manager.StartGame();
        Enabled = false;
    }
}
