using System;
using Engine.Devices;
using Engine.Hosting;
using Engine.Storage;

namespace Game.Core;

/// <summary>
/// Which keys perform the run's actions. Each action has a primary key the player may rebind and the extra keys it
/// has always had (the arrows, Space); confirm and back stay on Enter and Esc, so a player can always get out of a
/// screen. A binding at its default is not stored at all, so a player who never rebinds leaves the preference store
/// as it was. The store is re-read cheaply every frame, so a change made in the settings takes effect at once.
/// The pad's buttons are bound the same way, each action with buttons of its own. In the menus the pad's A confirms,
/// B backs out and the d-pad moves the focus whatever the run's buttons are; a run action may take any of them except
/// pause, which is pressed again in the pause overlay, a menu, so it keeps to buttons the menus leave alone. The pad's
/// Back gives up a "press a button" prompt and is bound to nothing.
/// </summary>
public sealed class KeyBindings
{
    /// <summary>The actions the settings panel offers to rebind, in the order it lists them.</summary>
    public static readonly InputAction[] REBINDABLE = { InputAction.Left, InputAction.Right, InputAction.Jump, InputAction.Slide, InputAction.Pause };

    /// <summary>Keys that are never bound to a run action: they confirm and back out of every screen.</summary>
    public static readonly KeyCode[] RESERVED = { KeyCode.Escape, KeyCode.Return, KeyCode.KeypadEnter };

    /// <summary>The pad button that is never bound: it gives up the settings panel's "press a button" prompt.</summary>
    public const GamepadButton RESERVED_BUTTON = GamepadButton.Back;

    /// <summary>Buttons the menus answer to, which the pause action may not take.</summary>
    public static readonly GamepadButton[] MENU_BUTTONS = { GamepadButton.A, GamepadButton.B, GamepadButton.DpadUp, GamepadButton.DpadDown, GamepadButton.DpadLeft, GamepadButton.DpadRight };

    private static readonly KeyCode[] _allKeys = Enum.GetValues<KeyCode>();
    private static readonly GamepadButton[] _allButtons = Enum.GetValues<GamepadButton>();
    private static readonly string[] _storeKeys = Array.ConvertAll(REBINDABLE, StoreKey);
    private static readonly string[] _padStoreKeys = Array.ConvertAll(REBINDABLE, PadStoreKey);

    private readonly KeyCode[][] _keys = new KeyCode[REBINDABLE.Length][];
    private readonly string?[] _stored = new string?[REBINDABLE.Length];
    private readonly GamepadButton[][] _buttons = new GamepadButton[REBINDABLE.Length][];
    private readonly string?[] _padStored = new string?[REBINDABLE.Length];
    private PreferenceStore? _readStore;
    private long _readVersion;

    public KeyBindings()
    {
        for (int i = 0; i < REBINDABLE.Length; i++)
        {
            _keys[i] = Defaults(REBINDABLE[i]);
            _buttons[i] = PadDefaults(REBINDABLE[i]);
        }

        Refresh();
    }

    /// <summary>The preference key holding an action's pad buttons when they differ from the defaults.</summary>
    public static string PadStoreKey(InputAction action) => "PAD_BINDING_" + action.ToString().ToUpperInvariant();

    /// <summary>The pad buttons an action has out of the box; the first is the one the player may replace.</summary>
    public static GamepadButton[] PadDefaults(InputAction action) => action switch
    {
        InputAction.Left => new[] { GamepadButton.DpadLeft },
        InputAction.Right => new[] { GamepadButton.DpadRight },
        InputAction.Jump => new[] { GamepadButton.A, GamepadButton.DpadUp },
        InputAction.Slide => new[] { GamepadButton.B, GamepadButton.DpadDown },
        InputAction.Pause => new[] { GamepadButton.Start },
        InputAction.Confirm => new[] { GamepadButton.A },
        InputAction.Back => new[] { GamepadButton.B },
        _ => throw new ArgumentOutOfRangeException(nameof(action), action, "Not an action."),
    };

    /// <summary>The preference key holding an action's keys when they differ from the defaults.</summary>
    public static string StoreKey(InputAction action) => "KEY_BINDING_" + action.ToString().ToUpperInvariant();

