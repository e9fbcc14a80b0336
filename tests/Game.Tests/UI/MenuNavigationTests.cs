/*
 * Drives the title screen and its panels by writing key and button states into InputFeed and
 * stepping the host, then reads the result from FocusNavigator.Current and from each panel's
 * IsOpen. Each test starts its own GameHost through OpenTitle and disposes of it at the end. The
 * theories resolve a scheme name to a Controls instance, so the same steps run once with the
 * keyboard and once with the gamepad. Controls turns an intent such as confirm, back or go to a
 * button into presses spread over frames, and panels need further stepping before their state is
 * checked.
 */
using System;
using System.Collections.Generic;
using Engine.Devices;
using Engine.Objects;
using Engine.UI;
using Game.Core;
using Game.Tests.Support;
using Game.UI;
using Xunit;

namespace Game.Tests.UI;

/// <summary>The title screen and its panels used with only the keyboard or only a gamepad, through the host's input path.</summary>
public sealed class MenuNavigationTests
{
    /// <summary>
    /// Turns the 30 seconds allowed for the title screen into a frame limit: 60 * 30 = 1800 frames.
    /// </summary>
    private const int FRAMES_PER_SECOND = 60;

    public static TheoryData<string> Schemes => new() { "pad", "keyboard" };

    [Fact]
    public void Tab_goes_over_the_title_screen_top_to_bottom_and_left_to_right_and_round_and_Shift_Tab_goes_back()
    {
        using GameHost game = OpenTitle();
        var seen = new List<Button>();
        // Taken before the first Tab, and the loop then runs count + 1 times. With five buttons,
        // seen has six entries, and seen[5] must be the same button as seen[0].
        int count = FocusNavigator.Current.Buttons().Count;
        for (int i = 0; i <= count; i++)
        {
            Controls.Keyboard.Next(game);
            seen.Add(FocusNavigator.Current.Focused!);
        }

        Assert.True(count >= 5, $"only {count} buttons on the title screen");
        Assert.Same(seen[0], seen[count]);
        // With count + 1 entries and the last equal to the first, count distinct buttons means
        // that no other button came up twice and none was skipped.
        Assert.Equal(count, new HashSet<Button>(seen).Count);
        Assert.Contains(seen, b => Label(b) == "PLAY");
        Assert.Contains(seen, b => Label(b) == "SETTINGS");
        for (int i = 1; i < count; i++)
        {
            UiRect before = Rect(seen[i - 1]);
            UiRect after = Rect(seen[i]);
            // Two buttons share a row when their centres differ in height by at most half the
            // smaller height. With heights 40 and 30 the limit is 15: centres 10 apart must run
            // left to right, centres 20 apart must run downwards, with Y growing towards the
            // bottom.
            bool sameRow = Math.Abs(before.Center.Y - after.Center.Y) <= Math.Min(before.Height, after.Height) * 0.5f;
            Assert.True(sameRow ? after.Center.X > before.Center.X : after.Center.Y > before.Center.Y, $"{Label(seen[i - 1])} then {Label(seen[i])}");
        }

        // The focus has come round to the first button, so one step back must wrap to the last,
        // seen[count - 1]. Shift has to stay down during the whole Tab press, which is why Hold is
        // used here and not Press.
        Hold(game, KeyCode.LeftShift, true);
        Controls.Keyboard.Next(game);
        Hold(game, KeyCode.LeftShift, false);
        Assert.Same(seen[count - 1], FocusNavigator.Current.Focused);
    }

    [Theory]
    [MemberData(nameof(Schemes))]
    public void The_settings_panel_opens_turns_the_music_off_and_closes_with_one_kind_of_input_only(string scheme)
    {
        Controls controls = Controls.Named(scheme);
        using GameHost game = OpenTitle();
        // Inactive objects are included because the lookup comes before the panel is opened.
        SettingsPanel panel = EngineObject.FindObjectOfType<SettingsPanel>(includeInactive: true)!;
        // The switch toggles, so the later check for music off means something only if the music
        // starts on.
        Assert.True(SoundSetting.IsMusicOn());

        controls.GoTo(game, "SETTINGS");
        controls.Confirm(game);
        game.StepSeconds(0.5);
        Assert.True(panel.IsOpen);

        // The panel opened over a screen the player was moving through starts with a focus of its own.
        Assert.True(panel.GameObject.GetComponent<FocusScope>()!.Holds(FocusNavigator.Current.Focused!.GameObject));
        // Targets the button object itself, so the switch needs no label to be found.
        controls.GoTo(game, panel.musicSwitch!.Button!);
        controls.Confirm(game);
        game.StepSeconds(1);
        Assert.False(SoundSetting.IsMusicOn());

        controls.Back(game);
        game.StepSeconds(0.5);
        Assert.False(panel.IsOpen);
        Assert.False(panel.GameObject.ActiveSelf);
        // This lookup leaves inactive objects out, so it also requires the title screen to be
        // showing again.
        Assert.Equal("PLAY", Label(EngineObject.FindObjectOfType<MainMenuScreen>()!.playButton!));
    }

