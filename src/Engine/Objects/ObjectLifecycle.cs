/*
 * Takes behaviours through Awake, OnEnable, Start, the frame hooks, OnDisable and OnDestroy, and
 * applies queued destructions. Adding a component or a change in an object's activity leads to
 * RefreshRunning, which compares what should run with IsRunning and, on a difference, puts the
 * behaviour into or out of the lists for the hooks its type overrides. A behaviour that starts
 * running for the first time waits for FlushStarts, and the frame walks skip it until then.
 * Exceptions from hooks go to the context, so one failing behaviour does not stop the rest.
 * Destroy requests gather until FlushDestroys passes them to DestroyNow.
 */
using System;
using System.Collections.Generic;
using System.Runtime.CompilerServices;
using Engine.Hosting;

namespace Engine.Objects;

/// <summary>
/// Calls the behaviours' hooks in their order and keeps the lists each frame phase walks. Destruction is
/// queued and applied at the end of the frame.
/// </summary>
internal sealed class ObjectLifecycle
{
    private readonly EngineContext _context;
    private readonly BehaviourList _fixedUpdate = new();
    private readonly BehaviourList _update = new();
    private readonly BehaviourList _lateUpdate = new();
    private readonly BehaviourList _pauseListeners = new();
    private List<Behaviour> _pendingStart = new();
    private List<Behaviour> _startBatch = new();
    private readonly List<EngineObject> _destroyQueue = new();
    private readonly List<EngineObject> _destroyBatch = new();
    /// <summary>
    /// DueAt is a point in game time, not a remaining delay, so entries need no countdown.
    /// </summary>
    private readonly List<(EngineObject Target, double DueAt)> _delayedDestroys = new();
    private readonly Stack<List<Behaviour>> _scratchPool = new();

    public ObjectLifecycle(EngineContext context)
    {
        _context = context;
    }

    public int RunningUpdateCount => _update.Count;

    /// <summary>
    /// How many times a behaviour with a physics callback started running: physics, having left out the callbacks
    /// nobody heard, knows from a change here that a callback it is raising made a new listener.
    /// </summary>
    public long ContactListenerStarts { get; private set; }

    public void OnComponentAdded(Component component)
    {
        // On an inactive object nothing happens yet; OnActivated wakes the behaviour later. Wake
        // has to come first, because RefreshRunning starts nothing that has not awoken.
        if (component is Behaviour behaviour && component.GameObject.ActiveInHierarchy)
        {
            Wake(behaviour);
            RefreshRunning(behaviour);
        }
    }

    public void OnActivated(GameObject go)
    {
        List<Behaviour> behaviours = CollectBehaviours(go);
        foreach (Behaviour b in behaviours)
        {
            // An Awake or OnEnable earlier in this loop may have switched the object off again.
            // The behaviours left over then stay unawoken until the next activation.
            if (!go.ActiveInHierarchy)
            {
                break;
            }

            // Awake runs once in a lifetime, so a reactivated behaviour goes straight to OnEnable.
            // The snapshot may also hold one that an earlier hook destroyed.
            if (!b.HasAwoken && !b.IsDestroyed)
            {
                Wake(b);
            }

            RefreshRunning(b);
        }

        ReturnScratch(behaviours);
    }

    public void OnDeactivated(GameObject go)
    {
        List<Behaviour> behaviours = CollectBehaviours(go);
        foreach (Behaviour b in behaviours)
        {
            // The object's hierarchy flag is already false here, which is what makes
            // RefreshRunning stop each behaviour.
            RefreshRunning(b);
        }

        ReturnScratch(behaviours);
    }

    /// <summary>
    /// A snapshot of the object's behaviours. Hooks can create and activate other objects, which collect their
    /// own snapshots meanwhile, so each call gets a list of its own from a pool.
    /// </summary>
    private List<Behaviour> CollectBehaviours(GameObject go)
    {
        List<Behaviour> list = _scratchPool.Count > 0 ? _scratchPool.Pop() : new List<Behaviour>();
        foreach (Component c in go.ComponentList)
        {
            if (c is Behaviour b && !b.IsDestroyed)
            {
                list.Add(b);
            }
        }

        return list;
    }

    private void ReturnScratch(List<Behaviour> list)
    {
        list.Clear();
        _scratchPool.Push(list);
    }

    private void Wake(Behaviour b)
    {
        // Set before the call, so an Awake that throws is not repeated and the behaviour still
        // goes on to OnEnable.
        b.HasAwoken = true;
        Guard(b, static x => x.Awake(), "Awake");
    }