    /// <summary>The keys an action has out of the box; the first is the one the player may replace.</summary>
    public static KeyCode[] Defaults(InputAction action) => action switch
    {
        InputAction.Left => new[] { KeyCode.A, KeyCode.LeftArrow },
        InputAction.Right => new[] { KeyCode.D, KeyCode.RightArrow },
        InputAction.Jump => new[] { KeyCode.W, KeyCode.UpArrow, KeyCode.Space },
        InputAction.Slide => new[] { KeyCode.S, KeyCode.DownArrow },
        InputAction.Pause => new[] { KeyCode.Escape },
        InputAction.Confirm => new[] { KeyCode.Return, KeyCode.Space },
        InputAction.Back => new[] { KeyCode.Escape },
        _ => throw new ArgumentOutOfRangeException(nameof(action), action, "Not an action."),
    };

    /// <summary>Picks up a change in the preference store; costs one compare when nothing in the store changed.</summary>
    public void Refresh()
    {
        // The version is taken before the values: a change landing in between is read again next time.
        PreferenceStore store = EngineContext.Current.Preferences;
        long version = store.Version;
        if (ReferenceEquals(store, _readStore) && version == _readVersion)
        {
            return;
        }

        for (int i = 0; i < REBINDABLE.Length; i++)
        {
            string key = _storeKeys[i];
            string? stored = PlayerPrefs.HasKey(key) ? PlayerPrefs.GetString(key) : null;
            if (string.Equals(stored, _stored[i], StringComparison.Ordinal))
            {
                continue;
            }

            _stored[i] = stored;
            _keys[i] = stored is null ? Defaults(REBINDABLE[i]) : Parse(REBINDABLE[i], stored);
        }

        for (int i = 0; i < REBINDABLE.Length; i++)
        {
            string key = _padStoreKeys[i];
            string? stored = PlayerPrefs.HasKey(key) ? PlayerPrefs.GetString(key) : null;
            if (string.Equals(stored, _padStored[i], StringComparison.Ordinal))
            {
                continue;
            }

            _padStored[i] = stored;
            _buttons[i] = stored is null ? PadDefaults(REBINDABLE[i]) : ParsePad(REBINDABLE[i], stored);
        }

        _readStore = store;
        _readVersion = version;
    }

    /// <summary>The pad buttons that perform <paramref name="action"/> now, primary first.</summary>
    public ReadOnlySpan<GamepadButton> ButtonsOf(InputAction action)
    {
        int index = IndexOf(action);
        return index < 0 ? PadDefaults(action) : _buttons[index];
    }

