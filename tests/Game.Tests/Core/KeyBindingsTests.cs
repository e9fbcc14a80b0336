/*
 * Checks how keys and gamepad buttons are rebound, refused, stored and restored, and that a
 * running InputHandler follows the change. KeyBindings keeps its lists in PlayerPrefs, so a second
 * table, the run or a later game on the same data path sees what the first one wrote. Each action
 * has a list whose first entry is the primary one; binding replaces that entry and keeps the
 * spares. Keys and pad buttons follow the same pattern under separate store keys, so most tests
 * come in pairs. A GameHost must be started before any table is built.
 */
using System.Collections.Generic;
using Engine.Devices;
using Engine.Objects;
using Engine.Storage;
using Game.Core;
using Game.Run;
using Game.Tests.Support;
using Xunit;

namespace Game.Tests.Core;

/// <summary>The run's keys as the player rebinds them: what is taken, what is refused, and what the run then answers to.</summary>
public sealed class KeyBindingsTests
{
    /// <summary>
    /// Columns are the action, the key asked for, the expected refusal (empty when the key is
    /// taken) and the action's full list afterwards. Jump starts as W, UpArrow, Space, so binding J
    /// gives J, UpArrow, Space. A refused row must show the unchanged defaults. A spare key of
    /// another action blocks just as its primary does: Space is refused to Slide because it is
    /// Jump's third key.
    /// </summary>
    public static TheoryData<InputAction, KeyCode, string, KeyCode[]> BindTable => new()
    {
        { InputAction.Jump, KeyCode.J, "", new[] { KeyCode.J, KeyCode.UpArrow, KeyCode.Space } },
        { InputAction.Pause, KeyCode.P, "", new[] { KeyCode.P } },

        // An action's own spare key becomes its primary key without being listed twice.
        { InputAction.Left, KeyCode.LeftArrow, "", new[] { KeyCode.LeftArrow } },
        { InputAction.Jump, KeyCode.A, "A IS ALREADY LEFT", new[] { KeyCode.W, KeyCode.UpArrow, KeyCode.Space } },
        { InputAction.Left, KeyCode.RightArrow, "RIGHT ARROW IS ALREADY RIGHT", new[] { KeyCode.A, KeyCode.LeftArrow } },
        { InputAction.Slide, KeyCode.Space, "SPACE IS ALREADY JUMP", new[] { KeyCode.S, KeyCode.DownArrow } },
        { InputAction.Slide, KeyCode.Escape, "ESC IS KEPT FOR MENUS", new[] { KeyCode.S, KeyCode.DownArrow } },
        { InputAction.Right, KeyCode.Return, "ENTER IS KEPT FOR MENUS", new[] { KeyCode.D, KeyCode.RightArrow } },
    };

    [Theory]
    [MemberData(nameof(BindTable))]
    public void A_key_is_taken_unless_another_action_or_the_menus_hold_it(InputAction action, KeyCode key, string refusal, KeyCode[] keysAfter)
    {
        using GameHost game = GameHost.Start();
        var bindings = new KeyBindings();

        bool bound = bindings.TryBind(action, key, out string said);

        // The return value and the message must agree: success comes with an empty text, a refusal
        // with a reason to show.
        Assert.Equal(refusal.Length == 0, bound);
        Assert.Equal(refusal, said);
        Assert.Equal(keysAfter, bindings.KeysOf(action).ToArray());

        // What a refusal leaves is what a fresh read of the store finds: nothing half-written.
        Assert.Equal(keysAfter, new KeyBindings().KeysOf(action).ToArray());
    }

    [Fact]
    public void A_replaced_key_is_free_for_another_action()
    {
        using GameHost game = GameHost.Start();
        var bindings = new KeyBindings();

        // W is still Jump's primary key here. Once Jump has moved to J, W stands in no list, and
        // the same request succeeds.
        Assert.False(bindings.TryBind(InputAction.Slide, KeyCode.W, out _));
        Assert.True(bindings.TryBind(InputAction.Jump, KeyCode.J, out _));
        Assert.True(bindings.TryBind(InputAction.Slide, KeyCode.W, out _));
        Assert.Equal(new[] { KeyCode.W, KeyCode.DownArrow }, bindings.KeysOf(InputAction.Slide).ToArray());
    }

