/*
 * Drives the settings panel in a headless game and checks what it shows, stores and lays out. The
 * rebinding and switch tests bring up the title screen, open the panel's second page, press its
 * controls and compare the labels with the stored preferences. The layout test measures both pages
 * against the safe area, and two smaller tests check the scale limit and the backdrop without
 * loading a scene. Presses and animations need frames to run, so the helpers at the end step the
 * engine after each press.
 */
using System;
using Engine.Devices;
using Engine.Objects;
using Engine.SceneManagement;
using Engine.Storage;
using Engine.UI;
using Game.Core;
using Game.Tests.Support;
using Game.UI;
using Xunit;
using Controls = Game.Tests.UI.MenuNavigationTests.Controls;

namespace Game.Tests.UI;

/// <summary>The settings' second page as a player uses it on the title screen: rebinding keys and setting the accessibility choices.</summary>
public sealed class AccessPageTests
{
    /// <summary>
    /// Upper limit of 1800 frames on the wait for the title screen, so that a scene that fails to
    /// load cannot keep the test running forever.
    /// </summary>
    private const int TITLE_FRAMES = 60 * 30;

    /// <summary>Window shapes: 16:9, 21:9 and 4:3 landscape, and a 9:19.5 phone with its notch and home bar.</summary>
    public static readonly TheoryData<int, int, float, float, float, float, int> Shapes = WithScales(new (int, int, float, float, float, float)[]
    {
        (1280, 720, 0f, 0f, 0f, 0f),
        (1680, 720, 60f, 0f, 60f, 24f),
        (960, 720, 0f, 0f, 0f, 0f),
        (720, 1560, 0f, 132f, 0f, 68f),
    });

    /// <summary>
    /// Inactive objects are included because the tests need the panel before it is opened. It is
    /// looked up on each call, so a second engine in the same test gets its own panel and not the
    /// first one's.
    /// </summary>
    private static SettingsPanel Panel => EngineObject.FindObjectOfType<SettingsPanel>(includeInactive: true)!;

    /// <summary>
    /// Runs two engines one after the other on the same data folder, to show that a rebound key
    /// outlives a restart and that restoring the defaults removes it from storage.
    /// </summary>
    [Fact]
    public void A_key_pressed_after_its_button_becomes_the_actions_key_a_taken_one_is_refused_and_Esc_backs_out_a_step_at_a_time()
    {
        GameHost first = Title();
        string dataPath = first.DataPath;
        SettingsPanel panel = OpenAccessPage(first);
        // The label, the button and the action share one index in REBINDABLE, so the tests look up
        // a slot by its action and do not depend on the order on screen.
        Text jump = panel.bindTexts[Array.IndexOf(KeyBindings.REBINDABLE, InputAction.Jump)];
        Text slide = panel.bindTexts[Array.IndexOf(KeyBindings.REBINDABLE, InputAction.Slide)];
        Assert.Equal("W / UP ARROW / SPACE", jump.Content);

        Press(panel.bindButtons[Array.IndexOf(KeyBindings.REBINDABLE, InputAction.Jump)], first);
        Assert.Equal(InputAction.Jump, panel.ListeningFor);
        Key(first, KeyCode.J);
        Assert.Null(panel.ListeningFor);
        // The new key replaces the first of the three; the other two stay.
        Assert.Equal("J / UP ARROW / SPACE", jump.Content);
        Assert.Equal("JUMP IS NOW J", panel.bindingStatus!.Content);

        Press(panel.bindButtons[Array.IndexOf(KeyBindings.REBINDABLE, InputAction.Slide)], first);
        Key(first, KeyCode.A);
        Assert.Equal("A IS ALREADY LEFT", panel.bindingStatus.Content);
        // The refused key leaves the slide keys as they were.
        Assert.Equal("S / DOWN ARROW", slide.Content);

        // While a key is awaited Esc only gives up waiting; then it leaves the page; then it closes the panel.
        Press(panel.bindButtons[Array.IndexOf(KeyBindings.REBINDABLE, InputAction.Slide)], first);
        Key(first, KeyCode.Escape);
        Assert.Equal("SLIDE KEEPS ITS KEYS", panel.bindingStatus.Content);
        Assert.True(panel.IsOpen && panel.IsOnAccessPage);
        Key(first, KeyCode.Escape);
        Assert.True(panel.IsOpen && !panel.IsOnAccessPage);
        Key(first, KeyCode.Escape);
        Assert.False(panel.IsOpen);
        // Stop keeps the data folder, where Dispose would delete it and the second start would
        // find no stored key. The second host's using removes the folder at the end.
        first.Stop();

        using GameHost second = Title(dataPath);
        SettingsPanel again = OpenAccessPage(second);
        Assert.Equal("J / UP ARROW / SPACE", again.bindTexts[Array.IndexOf(KeyBindings.REBINDABLE, InputAction.Jump)].Content);
        Press(again.defaultKeysButton!, second);
        Assert.Equal("W / UP ARROW / SPACE", again.bindTexts[Array.IndexOf(KeyBindings.REBINDABLE, InputAction.Jump)].Content);
        // Defaults are restored by deleting the stored entry, not by storing W, so the label and
        // the storage are both checked.
        Assert.False(PlayerPrefs.HasKey(KeyBindings.StoreKey(InputAction.Jump)));
    }

