/*
 * Keeps a current state and, during a cross-fade, a next state, each as an index into the bound
 * controller with its own clock counted in passes of that state. Each Update scales the frame time
 * and hands it to Advance, which moves the clocks, fires the current state's events, then either
 * carries the running fade on or looks for a transition, and finally poses the object through the
 * states' clips. The public setters only write parameter values, which transitions and state
 * speeds read on later advances. Parameters and states are reached through EnsureBound, which
 * rebuilds the arrays and the state whenever the controller has changed.
 */
using System;
using System.Collections.Generic;
using Engine.Diagnostics;
using Engine.Objects;
using Engine.Timing;

namespace Engine.Animation;

/// <summary>
/// Runs an <see cref="AnimatorController"/> on its object: holds this object's parameter values and current state,
/// advances them in Update and has the clips pose the object. Instantiate shares the controller with the copy and
/// gives the copy its own parameters and state, fresh from the controller's defaults. Disabling keeps the state.
/// </summary>
public sealed class Animator : Behaviour
{
    [SerializeField]
    private AnimatorController? _controller;

    [SerializeField]
    private AnimatorUpdateMode _updateMode;

    [SerializeField]
    private float _speed = 1f;

    /// <summary>
    /// The controller that the arrays and state indices below were built for. While it differs from
    /// _controller they are out of date, and EnsureBound rebuilds them.
    /// </summary>
    private AnimatorController? _bound;
    /// <summary>
    /// Both arrays are indexed by the controller's parameter index and have one slot per parameter;
    /// bools and triggers live in _ints as 0 or 1.
    /// </summary>
    private float[] _floats = Array.Empty<float>();
    private int[] _ints = Array.Empty<int>();
    /// <summary>
    /// Index of the playing state, or -1 for none.
    /// </summary>
    private int _current = -1;
    /// <summary>
    /// Counted in passes and not wrapped: 2.25 is a quarter of the way through the third pass.
    /// Events and exit times need the whole passes, so only PassTime wraps it.
    /// </summary>
    private float _currentTime;
    /// <summary>
    /// A value of -1 means no fade is running, and the three fields below then hold leftovers.
    /// </summary>
    private int _next = -1;
    private float _nextTime;
    private float _blendSeconds;
    private float _blendElapsed;