    /// <summary>Starts or stops the behaviour's calls to match its enabled flag and its object's activity.</summary>
    public void RefreshRunning(Behaviour b)
    {
        // All four conditions must hold. An enabled behaviour on an inactive object gives false,
        // and if it was not running either, the call ends without a hook.
        bool shouldRun = b.HasAwoken && !b.IsDestroyed && b.Enabled && b.GameObject.ActiveInHierarchy;
        if (shouldRun == b.IsRunning)
        {
            return;
        }

        BehaviourHooks hooks = OverriddenHooks.Of(b.GetType());
        if (shouldRun)
        {
            // The flag and the lists change before OnEnable runs. If OnEnable deactivates its own
            // object, the nested call sees a running behaviour and stops it properly.
            b.IsRunning = true;
            AddTo(b, hooks);
            if (!b.HasStarted)
            {
                // A behaviour switched off and on again before the next flush is listed twice; the
                // HasStarted check in FlushStarts still gives it one Start.
                _pendingStart.Add(b);
            }

            Guard(b, static x => x.OnEnable(), "OnEnable");
        }
        else
        {
            b.IsRunning = false;
            RemoveFrom(b, hooks);
            _context.Coroutines.StopAll(b);
            Guard(b, static x => x.OnDisable(), "OnDisable");
        }
    }

    private void AddTo(Behaviour b, BehaviourHooks hooks)
    {
        if ((hooks & BehaviourHooks.Contacts) != 0)
        {
            b.GameObject.ContactHooks |= hooks & BehaviourHooks.Contacts;
            // Counts every such start, even when the object's bits were already set by another
            // behaviour.
            ContactListenerStarts++;
        }

        if ((hooks & BehaviourHooks.FixedUpdate) != 0)
        {
            _fixedUpdate.Add(b);
        }

        if ((hooks & BehaviourHooks.Update) != 0)
        {
            _update.Add(b);
        }

        if ((hooks & BehaviourHooks.LateUpdate) != 0)
        {
            _lateUpdate.Add(b);
        }

        if ((hooks & BehaviourHooks.ApplicationPause) != 0)
        {
            _pauseListeners.Add(b);
        }
    }

    private void RemoveFrom(Behaviour b, BehaviourHooks hooks)
    {
        if ((hooks & BehaviourHooks.Contacts) != 0)
        {
            // The bits cannot simply be cleared, since another running behaviour on the object may
            // hear the same callback. They are rebuilt from those still running, so IsRunning must
            // be false on this one before the call.
            RefreshContactHooks(b.GameObject);
        }

        if ((hooks & BehaviourHooks.FixedUpdate) != 0)
        {
            _fixedUpdate.Remove(b);
        }

        if ((hooks & BehaviourHooks.Update) != 0)
        {
            _update.Remove(b);
        }

        if ((hooks & BehaviourHooks.LateUpdate) != 0)
        {
            _lateUpdate.Remove(b);
        }

        if ((hooks & BehaviourHooks.ApplicationPause) != 0)
        {
            _pauseListeners.Remove(b);
        }
    }

    private static void RefreshContactHooks(GameObject go)
    {
        BehaviourHooks hooks = BehaviourHooks.None;
        foreach (Component component in go.ComponentList)
        {
            if (component is Behaviour { IsRunning: true } running)
            {
                hooks |= OverriddenHooks.Of(running.GetType());
            }
        }

        go.ContactHooks = hooks & BehaviourHooks.Contacts;
    }

    /// <summary>Calls Start on every behaviour that began running since the last call, including ones a Start creates.</summary>
    public void FlushStarts()
    {
        // The two lists swap roles on each round, so a Start that creates behaviours adds to the
        // list not being walked, and the next round picks them up.
        while (_pendingStart.Count > 0)
        {
            (_pendingStart, _startBatch) = (_startBatch, _pendingStart);
            foreach (Behaviour b in _startBatch)
            {
                // One that stopped before its Start is dropped here; RefreshRunning lists it again
                // when it next runs, as HasStarted is still false.
                if (b.IsRunning && !b.HasStarted)
                {
                    b.HasStarted = true;
                    Guard(b, static x => x.Start(), "Start");
                }
            }

            _startBatch.Clear();
        }
    }

    public void RunFixedUpdate() => Walk(_fixedUpdate, static b => b.FixedUpdate(), "FixedUpdate");

    public void RunUpdate() => Walk(_update, static b => b.Update(), "Update");

    public void RunLateUpdate() => Walk(_lateUpdate, static b => b.LateUpdate(), "LateUpdate");

    public void SendApplicationPause(bool paused)
    {
        int count = _pauseListeners.BeginWalk();
        try
        {
            for (int i = 0; i < count; i++)
            {
                Behaviour? b = _pauseListeners[i];
                if (b is not null && b.IsRunning)
                {
                    try
                    {
                        // Called directly rather than through Guard, because passing the paused
                        // value there would take a capturing lambda. Behaviours still waiting for
                        // Start are told as well.
                        b.OnApplicationPause(paused);
                    }
                    catch (Exception e)
                    {
                        _context.ReportComponentException(b, "OnApplicationPause", e);
                    }
                }
            }
        }
        finally
        {
            _pauseListeners.EndWalk();
        }
    }