    [Theory]
    [MemberData(nameof(Schemes))]
    public void Backing_out_of_the_game_mode_pop_up_closes_it_and_leaves_the_title_screen_as_it_was(string scheme)
    {
        Controls controls = Controls.Named(scheme);
        using GameHost game = OpenTitle();
        controls.GoTo(game, "PLAY");
        controls.Confirm(game);
        game.StepSeconds(0.5);
        BasePanel modes = EngineObject.FindObjectOfType<Game.Competition.PopupGameMode>()!;
        Assert.True(modes.IsOpen);

        controls.Back(game);
        game.StepSeconds(0.5);

        Assert.False(modes.IsOpen);
        // Despite its name, the constant is compared with a build index: the check is that backing
        // out loaded no other scene.
        Assert.Equal(Constants.MAINMENU_SCENE_NAME, Engine.SceneManagement.SceneManager.ActiveScene.BuildIndex);
    }

    [Fact]
    public void Enter_plays_from_the_title_screen_until_a_button_has_the_focus_and_then_presses_that_button()
    {
        using GameHost game = OpenTitle();
        BasePanel modes = EngineObject.FindObjectOfType<Game.Competition.PopupGameMode>(includeInactive: true)!;
        Controls.Keyboard.Confirm(game);
        game.StepSeconds(0.5);
        Assert.True(modes.IsOpen);
        // The pop-up opened although no button had the focus, so Enter acted on the screen itself.
        Assert.Null(FocusNavigator.Current.Focused);
        Controls.Keyboard.Back(game);
        game.StepSeconds(0.5);
        Assert.False(modes.IsOpen);

        // The same key now has a focused button to press. The pop-up must stay closed, or Enter
        // would have done both things at once.
        Controls.Keyboard.GoTo(game, "SETTINGS");
        Controls.Keyboard.Confirm(game);
        game.StepSeconds(0.5);

        Assert.True(EngineObject.FindObjectOfType<SettingsPanel>(includeInactive: true)!.IsOpen);
        Assert.False(modes.IsOpen);
    }

    /// <summary>
    /// Waits for the title screen to exist, then runs one more second before handing the game over.
    /// The caller owns the returned host and must dispose of it.
    /// </summary>
    internal static GameHost OpenTitle()
    {
        GameHost game = GameHost.Start(loadFirstScene: true);
        game.Host.StepUntil(() => EngineObject.FindObjectOfType<MainMenuScreen>() is not null, maxFrames: FRAMES_PER_SECOND * 30);
        game.StepSeconds(1);
        return game;
    }

    /// <summary>
    /// Uses the first Text found under the button, and an empty string when there is none.
    /// </summary>
    internal static string Label(Button button) => button.GetComponentInChildren<Text>()?.Content ?? "";

    private static UiRect Rect(Button button) => button.GetComponent<RectTransform>()!.GetScreenRect();

    /// <summary>
    /// Sets the key and steps a single frame, leaving it in that state until the next call. Each
    /// call with true needs a matching one with false.
    /// </summary>
    private static void Hold(GameHost game, KeyCode key, bool down)
    {
        InputFeed.Current.SetKey(key, down);
        game.Step();
    }

    /// <summary>One way of playing without a pointer: the keyboard (Tab, Enter, Esc) or a gamepad (the d-pad along the fewest moves to the button, A, B).</summary>
    internal sealed class Controls
    {
        /// <summary>
        /// The constructor is private and called only for Keyboard and Pad, which lets the methods
        /// tell the schemes apart by comparing references.
        /// </summary>
        public static readonly Controls Keyboard = new("keyboard");

        public static readonly Controls Pad = new("pad");

        /// <summary>
        /// Y points down, so up is (0, -1). The order settles ties: of two equally short routes,
        /// the one found through the earlier entry wins.
        /// </summary>
        private static readonly (GamepadButton Button, System.Numerics.Vector2 Way)[] _dpad =
        {
            (GamepadButton.DpadUp, new(0f, -1f)),
            (GamepadButton.DpadDown, new(0f, 1f)),
            (GamepadButton.DpadLeft, new(-1f, 0f)),
            (GamepadButton.DpadRight, new(1f, 0f)),
        };

