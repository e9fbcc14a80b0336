using System;
using System.Collections.Generic;
using Engine.Hosting;
using Engine.Objects;

namespace Engine.UI;

/// <summary>
/// A part of the interface the keyboard and pad focus moves in: its buttons, or with <see cref="WholeScreen"/> every
/// button on screen that no other scope holds. The scope enabled last is the one on top, as a panel opened over a
/// screen is; <see cref="FocusNavigator"/> moves only among the buttons of that one.
/// </summary>
public sealed class FocusScope : Behaviour
{
    private static readonly ContextLocal<List<FocusScope>> _enabled = new(static () => new List<FocusScope>());

    /// <summary>Whether the scope takes every button no other scope holds, as a title screen with shared bars does.</summary>
    public bool WholeScreen { get; set; }

    /// <summary>The scope's way out, run by the back button; null where there is none.</summary>
    public Action? Back { get; set; }

    /// <summary>Whether Esc runs <see cref="Back"/>; false where the owner answers Esc itself already.</summary>
    public bool BackOnEscape { get; set; } = true;

    /// <summary>
    /// While true the owner reads every key and pad button itself (a prompt waiting for a press), so the navigation
    /// neither moves the focus, nor confirms, nor backs out.
    /// </summary>
    public bool Captured { get; set; }

    /// <summary>The scope enabled last and still enabled, if any.</summary>
    public static FocusScope? Top
    {
        get
        {
            List<FocusScope> scopes = _enabled.Value;
            return scopes.Count > 0 ? scopes[^1] : null;
        }
    }

    /// <summary>Whether <paramref name="target"/> is this scope's: under it, and under no other scope nearer to it.</summary>
    public bool Holds(GameObject target)
    {
        ArgumentNullException.ThrowIfNull(target);
        for (Transform? t = target.Transform; t is not null; t = t.Parent)
        {
            if (t.GameObject == GameObject)
            {
                return true;
            }

            if (t.GameObject.GetComponent<FocusScope>() is not null)
            {
                return false;
            }
        }

        return WholeScreen;
    }

    protected internal override void OnEnable()
    {
        _enabled.Value.Add(this);
    }

    protected internal override void OnDisable()
    {
        _enabled.Value.Remove(this);
    }
}