    [Fact]
    public void The_run_answers_to_a_new_key_at_once_and_no_longer_to_the_one_it_replaced()
    {
        using GameHost game = GameHost.Start();
        InputHandler input = new GameObject("Player").AddComponent<InputHandler>();
        // The handler is switched on explicitly before the presses, which are then sent frame by
        // frame.
        input.EnableRead();
        var raised = new List<string>();
        input.OnJumpButtonPressed += () => raised.Add("jump");
        input.OnRightButtonPressed += () => raised.Add("right");
        game.Step();

        // The settings panel holds its own table; the run sees the change through the store.
        var settings = new KeyBindings();
        Assert.True(settings.TryBind(InputAction.Jump, KeyCode.J, out _));
        Press(game, KeyCode.W);
        Press(game, KeyCode.J);
        Press(game, KeyCode.Space);
        // W is silent because J replaced it; J and the untouched spare Space account for one jump
        // each.
        Assert.Equal(new[] { "jump", "jump" }, raised);

        settings.RestoreDefaults();
        raised.Clear();
        Press(game, KeyCode.J);
        Press(game, KeyCode.W);
        Press(game, KeyCode.A);
        // J is silent again and W jumps. A is a key of the Left action, and the event the handler
        // raises for it is OnRightButtonPressed; the pad test expects the mirrored pairing for
        // Right.
        Assert.Equal(new[] { "jump", "right" }, raised);
    }

    [Fact]
    public void A_binding_written_into_the_store_by_anyone_is_read_at_the_next_refresh_and_a_wiped_store_brings_the_defaults_back()
    {
        using GameHost game = GameHost.Start();
        var bindings = new KeyBindings();
        // This early refresh makes the table read the store once, so the next one has to notice a
        // change and not merely load for the first time.
        bindings.Refresh();

        // The stored text is the whole list, not just the primary key: "J" alone leaves Jump with
        // one key and no spares.
        PlayerPrefs.SetString(KeyBindings.StoreKey(InputAction.Jump), "J");
        PlayerPrefs.SetString(KeyBindings.PadStoreKey(InputAction.Jump), "X");
        bindings.Refresh();
        Assert.Equal(new[] { KeyCode.J }, bindings.KeysOf(InputAction.Jump).ToArray());
        Assert.Equal(new[] { GamepadButton.X }, bindings.ButtonsOf(InputAction.Jump).ToArray());

        // With the entries gone, the next refresh must return to the defaults and not keep J and
        // X.
        PlayerPrefs.DeleteAll();
        bindings.Refresh();
        Assert.Equal(KeyBindings.Defaults(InputAction.Jump), bindings.KeysOf(InputAction.Jump).ToArray());
        Assert.Equal(KeyBindings.PadDefaults(InputAction.Jump), bindings.ButtonsOf(InputAction.Jump).ToArray());
    }

    [Fact]
    public void Bindings_survive_a_restart_and_the_defaults_restored_leave_nothing_stored()
    {
        // The hosts are stopped by hand because each must be closed before the next one opens the
        // same data path. The path is read while the first host is still running.
        GameHost first = GameHost.Start();
        string dataPath = first.DataPath;
        Assert.True(new KeyBindings().TryBind(InputAction.Left, KeyCode.Q, out _));
        first.Stop();

        GameHost second = GameHost.Start(dataPath);
        var bindings = new KeyBindings();
        Assert.Equal(new[] { KeyCode.Q, KeyCode.LeftArrow }, bindings.KeysOf(InputAction.Left).ToArray());
        bindings.RestoreDefaults();
        Assert.Equal(KeyBindings.Defaults(InputAction.Left), bindings.KeysOf(InputAction.Left).ToArray());
        second.Stop();

        using GameHost third = GameHost.Start(dataPath);
        Assert.Equal(KeyBindings.Defaults(InputAction.Left), new KeyBindings().KeysOf(InputAction.Left).ToArray());
        foreach (InputAction action in KeyBindings.REBINDABLE)
        {
            // Defaults are expressed by the absence of an entry, so no action may leave a key
            // behind, not even one that was never rebound.
            Assert.False(PlayerPrefs.HasKey(KeyBindings.StoreKey(action)));
        }
    }