        private readonly string _name;

        private Controls(string name)
        {
            _name = name;
        }

        public void Confirm(GameHost game)
        {
            if (this == Pad)
            {
                Press(game, GamepadButton.A);
            }
            else
            {
                Press(game, KeyCode.Return);
            }
        }

        public void Back(GameHost game)
        {
            if (this == Pad)
            {
                Press(game, GamepadButton.B);
            }
            else
            {
                Press(game, KeyCode.Escape);
            }
        }

        /// <summary>
        /// Sends Tab whichever instance it is called on; GoTo uses it for the keyboard only.
        /// </summary>
        public void Next(GameHost game) => Press(game, KeyCode.Tab);

        public void GoTo(GameHost game, string label) => GoTo(game, b => Label(b) == label, label);

        public void GoTo(GameHost game, Button target) => GoTo(game, b => b == target, target.GameObject.Name);

        /// <summary>
        /// Any name other than "pad" gives the keyboard, so a misspelt scheme runs the keyboard
        /// case without an error.
        /// </summary>
        public static Controls Named(string name) => name == Pad._name ? Pad : Keyboard;

        public override string ToString() => _name;

        /// <summary>
        /// Holds the button for two frames and releases it for two, so that the next press of the
        /// same button arrives as a new one and not as a longer hold.
        /// </summary>
        public static void Press(GameHost game, GamepadButton button)
        {
            InputFeed.Current.SetGamepadButton(button, true);
            game.Step(2);
            InputFeed.Current.SetGamepadButton(button, false);
            game.Step(2);
        }

        public static void Press(GameHost game, KeyCode key)
        {
            InputFeed.Current.SetKey(key, true);
            game.Step(2);
            InputFeed.Current.SetKey(key, false);
            game.Step(2);
        }

        // The keyboard tabs along; the pad finds the fewest d-pad presses from the focused button to the one wanted over
        // the moves the navigator makes (a move goes to the nearest button that way, so aiming straight at a button may
        // pass it by), then presses them as a player would.
        private void GoTo(GameHost game, Func<Button, bool> wanted, string name)
        {
            // The focus is checked before each press, so a button up to 19 presses away is
            // accepted and a focus going round in circles ends in the failure below.
            for (int tries = 0; tries < 20; tries++)
            {
                Button? focused = FocusNavigator.Current.Focused;
                if (focused is not null && wanted(focused))
                {
                    return;
                }

                if (this == Keyboard)
                {
                    Next(game);
                    continue;
                }

                // With no focus there is nowhere to search from, so one press down is made first.
                // The route is worked out afresh after each press, which is why only its first
                // step is needed.
                Press(game, focused is null ? GamepadButton.DpadDown : FirstPressTowards(focused, wanted, name));
            }

            Assert.Fail($"the {_name} never reached {name}; the focus is on {(FocusNavigator.Current.Focused is { } f ? Label(f) : "nothing")}");
        }

        // Tries each way from each button reached, breadth first, and puts the focus back where it was.
        private static GamepadButton FirstPressTowards(Button focused, Func<Button, bool> wanted, string name)
        {
            FocusNavigator focus = FocusNavigator.Current;
            var first = new Dictionary<Button, GamepadButton>();
            var queue = new Queue<Button>();
            queue.Enqueue(focused);
            // Marks the start as visited. The value itself is not read, because moves out of the
            // start record their own button.
            first[focused] = GamepadButton.DpadDown;
            GamepadButton? found = null;
            while (found is null && queue.Count > 0)
            {
                Button from = queue.Dequeue();
                foreach ((GamepadButton button, System.Numerics.Vector2 way) in _dpad)
                {
                    // The search moves the real focus, so it must return to the same button before
                    // each way is tried.
                    focus.Focus(from);
                    focus.Move(way);
                    Button to = focus.Focused!;
                    if (!first.ContainsKey(to))
                    {
                        // Each button remembers the press that began its route. If right leads
                        // from A to B and down from B to C, both B and C store DpadRight.
                        first[to] = from == focused ? button : first[from];
                        queue.Enqueue(to);
                        found ??= wanted(to) ? first[to] : null;
                    }
                }
            }

            // Undoes the probing before the real press is made, which must start from the button
            // the player is on.
            focus.Focus(focused);
            Assert.True(found is not null, $"no d-pad presses lead from {Label(focused)} to {name}");
            return found!.Value;
        }
    }
}
