/*
 * Checks how keys, pad buttons, the left stick and finger swipes become the four events of
 * InputHandler, and during which part of a run they are read. Each test starts a GameHost,
 * attaches a handler through Listening, sets device state on InputFeed.Current and then steps
 * frames so the handler can notice the change. Listening turns the events into words in one list,
 * so a single comparison covers which event fired, how often and in what order. The words name the
 * event, not the direction: input to the right raises OnLeftButtonPressed, written "left", and
 * input to the left raises "right".
 */
using System.Collections.Generic;
using System.Numerics;
using Engine.Devices;
using Engine.Objects;
using Engine.UI;
using Game.Run;
using Game.Tests.Support;
using Xunit;

namespace Game.Tests.Run.Movement;

public sealed class InputHandlerTests
{
    /// <summary>
    /// Half of 1280 x 720, so even the longest travel in SwipeTable stays inside the window: 300
    /// pixels up ends at y 60.
    /// </summary>
    private static readonly Vector2 _centre = new(640f, 360f);

    public static TheoryData<KeyCode, string> KeyTable => new()
    {
        { KeyCode.D, "left" },
        { KeyCode.RightArrow, "left" },
        { KeyCode.A, "right" },
        { KeyCode.LeftArrow, "right" },
        { KeyCode.S, "down" },
        { KeyCode.DownArrow, "down" },
        { KeyCode.W, "jump" },
        { KeyCode.Space, "jump" },
        { KeyCode.UpArrow, "jump" },
    };

    /// <summary>
    /// Start and X are listed to show that a button without an event stays silent.
    /// </summary>
    public static TheoryData<GamepadButton, string> PadTable => new()
    {
        { GamepadButton.DpadRight, "left" },
        { GamepadButton.DpadLeft, "right" },
        { GamepadButton.B, "down" },
        { GamepadButton.DpadDown, "down" },
        { GamepadButton.A, "jump" },
        { GamepadButton.DpadUp, "jump" },
        { GamepadButton.Start, "" },
        { GamepadButton.X, "" },
    };

    // The left stick as the pad reports it, x to the right and y down; "" when the lean is inside the dead zone.
    public static TheoryData<float, float, string> StickTable => new()
    {
        { 1f, 0f, "left" },
        { -0.8f, 0.3f, "right" },
        { 0.2f, 0.9f, "down" },
        { -0.3f, -0.7f, "jump" },
        { 0.5f, 0f, "" },
        { 0.45f, -0.5f, "" },
        { 0.51f, 0f, "left" },
    };

    // Finger travel with x to the right and y up; "" when the lift raises nothing.
    public static TheoryData<float, float, string> SwipeTable => new()
    {
        { -170f, 300f, "right" },
        { 170f, -300f, "left" },
        { -161f, 0f, "right" },
        { 161f, 0f, "left" },
        { -160f, 0f, "" },
        { 160f, 0f, "" },
        { 0f, 161f, "jump" },
        { 0f, 160f, "" },
        { 0f, -161f, "down" },
        { 0f, -160f, "" },
        { 150f, 200f, "jump" },
    };

    [Theory]
    [MemberData(nameof(KeyTable))]
    public void Each_key_raises_its_event_once_on_the_frame_it_goes_down(KeyCode key, string expected)
    {
        using GameHost game = GameHost.Start();
        List<string> raised = Reading();
        InputFeed.Current.SetKey(key, true);
        // The key is still down in the second and third frame, so a list with one entry proves
        // that holding it does not repeat the event.
        game.Step(3);
        Assert.Equal(new[] { expected }, raised);
    }

    [Theory]
    [MemberData(nameof(PadTable))]
    public void Each_pad_button_raises_its_event_once_on_the_frame_it_goes_down(GamepadButton button, string expected)
    {
        using GameHost game = GameHost.Start();
        List<string> raised = Reading();
        InputFeed.Current.SetGamepadButton(button, true);
        game.Step(3);
        // An empty expected word means no event, so it must become an empty array and not an array
        // holding one empty string.
        Assert.Equal(expected == "" ? new string[0] : new[] { expected }, raised);
    }

    /// <summary>
    /// The limit applies to each axis and not to the length of the lean: (0.45, -0.5) is about 0.67
    /// long and raises nothing, while (0.51, 0) raises "left". When an axis is past the limit, the
    /// larger one picks the event, so (0.2, 0.9) gives "down".
    /// </summary>
    [Theory]
    [MemberData(nameof(StickTable))]
    public void A_stick_lean_past_half_way_raises_the_event_of_its_stronger_axis_once_however_long_it_is_held(float x, float y, string expected)
    {
        using GameHost game = GameHost.Start();
        List<string> raised = Reading();
        InputFeed.Current.SetLeftStick(new Vector2(x, y));
        game.Step(10);
        Assert.Equal(expected == "" ? new string[0] : new[] { expected }, raised);

        // Back to the middle and leaned again, it is a second step.
        InputFeed.Current.SetLeftStick(Vector2.Zero);
        // The frames at rest let the handler see the stick centred; without them the second lean
        // would be the same one still held.
        game.Step(2);
        InputFeed.Current.SetLeftStick(new Vector2(x, y));
        game.Step(2);
        // The list still holds the event of the first lean, hence two in total.
        Assert.Equal(expected == "" ? 0 : 2, raised.Count);
    }