    /// <summary>
    /// Columns are as in BindTable, with buttons in place of keys. Jump starts as A, DpadUp and
    /// Slide as B, DpadDown, while Left and Pause have a single button. For Pause the menu rule is
    /// checked ahead of other actions: A belongs to Jump, yet the refusal names the pause menu.
    /// </summary>
    public static TheoryData<InputAction, GamepadButton, string, GamepadButton[]> PadBindTable => new()
    {
        { InputAction.Jump, GamepadButton.X, "", new[] { GamepadButton.X, GamepadButton.DpadUp } },
        { InputAction.Slide, GamepadButton.LB, "", new[] { GamepadButton.LB, GamepadButton.DpadDown } },
        { InputAction.Pause, GamepadButton.Y, "", new[] { GamepadButton.Y } },

        // An action's own spare button becomes its primary button without being listed twice.
        { InputAction.Jump, GamepadButton.DpadUp, "", new[] { GamepadButton.DpadUp } },
        { InputAction.Slide, GamepadButton.A, "A IS ALREADY JUMP", new[] { GamepadButton.B, GamepadButton.DpadDown } },
        { InputAction.Left, GamepadButton.DpadRight, "D-RIGHT IS ALREADY RIGHT", new[] { GamepadButton.DpadLeft } },
        { InputAction.Jump, GamepadButton.Start, "START IS ALREADY PAUSE", new[] { GamepadButton.A, GamepadButton.DpadUp } },
        { InputAction.Jump, GamepadButton.Back, "BACK IS KEPT FOR MENUS", new[] { GamepadButton.A, GamepadButton.DpadUp } },

        // Pause is pressed again in the pause overlay, where A, B and the d-pad work the menu.
        { InputAction.Pause, GamepadButton.A, "A IS USED IN THE PAUSE MENU", new[] { GamepadButton.Start } },
        { InputAction.Pause, GamepadButton.B, "B IS USED IN THE PAUSE MENU", new[] { GamepadButton.Start } },
        { InputAction.Pause, GamepadButton.DpadLeft, "D-LEFT IS USED IN THE PAUSE MENU", new[] { GamepadButton.Start } },
    };

    [Theory]
    [MemberData(nameof(PadBindTable))]
    public void A_pad_button_is_taken_unless_another_action_the_prompt_or_the_pause_menu_holds_it(InputAction action, GamepadButton button, string refusal, GamepadButton[] buttonsAfter)
    {
        using GameHost game = GameHost.Start();
        var bindings = new KeyBindings();

        bool bound = bindings.TryBindPad(action, button, out string said);

        Assert.Equal(refusal.Length == 0, bound);
        Assert.Equal(refusal, said);
        Assert.Equal(buttonsAfter, bindings.ButtonsOf(action).ToArray());
        // A new table reads the store afresh, so a refusal that had already written something
        // would show here.
        Assert.Equal(buttonsAfter, new KeyBindings().ButtonsOf(action).ToArray());

        // A pad binding never touches the keys.
        Assert.Equal(KeyBindings.Defaults(action), bindings.KeysOf(action).ToArray());
    }

    [Fact]
    public void A_pad_button_given_up_by_one_action_is_free_for_another_and_one_back_at_its_defaults_is_not_stored()
    {
        using GameHost game = GameHost.Start();
        var bindings = new KeyBindings();

        Assert.False(bindings.TryBindPad(InputAction.Slide, GamepadButton.A, out _));
        Assert.True(bindings.TryBindPad(InputAction.Jump, GamepadButton.X, out _));
        Assert.True(bindings.TryBindPad(InputAction.Slide, GamepadButton.A, out _));
        Assert.Equal(new[] { GamepadButton.A, GamepadButton.DpadDown }, bindings.ButtonsOf(InputAction.Slide).ToArray());
        // Slide now differs from its defaults, so it must have an entry.
        Assert.True(PlayerPrefs.HasKey(KeyBindings.PadStoreKey(InputAction.Slide)));

        Assert.True(bindings.TryBindPad(InputAction.Pause, GamepadButton.RB, out _));
        // Moving Pause to RB creates an entry. Going back to Start makes the list equal to the
        // defaults, and the entry has to be removed instead of storing the default list.
        Assert.True(bindings.TryBindPad(InputAction.Pause, GamepadButton.Start, out _));
        Assert.False(PlayerPrefs.HasKey(KeyBindings.PadStoreKey(InputAction.Pause)));
    }

    [Fact]
    public void The_run_answers_to_a_rebound_pad_button_at_once_and_no_longer_to_the_one_it_replaced()
    {
        using GameHost game = GameHost.Start();
        InputHandler input = new GameObject("Player").AddComponent<InputHandler>();
        input.EnableRead();
        var raised = new List<string>();
        input.OnJumpButtonPressed += () => raised.Add("jump");
        input.OnDownButtonPressed += () => raised.Add("down");
        input.OnLeftButtonPressed += () => raised.Add("left");
        game.Step();

        var settings = new KeyBindings();
        Assert.True(settings.TryBindPad(InputAction.Jump, GamepadButton.X, out _));
        Assert.True(settings.TryBindPad(InputAction.Right, GamepadButton.RB, out _));
        // A is silent because X replaced it, X and the spare DpadUp jump, DpadRight is silent
        // because RB replaced it, and RB raises the event that DpadRight raised before, logged as
        // "left".
        Pad(game, GamepadButton.A);
        Pad(game, GamepadButton.X);
        Pad(game, GamepadButton.DpadUp);
        Pad(game, GamepadButton.DpadRight);
        Pad(game, GamepadButton.RB);
        Assert.Equal(new[] { "jump", "jump", "left" }, raised);

        // DEFAULT KEYS puts the pad back too.
        settings.RestoreDefaults();
        raised.Clear();
        Pad(game, GamepadButton.X);
        Pad(game, GamepadButton.A);
        Pad(game, GamepadButton.B);
        Pad(game, GamepadButton.DpadRight);
        // X is silent again, while A, B and DpadRight answer for Jump, Slide and Right.
        Assert.Equal(new[] { "jump", "down", "left" }, raised);
    }