    // Run every frame: compiled optimised at its first call instead of running precompiled until the
    // background compiler gets to it, which took the first seconds of a run.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Walk(BehaviourList list, Action<Behaviour> hook, string hookName)
    {
        int count = list.BeginWalk();
        try
        {
            for (int i = 0; i < count; i++)
            {
                Behaviour? b = list[i];
                // Checked at each slot, because a hook earlier in the same walk may have stopped
                // this behaviour.
                if (b is not null && b.IsRunning && b.HasStarted)
                {
                    Guard(b, hook, hookName);
                }
            }
        }
        finally
        {
            list.EndWalk();
        }
    }

    // Run every frame: compiled optimised at its first call instead of running precompiled until the
    // background compiler gets to it, which took the first seconds of a run.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Guard(Behaviour b, Action<Behaviour> hook, string hookName)
    {
        try
        {
            hook(b);
        }
        catch (Exception e)
        {
            _context.ReportComponentException(b, hookName, e);
        }
    }

    public void QueueDestroy(EngineObject obj, float delaySeconds)
    {
        if (delaySeconds > 0f)
        {
            // At game time 10 a delay of 2.5 is due at 12.5 and applied by the first flush at or
            // after that. The object is not marked as queued, so it can still be destroyed sooner.
            _delayedDestroys.Add((obj, _context.TimeState.GameTime + delaySeconds));
            return;
        }

        if (!obj.IsDestroyQueued)
        {
            obj.IsDestroyQueued = true;
            _destroyQueue.Add(obj);
        }
    }

    /// <summary>Applies the destructions that are due: queued ones, and delayed ones whose game time has come.</summary>
    public void FlushDestroys()
    {
        if (_delayedDestroys.Count > 0)
        {
            double now = _context.TimeState.GameTime;
            // Runs backwards so that RemoveAt does not shift entries still to be checked. Of two
            // due together, the one added later is therefore queued first.
            for (int i = _delayedDestroys.Count - 1; i >= 0; i--)
            {
                if (_delayedDestroys[i].DueAt <= now)
                {
                    QueueDestroy(_delayedDestroys[i].Target, 0f);
                    _delayedDestroys.RemoveAt(i);
                }
            }
        }

        while (_destroyQueue.Count > 0)
        {
            // Copied out first, so an OnDestroy that queues more does not alter the list being
            // walked; the outer loop applies those in this same flush.
            _destroyBatch.AddRange(_destroyQueue);
            _destroyQueue.Clear();
            foreach (EngineObject obj in _destroyBatch)
            {
                DestroyNow(obj);
            }

            _destroyBatch.Clear();
        }
    }

    public void DestroyNow(EngineObject obj)
    {
        // A child queued in the same batch as its parent has already gone with it.
        if (obj.IsDestroyed)
        {
            return;
        }

        switch (obj)
        {
            case GameObject go:
                DestroyGameObject(go);
                break;
            case Transform t:
                throw new InvalidOperationException($"The transform of {t.GameObject} cannot be destroyed on its own; destroy the object.");
            case Component c:
                DestroyComponent(c);
                break;
        }
    }

    private void DestroyGameObject(GameObject go)
    {
        // Children go first so that a parent's OnDestroy still finds a consistent, already-emptied subtree.
        Transform t = go.Transform;
        for (int i = t.ChildCount - 1; i >= 0; i--)
        {
            DestroyGameObject(t.GetChild(i).GameObject);
        }

        List<Component> components = go.ComponentList;
        // Stops at 1 because slot 0 holds the transform, which is marked together with the object
        // below. Going backwards suits DestroyComponent, which removes each entry from this list.
        for (int i = components.Count - 1; i >= 1; i--)
        {
            Component c = components[i];
            if (!c.IsDestroyed)
            {
                DestroyComponent(c);
            }
        }

        go.Transform.NoteLayoutChange();
        // Marked only after the components are gone, so their OnDisable and OnDestroy still find
        // an undestroyed object.
        go.IsDestroyed = true;
        go.Transform.IsDestroyed = true;
        go.SetActiveInHierarchyQuietly(false);
        // The parent must be read before the detach below, which would make a child look like a
        // root.
        if (go.Transform.Parent is null)
        {
            go.Scene?.RemoveRoot(go);
        }

        go.Transform.DetachFromParentForDestroy();
    }

    private void DestroyComponent(Component c)
    {
        if (c is Behaviour b)
        {
            if (b.IsRunning)
            {
                // Stopped by hand, since RefreshRunning would still find an enabled behaviour on
                // an active object and do nothing.
                b.IsRunning = false;
                RemoveFrom(b, OverriddenHooks.Of(b.GetType()));
                _context.Coroutines.StopAll(b);
                Guard(b, static x => x.OnDisable(), "OnDisable");
            }

            // Set between the two hooks: OnDisable sees a live behaviour, OnDestroy a destroyed
            // one.
            c.IsDestroyed = true;
            // A behaviour whose object was never active had no Awake, so it gets no OnDestroy.
            if (b.HasAwoken)
            {
                Guard(b, static x => x.OnDestroy(), "OnDestroy");
            }
        }
        else
        {
            c.IsDestroyed = true;
            (c as IDestroyNotified)?.OnDestroyed();
        }

        c.GameObject.ComponentList.Remove(c);
        c.GameObject.Transform.NoteLayoutChange();
    }
}