    public bool IsPadDown(InputAction action)
    {
        foreach (GamepadButton button in ButtonsOf(action))
        {
            if (Input.GetGamepadButtonDown(button))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Makes <paramref name="button"/> the action's primary pad button and stores it, unless another action already
    /// uses it, it is kept for the prompt, or the action is pause and the menus use the button; then nothing changes
    /// and <paramref name="refusal"/> says why.
    /// </summary>
    public bool TryBindPad(InputAction action, GamepadButton button, out string refusal)
    {
        int index = IndexOf(action);
        if (index < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(action), action, "This action keeps its buttons.");
        }

        if (button == RESERVED_BUTTON)
        {
            refusal = ButtonName(button) + " IS KEPT FOR MENUS";
            return false;
        }

        if (action == InputAction.Pause && Array.IndexOf(MENU_BUTTONS, button) >= 0)
        {
            refusal = ButtonName(button) + " IS USED IN THE PAUSE MENU";
            return false;
        }

        for (int i = 0; i < REBINDABLE.Length; i++)
        {
            if (i != index && Array.IndexOf(_buttons[i], button) >= 0)
            {
                refusal = ButtonName(button) + " IS ALREADY " + REBINDABLE[i].ToString().ToUpperInvariant();
                return false;
            }
        }

        GamepadButton[] current = _buttons[index];
        var next = new GamepadButton[current.Length];
        next[0] = button;
        int count = 1;
        for (int i = 1; i < current.Length; i++)
        {
            if (current[i] != button)
            {
                next[count++] = current[i];
            }
        }

        // As with the keys, the old primary button is let go so that another action may take it.
        Array.Resize(ref next, count);
        StorePad(index, next);
        refusal = string.Empty;
        return true;
    }

    /// <summary>The pad button newly pressed this frame, or null, for the settings panel's "press a button" prompt.</summary>
    public static GamepadButton? PressedButton()
    {
        foreach (GamepadButton button in _allButtons)
        {
            if (Input.GetGamepadButtonDown(button))
            {
                return button;
            }
        }

        return null;
    }

    /// <summary>Whether any pad button is held, so the prompt can wait for the press that opened it to be let go.</summary>
    public static bool AnyButtonHeld()
    {
        foreach (GamepadButton button in _allButtons)
        {
            if (Input.GetGamepadButton(button))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>A pad button's short name as the panel prints it.</summary>
    public static string ButtonName(GamepadButton button) => button switch
    {
        GamepadButton.DpadUp => "D-UP",
        GamepadButton.DpadDown => "D-DOWN",
        GamepadButton.DpadLeft => "D-LEFT",
        GamepadButton.DpadRight => "D-RIGHT",
        _ => button.ToString().ToUpperInvariant(),
    };

    /// <summary>An action's pad buttons as the panel lists them, primary first.</summary>
    public string DescribePad(InputAction action)
    {
        ReadOnlySpan<GamepadButton> buttons = ButtonsOf(action);
        var names = new string[buttons.Length];
        for (int i = 0; i < buttons.Length; i++)
        {
            names[i] = ButtonName(buttons[i]);
        }

        return string.Join(" / ", names);
    }

    /// <summary>The keys that perform <paramref name="action"/> now, primary first.</summary>
    public ReadOnlySpan<KeyCode> KeysOf(InputAction action)
    {
        int index = IndexOf(action);
        return index < 0 ? Defaults(action) : _keys[index];
    }

    public bool IsDown(InputAction action)
    {
        foreach (KeyCode key in KeysOf(action))
        {
            if (Input.GetKeyDown(key))
            {
                return true;
            }
        }

        return false;
    }

    public bool IsHeld(InputAction action)
    {
        foreach (KeyCode key in KeysOf(action))
        {
            if (Input.GetKey(key))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Makes <paramref name="key"/> the action's primary key and stores it, unless another action already uses it or
    /// it is kept for confirming and backing out; then nothing changes and <paramref name="refusal"/> says why.
    /// </summary>
    public bool TryBind(InputAction action, KeyCode key, out string refusal)
    {
        int index = IndexOf(action);
        if (index < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(action), action, "This action keeps its keys.");
        }

        if (key == KeyCode.None)
        {
            throw new ArgumentOutOfRangeException(nameof(key), key, "No key to bind.");
        }

        if (Array.IndexOf(RESERVED, key) >= 0)
        {
            refusal = KeyName(key) + " IS KEPT FOR MENUS";
            return false;
        }

        for (int i = 0; i < REBINDABLE.Length; i++)
        {
            if (i != index && Array.IndexOf(_keys[i], key) >= 0)
            {
                refusal = KeyName(key) + " IS ALREADY " + REBINDABLE[i].ToString().ToUpperInvariant();
                return false;
            }
        }

        KeyCode[] current = _keys[index];
        var next = new KeyCode[current.Length];
        next[0] = key;
        int count = 1;
        for (int i = 1; i < current.Length; i++)
        {
            if (current[i] != key)
            {
                next[count++] = current[i];
            }
        }

        // The action's old primary key is let go rather than kept as a spare, so the player can give it to another action.
        Array.Resize(ref next, count);
        Store(index, next);
        refusal = string.Empty;
        return true;
    }

    /// <summary>Every action back on its own keys and pad buttons; the stored bindings are removed.</summary>
    public void RestoreDefaults()
    {
        for (int i = 0; i < REBINDABLE.Length; i++)
        {
            PlayerPrefs.DeleteKey(StoreKey(REBINDABLE[i]));
            _stored[i] = null;
            _keys[i] = Defaults(REBINDABLE[i]);
            PlayerPrefs.DeleteKey(PadStoreKey(REBINDABLE[i]));
            _padStored[i] = null;
            _buttons[i] = PadDefaults(REBINDABLE[i]);
        }
    }

    /// <summary>The key the game reads this frame as newly pressed, for the settings panel's "press a key" prompt.</summary>
    public static KeyCode PressedKey()
    {
        foreach (KeyCode key in _allKeys)
        {
            if (key != KeyCode.None && Input.GetKeyDown(key))
            {
                return key;
            }
        }

        return KeyCode.None;
    }

    /// <summary>A key's short name as the panel prints it.</summary>
    public static string KeyName(KeyCode key) => key switch
    {
        KeyCode.LeftArrow => "LEFT ARROW",
        KeyCode.RightArrow => "RIGHT ARROW",
        KeyCode.UpArrow => "UP ARROW",
        KeyCode.DownArrow => "DOWN ARROW",
        KeyCode.Escape => "ESC",
        KeyCode.Return => "ENTER",
        >= KeyCode.Alpha0 and <= KeyCode.Alpha9 => ((int)(key - KeyCode.Alpha0)).ToString(System.Globalization.CultureInfo.InvariantCulture),
        _ => key.ToString().ToUpperInvariant(),
    };

    /// <summary>An action's keys as the panel lists them, primary first.</summary>
    public string Describe(InputAction action)
    {
        ReadOnlySpan<KeyCode> keys = KeysOf(action);
        var names = new string[keys.Length];
        for (int i = 0; i < keys.Length; i++)
        {
            names[i] = KeyName(keys[i]);
        }

        return string.Join(" / ", names);
    }

    private static int IndexOf(InputAction action) => Array.IndexOf(REBINDABLE, action);

    // A stored value someone edited by hand may name no key: the action keeps its defaults.
    private KeyCode[] Parse(InputAction action, string stored)
    {
        string[] names = stored.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        var keys = new KeyCode[names.Length];
        for (int i = 0; i < names.Length; i++)
        {
            if (!Enum.TryParse(names[i], ignoreCase: false, out keys[i]) || keys[i] == KeyCode.None || !Enum.IsDefined(keys[i]))
            {
                Engine.Diagnostics.Debug.LogWarning("Key bindings: \"" + stored + "\" for " + action + " names no key; its defaults stay.");
                return Defaults(action);
            }
        }

        return keys.Length == 0 ? Defaults(action) : keys;
    }

    private void Store(int index, KeyCode[] keys)
    {
        InputAction action = REBINDABLE[index];
        KeyCode[] defaults = Defaults(action);
        string key = StoreKey(action);
        if (keys.AsSpan().SequenceEqual(defaults))
        {
            PlayerPrefs.DeleteKey(key);
            _stored[index] = null;
        }
        else
        {
            string value = string.Join(",", keys);
            PlayerPrefs.SetString(key, value);
            _stored[index] = value;
        }

        _keys[index] = keys;
    }

    private GamepadButton[] ParsePad(InputAction action, string stored)
    {
        string[] names = stored.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        var buttons = new GamepadButton[names.Length];
        for (int i = 0; i < names.Length; i++)
        {
            if (!Enum.TryParse(names[i], ignoreCase: false, out buttons[i]) || !Enum.IsDefined(buttons[i]))
            {
                Engine.Diagnostics.Debug.LogWarning("Pad bindings: \"" + stored + "\" for " + action + " names no button; its defaults stay.");
                return PadDefaults(action);
            }
        }

        return buttons.Length == 0 ? PadDefaults(action) : buttons;
    }

    private void StorePad(int index, GamepadButton[] buttons)
    {
        InputAction action = REBINDABLE[index];
        string key = PadStoreKey(action);
        if (buttons.AsSpan().SequenceEqual(PadDefaults(action)))
        {
            PlayerPrefs.DeleteKey(key);
            _padStored[index] = null;
        }
        else
        {
            string value = string.Join(",", buttons);
            PlayerPrefs.SetString(key, value);
            _padStored[index] = value;
        }

        _buttons[index] = buttons;
    }
}