    /// <summary>
    /// Reaches the slot with the pad alone, then tries a taken button, a free one, a taken d-pad
    /// direction and Back in turn. The focus stays on the slot throughout, so a plain confirm
    /// starts the next attempt.
    /// </summary>
    [Fact]
    public void With_only_a_pad_a_slot_takes_the_next_button_refuses_a_taken_one_gives_up_on_Back_and_DEFAULT_KEYS_restores_it()
    {
        using GameHost game = MenuNavigationTests.OpenTitle();
        Controls pad = Controls.Pad;
        SettingsPanel panel = Panel;
        pad.GoTo(game, "SETTINGS");
        pad.Confirm(game);
        game.StepSeconds(0.5);
        pad.GoTo(game, panel.accessButton!);
        pad.Confirm(game);
        game.StepSeconds(0.3);
        Assert.True(panel.IsOnAccessPage);
        int jump = Array.IndexOf(KeyBindings.REBINDABLE, InputAction.Jump);
        Text jumpPad = panel.padBindTexts[jump];
        Assert.Equal("A / D-UP", jumpPad.Content);

        // The A that pressed the slot is not the answer, and B, taken by slide, is refused rather than leaving the page.
        pad.GoTo(game, panel.padBindButtons[jump]);
        pad.Confirm(game);
        Assert.Equal(InputAction.Jump, panel.ListeningForPad);
        Assert.Equal("...", jumpPad.Content);
        Controls.Press(game, GamepadButton.B);
        Assert.Null(panel.ListeningForPad);
        Assert.Equal("B IS ALREADY SLIDE", panel.bindingStatus!.Content);
        Assert.True(panel.IsOpen && panel.IsOnAccessPage);
        // The confirm that follows relies on this: it presses whatever has the focus.
        Assert.Same(panel.padBindButtons[jump], FocusNavigator.Current.Focused);

        pad.Confirm(game);
        Controls.Press(game, GamepadButton.X);
        Assert.Equal("JUMP IS NOW X", panel.bindingStatus.Content);
        // X takes the place of A, and the d-pad direction beside it is kept.
        Assert.Equal("X / D-UP", jumpPad.Content);

        // A d-pad press while a button is awaited is the answer, not a move of the focus.
        pad.Confirm(game);
        Controls.Press(game, GamepadButton.DpadDown);
        Assert.Equal("D-DOWN IS ALREADY SLIDE", panel.bindingStatus.Content);
        Assert.Same(panel.padBindButtons[jump], FocusNavigator.Current.Focused);

        pad.Confirm(game);
        Controls.Press(game, GamepadButton.Back);
        Assert.Equal("JUMP KEEPS ITS BUTTONS", panel.bindingStatus.Content);
        Assert.Equal("X / D-UP", jumpPad.Content);
        // Giving up must not drop the earlier choice: X is still stored from the attempt before.
        Assert.True(PlayerPrefs.HasKey(KeyBindings.PadStoreKey(InputAction.Jump)));

        pad.GoTo(game, panel.defaultKeysButton!);
        pad.Confirm(game);
        Assert.Equal("A / D-UP", jumpPad.Content);
        Assert.False(PlayerPrefs.HasKey(KeyBindings.PadStoreKey(InputAction.Jump)));

        pad.Back(game);
        game.StepSeconds(0.5);
        Assert.False(panel.IsOpen);
    }