    /// <summary>Setting a controller starts it afresh: default parameter values, in its default state.</summary>
    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            _controller = value;
            // Without this, assigning the same controller again would look already bound and keep
            // the old parameter values and state.
            _bound = null;
            EnsureBound();
        }
    }

    public AnimatorUpdateMode UpdateMode
    {
        get => _updateMode;
        set => _updateMode = value;
    }

    /// <summary>Multiplies the speed of every state and blend; 0 freezes the animator.</summary>
    public float Speed
    {
        get => _speed;
        set
        {
            // Written as a negated comparison so that NaN is refused too.
            if (!(value >= 0f) || float.IsInfinity(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "An animator's speed is a finite number, zero or more.");
            }

            _speed = value;
        }
    }

    /// <summary>How far the cross-fade into the next state has gone, 0..1; 0 when no cross-fade is running.</summary>
    public float TransitionWeight => _next >= 0 && _blendSeconds > 0f ? Math.Clamp(_blendElapsed / _blendSeconds, 0f, 1f) : 0f;

    public void SetFloat(string name, float value)
    {
        // A missing name or a parameter of another type logs a warning and changes nothing; the
        // getters then return 0 or false.
        if (TryFindParameter(name, AnimatorParameterType.Float, out int index))
        {
            _floats[index] = value;
        }
    }

    public float GetFloat(string name) => TryFindParameter(name, AnimatorParameterType.Float, out int index) ? _floats[index] : 0f;

    public void SetBool(string name, bool value)
    {
        if (TryFindParameter(name, AnimatorParameterType.Bool, out int index))
        {
            _ints[index] = value ? 1 : 0;
        }
    }

    public bool GetBool(string name) => TryFindParameter(name, AnimatorParameterType.Bool, out int index) && _ints[index] != 0;

    public void SetInteger(string name, int value)
    {
        if (TryFindParameter(name, AnimatorParameterType.Int, out int index))
        {
            _ints[index] = value;
        }
    }

    public int GetInteger(string name) => TryFindParameter(name, AnimatorParameterType.Int, out int index) ? _ints[index] : 0;

    /// <summary>Sets a trigger; it stays set until a transition that tests it is taken, or <see cref="ResetTrigger"/>.</summary>
    public void SetTrigger(string name)
    {
        if (TryFindParameter(name, AnimatorParameterType.Trigger, out int index))
        {
            _ints[index] = 1;
        }
    }

    public void ResetTrigger(string name)
    {
        if (TryFindParameter(name, AnimatorParameterType.Trigger, out int index))
        {
            _ints[index] = 0;
        }
    }

    /// <summary>Jumps straight to a state at <paramref name="normalizedTime"/>, dropping any cross-fade.</summary>
    /// <param name="layer">0, or -1 for the first layer; there is only one.</param>
    public void Play(string stateName, int layer = -1, float normalizedTime = 0f)
    {
        CheckLayer(layer, allowAny: true);
        if (!float.IsFinite(normalizedTime))
        {
            throw new ArgumentOutOfRangeException(nameof(normalizedTime), normalizedTime, "A normalised time is a finite number.");
        }

        if (TryFindState(stateName, out int state))
        {
            _current = state;
            // The pose changes at the next Advance. An event lying exactly at this start time does
            // not fire, because a crossing has to begin before it.
            _currentTime = normalizedTime;
            _next = -1;
        }
    }

    /// <summary>Cross-fades from what is playing into a state over <paramref name="seconds"/> (not a normalised duration).</summary>
    public void CrossFade(string stateName, float seconds, int layer = -1)
    {
        CheckLayer(layer, allowAny: true);
        if (!(seconds >= 0f) || float.IsInfinity(seconds))
        {
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "A cross-fade lasts a finite number of seconds, zero or more.");
        }

        // Looked up before the fade is examined, because the lookup may bind a new controller and
        // reset _current and _next.
        if (!TryFindState(stateName, out int state))
        {
            return;
        }

        if (_next >= 0 && TransitionWeight >= 0.5f)
        {
            // Interrupting a cross-fade: carry on from whichever state shows most.
            _current = _next;
            _currentTime = _nextTime;
        }

        StartTransition(state, seconds);
    }

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer)
    {
        CheckLayer(layer, allowAny: false);
        // EnsureBound has to run first: on an unbound animator it is what sets _current.
        return EnsureBound() && _current >= 0 ? InfoOf(_current, _currentTime) : default;
    }

    /// <summary>The state being faded into; the default value when no cross-fade is running.</summary>
    public AnimatorStateInfo GetNextAnimatorStateInfo(int layer)
    {
        CheckLayer(layer, allowAny: false);
        return EnsureBound() && _next >= 0 ? InfoOf(_next, _nextTime) : default;
    }

    public bool IsInTransition(int layer)
    {
        CheckLayer(layer, allowAny: false);
        return _next >= 0;
    }

    protected internal override void Update()
    {
        // Speed is applied here once, so it scales both the state clocks and the progress of a
        // fade.
        float deltaTime = (_updateMode == AnimatorUpdateMode.UnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime) * _speed;
        Advance(deltaTime);
    }

    private void Advance(float deltaTime)
    {
        if (!EnsureBound() || _current < 0)
        {
            return;
        }

        AnimatorController controller = _bound!;
        // A zero step skips clocks, events and transitions but still samples, so a frozen animator
        // holds its pose and shows a state set by Play.
        if (deltaTime > 0f)
        {
            float previousTime = _currentTime;
            int playing = _current;
            // Dividing by the length turns a step into passes: a step of 0.5 at state speed 2 and
            // length 4 adds 0.25.
            _currentTime += deltaTime * SpeedOf(controller.GetState(_current)) / controller.GetState(_current).Length;
            float advanced = _currentTime;
            // Handlers run in the middle of the step and may call back into this animator, so the
            // values from before the call are kept in locals for the checks below. A state still
            // fading in fires no events.
            FireEvents(controller.GetState(playing), previousTime, advanced);
            // A handler swapped the controller, so the indices held here no longer apply; posing
            // waits for the next Advance.
            if (!ReferenceEquals(_bound, controller))
            {
                return;
            }

            // Exact float comparison works here, since the clock differs only if something wrote
            // to it. A handler that merely starts a timed cross-fade passes this check, and its
            // fade advances within this same step.
            if (_current != playing || _currentTime != advanced)
            {
                // A handler played a state itself: that is what shows now, without a transition on top.
                Sample(controller);
                return;
            }

            // No transition is tested while a fade runs, so a trigger set meanwhile stays set
            // until a later step without one.
            if (_next >= 0)
            {
                AnimatorState next = controller.GetState(_next);
                _nextTime += deltaTime * SpeedOf(next) / next.Length;
                _blendElapsed += deltaTime;
                if (_blendElapsed >= _blendSeconds)
                {
                    _current = _next;
                    // The incoming state keeps the time it gained during the fade, so its motion
                    // runs on without restarting.
                    _currentTime = _nextTime;
                    _next = -1;
                }
            }
            else
            {
                TakeFirstTransition(controller, previousTime);
            }
        }

        Sample(controller);
    }

    private void FireEvents(AnimatorState state, float previousTime, float time)
    {
        // A handler that plays another state does not stop this loop: the remaining events are
        // still judged against the old state and the times passed in.
        List<AnimatorStateEvent> events = state.Events;
        for (int i = 0; i < events.Count; i++)
        {
            AnimatorStateEvent e = events[i];
            if (Crossed(e.NormalizedTime, state.IsLooping, previousTime, time))
            {
                e.Handler(this);
            }
        }
    }

    /// <summary>
    /// The start of the step is excluded and its end included, so touching steps never fire an
    /// event twice: for 0.5, 0.4 to 0.5 fires and 0.5 to 0.6 does not. Looping, an event at 0.25
    /// fires on 1.2 to 1.3, where the floor goes from 0 to 1. A step spanning several passes still
    /// fires it once.
    /// </summary>
    private static bool Crossed(float at, bool looping, float previousTime, float time)
    {
        if (!looping)
        {
            return previousTime < at && time >= at;
        }

        // Passes cross "at" once each; the event at 0 belongs to the start of every pass after the first.
        return MathF.Floor(time - at) > MathF.Floor(previousTime - at);
    }

    /// <summary>
    /// Any-state transitions go before the state's own, and list order is priority: the first that
    /// holds is taken and the rest wait for a later step.
    /// </summary>
    private void TakeFirstTransition(AnimatorController controller, float previousTime)
    {
        AnimatorState current = controller.GetState(_current);
        foreach (AnimatorTransition transition in controller.AnyStateTransitions)
        {
            // Unless self-transitions are allowed, one leading to the playing state is passed
            // over; otherwise a condition that stays true would keep restarting it.
            bool toSelf = transition.Destination == _current;
            if ((!toSelf || transition.CanTransitionToSelf) && Holds(transition, current, previousTime))
            {
                Take(transition);
                return;
            }
        }

        foreach (AnimatorTransition transition in current.Transitions)
        {
            if (Holds(transition, current, previousTime))
            {
                Take(transition);
                return;
            }
        }
    }

    /// <summary>
    /// The exit time, if any, and all conditions must hold together; a transition with neither
    /// holds at once.
    /// </summary>
    private bool Holds(AnimatorTransition transition, AnimatorState current, float previousTime)
    {
        if (transition.HasExitTime && !ReachedExitTime(transition.ExitTime, current.IsLooping, previousTime, _currentTime))
        {
            return false;
        }

        foreach (AnimatorCondition condition in transition.Conditions)
        {
            if (!Holds(condition))
            {
                return false;
            }
        }

        return true;
    }

    private static bool ReachedExitTime(float exitTime, bool looping, float previousTime, float time)
    {
        // A state that does not loop stays past its exit time, so a condition met later can still
        // take the transition. A looping one with exit time 2 qualifies only on the step that
        // crosses it: 1.9 to 2.05 does, 2.05 to 2.2 does not.
        if (!looping || exitTime >= 1f)
        {
            return looping ? previousTime < exitTime && time >= exitTime : time >= exitTime;
        }

        // A looping state meets an exit time below 1 on every pass, at the frame the pass crosses it.
        return time >= exitTime && MathF.Floor(time - exitTime) > MathF.Floor(previousTime - exitTime);
    }

    private bool Holds(AnimatorCondition condition)
    {
        int p = condition.Parameter;
        bool isFloat = _bound!.GetParameter(p).Type == AnimatorParameterType.Float;
        // Greater and Less work on float and integer parameters alike through this value; the
        // other kinds read _ints directly, and the equality tests cut the threshold to a whole
        // number.
        float number = isFloat ? _floats[p] : _ints[p];
        return condition.Kind switch
        {
            AnimatorConditionKind.IsTrue or AnimatorConditionKind.Triggered => _ints[p] != 0,
            AnimatorConditionKind.IsFalse => _ints[p] == 0,
            AnimatorConditionKind.Greater => number > condition.Threshold,
            AnimatorConditionKind.Less => number < condition.Threshold,
            AnimatorConditionKind.EqualsInt => _ints[p] == (int)condition.Threshold,
            AnimatorConditionKind.NotEqualsInt => _ints[p] != (int)condition.Threshold,
            _ => false,
        };
    }

    private void Take(AnimatorTransition transition)
    {
        // Triggers are used up only when a transition is taken, and only those it tests, so one
        // whose other conditions fail leaves its trigger set.
        foreach (AnimatorCondition condition in transition.Conditions)
        {
            if (condition.Kind == AnimatorConditionKind.Triggered)
            {
                _ints[condition.Parameter] = 0;
            }
        }

        StartTransition(transition.Destination, transition.BlendSeconds);
    }

    private void StartTransition(int state, float seconds)
    {
        // Without a blend time the switch is immediate, which also keeps TransitionWeight from
        // dividing by zero.
        if (seconds <= 0f)
        {
            _current = state;
            _currentTime = 0f;
            _next = -1;
            return;
        }

        // The current state is left alone and goes on advancing beneath the fade. The target may
        // be that same state, since each side has its own clock.
        _next = state;
        _nextTime = 0f;
        _blendSeconds = seconds;
        _blendElapsed = 0f;
    }

    private void Sample(AnimatorController controller)
    {
        AnimatorState current = controller.GetState(_current);
        // The current state is sampled first at full weight, then the incoming one with the fade's
        // weight, so order matters. A state without a clip poses nothing.
        current.Clip?.Sample(this, PassTime(current, _currentTime), 1f);
        if (_next >= 0)
        {
            AnimatorState next = controller.GetState(_next);
            next.Clip?.Sample(this, PassTime(next, _nextTime), TransitionWeight);
        }
    }

    /// <summary>
    /// Looping wraps, so 2.25 gives 0.25 and -0.25 gives 0.75; otherwise the time is clamped, so
    /// 1.4 gives 1 and the end pose is held.
    /// </summary>
    private static float PassTime(AnimatorState state, float normalizedTime)
    {
        if (state.IsLooping)
        {
            return normalizedTime - MathF.Floor(normalizedTime);
        }

        return Math.Clamp(normalizedTime, 0f, 1f);
    }

    private float SpeedOf(AnimatorState state)
    {
        // A negative index means no speed parameter. Otherwise the value is read afresh on each
        // call: state speed 1.5 with the parameter at 2 gives 3.
        return state.SpeedParameter >= 0 ? state.Speed * _floats[state.SpeedParameter] : state.Speed;
    }

    private AnimatorStateInfo InfoOf(int state, float time)
    {
        AnimatorState s = _bound!.GetState(state);
        // The time is passed on unwrapped, and the speed includes the speed parameter but not the
        // animator's own Speed.
        return new AnimatorStateInfo(s.Name, time, s.Length, SpeedOf(s), s.IsLooping);
    }

    /// <summary>Takes up the controller the first time it is needed; copies made by Instantiate arrive here unbound.</summary>
    private bool EnsureBound()
    {
        if (_controller is null)
        {
            // Forgetting the binding makes a controller that returns later start from its
            // defaults.
            _bound = null;
            return false;
        }

        if (ReferenceEquals(_bound, _controller))
        {
            return true;
        }

        AnimatorController controller = _controller;
        controller.MarkInUse();
        _bound = controller;
        _floats = new float[controller.ParameterCount];
        _ints = new int[controller.ParameterCount];
        for (int i = 0; i < controller.ParameterCount; i++)
        {
            AnimatorParameter parameter = controller.GetParameter(i);
            // Both defaults are copied for each parameter, but the accessors use only the array
            // that matches its type.
            _floats[i] = parameter.DefaultFloat;
            _ints[i] = parameter.DefaultInt;
        }

        _current = controller.DefaultStateIndex;
        _currentTime = 0f;
        _next = -1;
        return true;
    }

    /// <summary>
    /// Callers must go by the result, not the index: on a type mismatch the index is already filled
    /// in. A null name throws, while an unknown one only warns.
    /// </summary>
    private bool TryFindParameter(string name, AnimatorParameterType type, out int index)
    {
        ArgumentNullException.ThrowIfNull(name);
        index = -1;
        if (!EnsureBound())
        {
            Debug.LogWarning($"{this} has no controller, so it has no parameter '{name}'.");
            return false;
        }

        if (!_bound!.TryFindParameter(name, out index))
        {
            Debug.LogWarning($"{this}: parameter '{name}' does not exist.");
            return false;
        }

        AnimatorParameterType actual = _bound.GetParameter(index).Type;
        // Types must match exactly: SetBool on a trigger is refused although both are stored in
        // _ints.
        if (actual != type)
        {
            Debug.LogWarning($"{this}: parameter '{name}' is a {actual}, not a {type}.");
            return false;
        }

        return true;
    }

    private bool TryFindState(string name, out int index)
    {
        ArgumentNullException.ThrowIfNull(name);
        index = -1;
        if (!EnsureBound())
        {
            Debug.LogWarning($"{this} has no controller, so it cannot play '{name}'.");
            return false;
        }

        if (!_bound!.TryFindState(name, out index))
        {
            Debug.LogWarning($"{this}: state '{name}' does not exist.");
            return false;
        }

        return true;
    }

    private static void CheckLayer(int layer, bool allowAny)
    {
        // Play and CrossFade accept -1 as well as 0; the state queries accept 0 alone.
        if (layer != 0 && !(allowAny && layer == -1))
        {
            throw new ArgumentOutOfRangeException(nameof(layer), layer, "Animators have a single layer, 0.");
        }
    }
}