    [Fact]
    public void Pad_bindings_survive_a_restart_and_the_defaults_restored_leave_nothing_stored()
    {
        GameHost first = GameHost.Start();
        string dataPath = first.DataPath;
        var bindings = new KeyBindings();
        // One action is changed on both devices, so the restore has to clear two separate entries
        // and not only the pad's.
        Assert.True(bindings.TryBindPad(InputAction.Slide, GamepadButton.Y, out _));
        Assert.True(bindings.TryBind(InputAction.Slide, KeyCode.K, out _));
        first.Stop();

        GameHost second = GameHost.Start(dataPath);
        var again = new KeyBindings();
        Assert.Equal(new[] { GamepadButton.Y, GamepadButton.DpadDown }, again.ButtonsOf(InputAction.Slide).ToArray());
        again.RestoreDefaults();
        Assert.Equal(KeyBindings.PadDefaults(InputAction.Slide), again.ButtonsOf(InputAction.Slide).ToArray());
        Assert.Equal(KeyBindings.Defaults(InputAction.Slide), again.KeysOf(InputAction.Slide).ToArray());
        second.Stop();

        using GameHost third = GameHost.Start(dataPath);
        Assert.Equal(KeyBindings.PadDefaults(InputAction.Slide), new KeyBindings().ButtonsOf(InputAction.Slide).ToArray());
        // Both store keys are checked for each action, since RestoreDefaults covers keys and pad
        // together.
        foreach (InputAction action in KeyBindings.REBINDABLE)
        {
            Assert.False(PlayerPrefs.HasKey(KeyBindings.PadStoreKey(action)));
            Assert.False(PlayerPrefs.HasKey(KeyBindings.StoreKey(action)));
        }
    }

    [Theory]
    [InlineData("")]
    [InlineData("Z")]
    [InlineData("X,Nope")]
    [InlineData("77")]
    public void A_stored_pad_binding_that_names_no_button_leaves_the_action_on_its_defaults(string stored)
    {
        using GameHost game = GameHost.Start();
        // The text is stored before the table is built, so a fresh table has to cope with it on
        // its first read. One bad name spoils the whole list: "X,Nope" gives the defaults and not
        // X alone. The number row matters because Enum.TryParse accepts numeric text even when no
        // member has that value.
        PlayerPrefs.SetString(KeyBindings.PadStoreKey(InputAction.Jump), stored);

        Assert.Equal(KeyBindings.PadDefaults(InputAction.Jump), new KeyBindings().ButtonsOf(InputAction.Jump).ToArray());
    }

    [Theory]
    [InlineData("")]
    [InlineData("NoSuchKey")]
    [InlineData("Q,None")]
    [InlineData("9999")]
    public void A_stored_binding_that_names_no_key_leaves_the_action_on_its_defaults(string stored)
    {
        using GameHost game = GameHost.Start();
        // As with the pad, the list is taken whole or not at all: "Q,None" must not leave Jump on
        // Q, nor may None count as a key.
        PlayerPrefs.SetString(KeyBindings.StoreKey(InputAction.Jump), stored);

        Assert.Equal(KeyBindings.Defaults(InputAction.Jump), new KeyBindings().KeysOf(InputAction.Jump).ToArray());
    }

    /// <summary>
    /// Taps a key over two frames. The step after the key goes down lets the handler see it held;
    /// without it the press would be over before any frame ran. The step after the release lets the
    /// handler see it up, so the next tap starts from a released key.
    /// </summary>
    private static void Press(GameHost game, KeyCode key)
    {
        InputFeed.Current.SetKey(key, true);
        game.Step();
        InputFeed.Current.SetKey(key, false);
        game.Step();
    }

    /// <summary>
    /// The same two-frame tap for a gamepad button, so one button's press never overlaps the next
    /// in the expected order.
    /// </summary>
    private static void Pad(GameHost game, GamepadButton button)
    {
        InputFeed.Current.SetGamepadButton(button, true);
        game.Step();
        InputFeed.Current.SetGamepadButton(button, false);
        game.Step();
    }
}