    /// <summary>
    /// Checks that a choice is stored while it differs from its default and that its key is gone
    /// once it is back there.
    /// </summary>
    [Fact]
    public void The_switches_and_the_size_button_store_their_choices_and_a_choice_back_at_its_default_leaves_no_key()
    {
        using GameHost game = Title();
        SettingsPanel panel = OpenAccessPage(game);

        Tap(panel.colourSafeSwitch!, game);
        Tap(panel.reducedMotionSwitch!, game);
        Assert.True(AccessOptions.IsColourSafe());
        Assert.True(AccessOptions.IsReducedMotion());
        // The second tap turns the switch back to its default, off, so its key must disappear.
        Tap(panel.colourSafeSwitch!, game);
        Assert.False(AccessOptions.IsColourSafe());
        Assert.False(PlayerPrefs.HasKey(AccessOptions.COLOUR_SAFE_KEY));

        var seen = new System.Collections.Generic.List<string>();
        // Three presses go once round the sizes, from 100 through 125 and 150 back to 100. Label
        // and stored value are noted together, so a label that runs ahead of the setting fails
        // too.
        for (int i = 0; i < 3; i++)
        {
            Press(panel.interfaceScaleButton!, game);
            seen.Add(panel.interfaceScaleText!.Content + "=" + AccessOptions.InterfaceScalePercent());
        }

        Assert.Equal(new[] { "125 %=125", "150 %=150", "100 %=100" }, seen);
        Assert.False(PlayerPrefs.HasKey(AccessOptions.INTERFACE_SCALE_KEY));
    }

    /// <summary>
    /// Runs 12 cases, four window shapes at three sizes. The window, the insets and the size are
    /// set before the scene loads, so the title screen is built with them in place.
    /// </summary>
    [Theory]
    [MemberData(nameof(Shapes))]
    public void Both_pages_stay_inside_the_safe_area_at_every_interface_size(int width, int height, float left, float top, float right, float bottom, int percent)
    {
        using GameHost game = GameHost.Start();
        game.Context.ScreenWidth = width;
        game.Context.ScreenHeight = height;
        Screen.SetSafeAreaInsets(left, top, right, bottom);
        // The smallest size is left unset, so that case runs on the default with nothing stored.
        if (percent > AccessOptions.MIN_SCALE_PERCENT)
        {
            AccessOptions.SetInterfaceScalePercent(percent);
        }

        game.Context.LoadInitialScene(0);
        game.Host.StepUntil(() => SceneManager.ActiveScene.BuildIndex == Constants.MAINMENU_SCENE_NAME && EngineObject.FindObjectOfType<MainMenuScreen>() is not null, TITLE_FRAMES);
        game.Step(2);
        InterfaceScale scale = GameObject.Find("Global/OverlayCanvas")!.GetComponent<InterfaceScale>()!;
        // The applied scale may fall short of the chosen one where the window lacks room, but
        // never below 1. At 150 the range is 1 to 1.5001, the last digit allowing for float
        // rounding.
        Assert.InRange(scale.Applied, 1f, percent / 100f + 0.0001f);

        SettingsPanel panel = Panel;
        Global.Instance!.GameE.ToggleSettings.Invoke();
        game.StepSeconds(1);
        AssertInsideSafeArea(panel.mainPage!, width, height, left, top, right, bottom);
        panel.ShowAccessPage();
        game.Step(2);
        AssertInsideSafeArea(panel.accessPage!, width, height, left, top, right, bottom);
    }