    /// <summary>
    /// Travel of exactly 160 raises nothing and 161 does. Sideways travel wins once it is past the
    /// limit, even when the vertical part is longer: (-170, 300) gives "right". With (150, 200) the
    /// sideways part is too short, so the upward part gives "jump".
    /// </summary>
    [Theory]
    [MemberData(nameof(SwipeTable))]
    public void A_swipe_raises_the_event_of_its_direction_past_160_pixels(float right, float up, string expected)
    {
        using GameHost game = GameHost.Start();
        List<string> raised = Reading();
        // Touch positions grow downward, so upward travel is subtracted: 161 up goes from y 360 to
        // y 199.
        Swipe(game, _centre, _centre + new Vector2(right, -up));
        Assert.Equal(expected == "" ? new string[0] : new[] { expected }, raised);
    }

    [Fact]
    public void A_swipe_that_starts_on_an_interface_element_is_left_to_it()
    {
        using GameHost game = GameHost.Start();
        new GameObject("Events").AddComponent<EventSystem>();
        GameObject canvas = new("Canvas");
        canvas.AddComponent<Canvas>();
        GameObject button = canvas.CreateChild("Pause");
        RectTransform rect = button.AddComponent<RectTransform>();
        // With no extra size the rectangle is exactly its anchored area, 320 x 180 pixels, which
        // in touch coordinates spans x 0 to 320 and y 540 to 720. The first swipe below starts
        // inside it and the second starts outside and ends inside.
        rect.SetAnchors(Vector2.Zero, new Vector2(0.25f, 0.25f), new Vector2(0.5f, 0.5f));
        rect.SizeDelta = Vector2.Zero;
        button.AddComponent<Image>();
        button.AddComponent<Button>();
        List<string> raised = Reading();

        // The button covers the bottom-left quarter of the 1280 x 720 window.
        Swipe(game, new Vector2(100f, 650f), new Vector2(500f, 650f));
        Assert.Empty(raised);

        // Ending on the button does not matter; only where the finger went down does.
        Swipe(game, new Vector2(700f, 650f), new Vector2(200f, 650f));
        Assert.Equal(new[] { "right" }, raised);
    }

    /// <summary>
    /// EnableRead is not called here, so reading has to follow the run manager's start and failure.
    /// </summary>
    [Fact]
    public void Input_is_read_only_from_the_run_start_until_the_run_fails()
    {
        using GameHost game = GameHost.Start();
        MyGameManager manager = new GameObject("Run").AddComponent<MyGameManager>();
        (InputHandler input, List<string> raised) = Listening(new GameObject("Player").AddComponent<InputHandler>());
        game.Step();

        Press(game, KeyCode.D);
        Swipe(game, _centre, _centre + new Vector2(0f, -300f));
        Assert.Empty(raised);

        manager.StartGame();
        Press(game, KeyCode.D);
        Swipe(game, _centre, _centre + new Vector2(0f, -300f));
        Assert.Equal(new[] { "left", "jump" }, raised);

        manager.Fail();
        Press(game, KeyCode.A);
        Swipe(game, _centre, _centre + new Vector2(300f, 0f));
        // Unchanged since the last check: neither the A key nor the swipe to the right added an
        // entry after the failure.
        Assert.Equal(new[] { "left", "jump" }, raised);
        Assert.False(input.canRead);
    }

    /// <summary>
    /// Opens reading directly through EnableRead, so the mapping tests need no run manager.
    /// </summary>
    private static List<string> Reading()
    {
        (InputHandler input, List<string> raised) = Listening(new GameObject("Player").AddComponent<InputHandler>());
        input.EnableRead();
        return raised;
    }

    /// <summary>
    /// The returned list is live: the subscribed lambdas keep adding to it as later frames raise
    /// events.
    /// </summary>
    private static (InputHandler Input, List<string> Raised) Listening(InputHandler input)
    {
        var raised = new List<string>();
        input.OnLeftButtonPressed += () => raised.Add("left");
        input.OnRightButtonPressed += () => raised.Add("right");
        input.OnDownButtonPressed += () => raised.Add("down");
        input.OnJumpButtonPressed += () => raised.Add("jump");
        return (input, raised);
    }

    private static void Press(GameHost game, KeyCode key)
    {
        InputFeed.Current.SetKey(key, true);
        game.Step();
        // The release gets a frame of its own, so that the next press of the same key counts as a
        // new one.
        InputFeed.Current.SetKey(key, false);
        game.Step();
    }

    // Down, a move, then the lift, each in a frame of its own, as a finger on glass reports it.
    private static void Swipe(GameHost game, Vector2 from, Vector2 to)
    {
        InputFeed.Current.SetTouch(0, from, true);
        game.Step();
        InputFeed.Current.SetTouch(0, to, true);
        game.Step();
        InputFeed.Current.SetTouch(0, to, false);
        game.Step();
    }
}
