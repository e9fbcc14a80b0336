using System;
using System.Collections.Generic;

namespace Engine.Animation;

/// <summary>
/// The state machine that animators run: parameters, states and transitions, built once by scene code and then
/// shared by every animator that uses it (copies made by Instantiate included). Each animator keeps its own
/// parameter values and current state. The first state added is where animators start.
/// <code>
/// var c = new AnimatorController();
/// c.AddBool("show");
/// c.AddState("Hidden", 0.25f, hiddenClip);
/// c.AddState("Shown", 0.25f, shownClip);
/// c.AddTransition("Hidden", "Shown").WhenTrue("show").Blend(0.1f);
/// c.AddTransition("Shown", "Hidden").WhenFalse("show").Blend(0.1f);
/// </code>
/// Once an animator has started using the controller it can no longer change, since animators size their
/// parameter storage from it.
/// </summary>
public sealed class AnimatorController
{
    private readonly List<AnimatorParameter> _parameters = new();
    private readonly Dictionary<string, int> _parameterIndex = new(StringComparer.Ordinal);
    private readonly List<AnimatorState> _states = new();
    private readonly Dictionary<string, int> _stateIndex = new(StringComparer.Ordinal);
    private readonly List<AnimatorTransition> _anyStateTransitions = new();
    private int _defaultState;
    private bool _inUse;

    public int StateCount => _states.Count;

    /// <summary>The state animators start in; the first one added unless set.</summary>
    public string? DefaultState
    {
        get => _states.Count == 0 ? null : _states[_defaultState].Name;
        set
        {
            CheckEditable();
            ArgumentNullException.ThrowIfNull(value);
            _defaultState = StateIndexOf(value, nameof(value));
        }
    }

    internal int ParameterCount => _parameters.Count;

    internal int DefaultStateIndex => _states.Count == 0 ? -1 : _defaultState;

    internal List<AnimatorTransition> AnyStateTransitions => _anyStateTransitions;

    public AnimatorController AddFloat(string name, float defaultValue = 0f) => AddParameter(name, AnimatorParameterType.Float, defaultValue, 0);

    public AnimatorController AddInteger(string name, int defaultValue = 0) => AddParameter(name, AnimatorParameterType.Int, 0f, defaultValue);

    public AnimatorController AddBool(string name, bool defaultValue = false) => AddParameter(name, AnimatorParameterType.Bool, 0f, defaultValue ? 1 : 0);

    public AnimatorController AddTrigger(string name) => AddParameter(name, AnimatorParameterType.Trigger, 0f, 0);

    /// <summary>Adds a state of <paramref name="lengthSeconds"/> at speed 1, played once unless made to loop.</summary>
    public AnimatorState AddState(string name, float lengthSeconds, IAnimationClip? clip = null)
    {
        CheckEditable();
        CheckName(name);
        if (!(lengthSeconds > 0f) || float.IsInfinity(lengthSeconds))
        {
            throw new ArgumentOutOfRangeException(nameof(lengthSeconds), lengthSeconds, "A state lasts a finite, positive number of seconds.");
        }

        if (_stateIndex.ContainsKey(name))
        {
            throw new ArgumentException($"The controller already has a state named '{name}'.", nameof(name));
        }

        var state = new AnimatorState(this, name, lengthSeconds, clip);
        _stateIndex.Add(name, _states.Count);
        _states.Add(state);
        return state;
    }

    /// <summary>A transition out of state <paramref name="from"/>; the states must have been added.</summary>
    public AnimatorTransition AddTransition(string from, string to)
    {
        CheckEditable();
        AnimatorState source = _states[StateIndexOf(from, nameof(from))];
        var transition = new AnimatorTransition(this, StateIndexOf(to, nameof(to)));
        source.Transitions.Add(transition);
        return transition;
    }

    /// <summary>A transition tested from whatever state is playing, before that state's own transitions.</summary>
    public AnimatorTransition AddAnyStateTransition(string to)
    {
        CheckEditable();
        var transition = new AnimatorTransition(this, StateIndexOf(to, nameof(to)));
        _anyStateTransitions.Add(transition);
        return transition;
    }

    internal AnimatorParameter GetParameter(int index) => _parameters[index];

    internal bool TryFindParameter(string name, out int index) => _parameterIndex.TryGetValue(name, out index);

    internal AnimatorState GetState(int index) => _states[index];

    internal bool TryFindState(string name, out int index) => _stateIndex.TryGetValue(name, out index);

    /// <summary>The parameter a transition or state refers to, which must exist with one of the expected types.</summary>
    internal int RequireParameter(string name, AnimatorParameterType expected, AnimatorParameterType alsoAllowed)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!_parameterIndex.TryGetValue(name, out int index))
        {
            throw new ArgumentException($"The controller has no parameter '{name}'; add it before referring to it.", nameof(name));
        }

        AnimatorParameterType actual = _parameters[index].Type;
        if (actual != expected && actual != alsoAllowed)
        {
            throw new ArgumentException($"Parameter '{name}' is a {actual}, not a {expected}.", nameof(name));
        }

        return index;
    }

    internal void MarkInUse() => _inUse = true;

    internal void CheckEditable()
    {
        if (_inUse)
        {
            throw new InvalidOperationException("An animator already uses this controller; build it completely before assigning it.");
        }
    }

    private AnimatorController AddParameter(string name, AnimatorParameterType type, float defaultFloat, int defaultInt)
    {
        CheckEditable();
        CheckName(name);
        if (_parameterIndex.ContainsKey(name))
        {
            throw new ArgumentException($"The controller already has a parameter named '{name}'.", nameof(name));
        }

        _parameterIndex.Add(name, _parameters.Count);
        _parameters.Add(new AnimatorParameter(name, type, defaultFloat, defaultInt));
        return this;
    }

    private int StateIndexOf(string name, string parameterName)
    {
        ArgumentNullException.ThrowIfNull(name, parameterName);
        return _stateIndex.TryGetValue(name, out int index)
            ? index
            : throw new ArgumentException($"The controller has no state '{name}'; add states before their transitions.", parameterName);
    }

    private static void CheckName(string name)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
    }
}