    /// <summary>
    /// At 960 by 720 a choice of 125 % is given in full, while 150 % is cut to about 1.33; at 1680
    /// by 720 there is no room to enlarge at all.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 150, 1.149f)]
    [InlineData(960, 720, 125, 1.25f)]
    [InlineData(960, 720, 150, 1.327f)]
    [InlineData(1680, 720, 150, 1f)]
    public void A_larger_interface_is_given_as_far_as_the_window_has_room_for_it(int width, int height, int percent, float expected)
    {
        float baseScale = Canvas.MatchScale(width, height, new System.Numerics.Vector2(1080f, 1920f), 0.5f);
        // Both sides are compared after rounding to two decimals, so 1.149 stands for 1.15.
        Assert.Equal(expected, InterfaceScale.Allowed(percent, baseScale, width, height), 2);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_menu_backdrop_stands_still_under_reduced_motion(bool reduced)
    {
        using GameHost game = GameHost.Start();
        // Set before the scroller exists, so the choice holds from its first frame.
        AccessOptions.SetReducedMotion(reduced);
        var strip = new GameObject("Strip");
        RectTransform rect = strip.AddComponent<RectTransform>();
        strip.AddComponent<ParallaxScroller>().speed = 40f;
        game.StepSeconds(1);

        // A speed of 40 over one second moves the strip 40 units to the left. Rounding to whole
        // units absorbs small differences in frame time.
        Assert.Equal(reduced ? 0f : -40f, rect.AnchoredPosition.X, 0);
    }

    /// <summary>
    /// Pairs each shape with each interface size, so a shape added to the list brings three more
    /// cases.
    /// </summary>
    private static TheoryData<int, int, float, float, float, float, int> WithScales((int, int, float, float, float, float)[] shapes)
    {
        var data = new TheoryData<int, int, float, float, float, float, int>();
        foreach ((int w, int h, float l, float t, float r, float b) in shapes)
        {
            foreach (int percent in new[] { 100, 125, 150 })
            {
                data.Add(w, h, l, t, r, b, percent);
            }
        }

        return data;
    }

    /// <summary>
    /// The insets are distances from the window's edges, with Y growing downwards. For the 720 by
    /// 1560 phone with 132 at the top and 68 at the bottom, the card must lie within 0..720 across
    /// and 132..1492 down. Half a pixel of slack allows for rounding.
    /// </summary>
    private static void AssertInsideSafeArea(GameObject card, int width, int height, float left, float top, float right, float bottom)
    {
        UiRect rect = ((RectTransform)card.Transform).GetScreenRect();
        const float SLACK = 0.5f;
        Assert.True(
            rect.X >= left - SLACK && rect.XMax <= width - right + SLACK && rect.Y >= top - SLACK && rect.YMax <= height - bottom + SLACK,
            $"{card.Name} at {rect.X}..{rect.XMax} x {rect.Y}..{rect.YMax} leaves the safe area {left}..{width - right} x {top}..{height - bottom}.");
    }

    /// <summary>
    /// Starts at scene 0 and steps until the main menu scene is active and its screen exists, then
    /// two frames more. The caller owns the host and must dispose of it, or stop it to keep the
    /// folder for a restart.
    /// </summary>
    private static GameHost Title(string? dataPath = null)
    {
        GameHost game = GameHost.Start(dataPath);
        game.Context.LoadInitialScene(0);
        game.Host.StepUntil(() => SceneManager.ActiveScene.BuildIndex == Constants.MAINMENU_SCENE_NAME && EngineObject.FindObjectOfType<MainMenuScreen>() is not null, TITLE_FRAMES);
        game.Step(2);
        return game;
    }

    /// <summary>
    /// Expects the panel to be closed, because the event toggles it and would close an open one.
    /// </summary>
    private static SettingsPanel OpenAccessPage(GameHost game)
    {
        SettingsPanel panel = Panel;
        Global.Instance!.GameE.ToggleSettings.Invoke();
        game.StepSeconds(0.3);
        Press(panel.accessButton!, game);
        Assert.True(panel.IsOnAccessPage);

        // The switches take their buttons at their first frame.
        game.StepSeconds(0.3);
        return panel;
    }

    /// <summary>
    /// Presses the button directly, without pointer or focus, then runs one frame so the game can
    /// react before the test looks.
    /// </summary>
    private static void Press(Button button, GameHost game)
    {
        button.Press();
        game.Step();
    }

    /// <summary>
    /// Waits for the slide to end, at most 120 frames, so that a following tap meets a switch at
    /// rest.
    /// </summary>
    private static void Tap(Switch toggle, GameHost game)
    {
        toggle.GetComponent<Button>()!.Press();
        game.Host.StepUntil(() => !toggle.IsSliding, maxFrames: 120);
    }

    /// <summary>
    /// Holds the key for one frame and releases it for another. Without the released frame,
    /// pressing Esc several times in a row would look like one long press.
    /// </summary>
    private static void Key(GameHost game, KeyCode key)
    {
        InputFeed.Current.SetKey(key, true);
        game.Step();
        InputFeed.Current.SetKey(key, false);
        game.Step();
    }
}
