using System;
using System.Collections.Generic;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Engine.Hosting;
using Engine.Objects;

namespace Engine.Physics;

/// <summary>
/// The trigger pairs followed from step to step, the solid pairs that touched on the last step and on this one, and the
/// callbacks they make: enter for a new pair, stay for a trigger pair that goes on, exit for one that ended. The callbacks of a step
/// are raised together once its bookkeeping is complete, sorted by pair (collider ids), then kind, so the same scene
/// always hears them in the same order. Most pairs are heard by nobody (a ragdoll's bones inside the scenery's
/// volumes), so only the callbacks some running behaviour overrides are sorted and raised; should a callback start a
/// new listener or move a collider to another body, the rest of the step's callbacks are raised in full, as if none
/// had been left out.
/// </summary>
internal sealed class ContactEvents
{
    private readonly EngineContext _context;
    private readonly ColliderRegistry _registry;
    private readonly List<PhysicsEvent> _events = new();
    private readonly List<Behaviour> _listeners = new();
    private readonly Dictionary<long, TriggerPair> _triggers = new();
    private readonly List<long> _endedTriggers = new();
    private int _step;
    private Dictionary<long, PairRecord> _collisions = new();
    private Dictionary<long, PairRecord> _nextCollisions = new();

    public ContactEvents(EngineContext context, ColliderRegistry registry)
    {
        _context = context;
        _registry = registry;
    }

    /// <summary>The solid pairs that touched on the last step.</summary>
    public Dictionary<long, PairRecord> Collisions => _collisions;

    /// <summary>The solid pairs touching on this step.</summary>
    public Dictionary<long, PairRecord> NextCollisions => _nextCollisions;

    public void BeginStep()
    {
        _step++;
        _nextCollisions.Clear();
    }

    /// <summary>Notes a trigger pair overlapping on this step; one kept from the last step goes on, any other begins.</summary>
    // Run every frame: compiled optimised at its first call instead of running precompiled until the
    // background compiler gets to it, which took the first seconds of a run.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void NoteTrigger(in PairRecord pair)
    {
        ref TriggerPair entry = ref CollectionsMarshal.GetValueRefOrAddDefault(_triggers, PairRecord.KeyOf(pair.A, pair.B), out bool known);
        if (!known)
        {
            entry.Since = _step;
        }

        entry.Seen = _step;
        entry.Pair = pair;
    }

    public void Raise()
    {
        long listenerStarts = _context.Objects.ContactListenerStarts;
        long bodyChanges = _registry.BodyChanges;
        _events.Clear();
        CollectTriggers(heardOnly: true, noteEnded: true);
        CollectCollisions(_nextCollisions, _collisions, heardOnly: true);
        (_collisions, _nextCollisions) = (_nextCollisions, _collisions);
        try
        {
            _events.Sort(PhysicsEvent.ByPair);
            for (int i = 0; i < _events.Count; i++)
            {
                PhysicsEvent e = _events[i];
                Deliver(e);
                if (_context.Objects.ContactListenerStarts != listenerStarts || _registry.BodyChanges != bodyChanges)
                {
                    DeliverAllAfter(e);
                    break;
                }
            }
        }
        finally
        {
            _events.Clear();
            foreach (long key in _endedTriggers)
            {
                _triggers.Remove(key);
            }

            _endedTriggers.Clear();
        }
    }

    /// <summary>
    /// Raises every callback of the step that sorts after <paramref name="last"/>, heard or not as the pairs were
    /// found, once a callback changed who may hear the ones that were left out.
    /// </summary>
    private void DeliverAllAfter(PhysicsEvent last)
    {
        _events.Clear();
        CollectTriggers(heardOnly: false, noteEnded: false);
        CollectCollisions(_collisions, _nextCollisions, heardOnly: false);
        _events.Sort(PhysicsEvent.ByPair);
        for (int i = 0; i < _events.Count; i++)
        {
            PhysicsEvent e = _events[i];
            if (PhysicsEvent.ByPair(e, last) > 0)
            {
                Deliver(e);
            }
        }
    }

    /// <summary>Every trigger pair found on this step enters or stays; every other one the world still follows has ended.</summary>
    // Run every frame: compiled optimised at its first call instead of running precompiled until the
    // background compiler gets to it, which took the first seconds of a run.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void CollectTriggers(bool heardOnly, bool noteEnded)
    {
        foreach (KeyValuePair<long, TriggerPair> entry in _triggers)
        {
            TriggerPair trigger = entry.Value;
            PhysicsEventKind kind = trigger.Seen != _step ? PhysicsEventKind.TriggerExit
                : trigger.Since == _step ? PhysicsEventKind.TriggerEnter
                : PhysicsEventKind.TriggerStay;
            if (noteEnded && kind == PhysicsEventKind.TriggerExit)
            {
                _endedTriggers.Add(entry.Key);
            }

            Add(kind, entry.Key, trigger.Pair, heardOnly);
        }
    }

    private void CollectCollisions(Dictionary<long, PairRecord> collisions, Dictionary<long, PairRecord> lastCollisions, bool heardOnly)
    {
        foreach (KeyValuePair<long, PairRecord> entry in collisions)
        {
            if (!lastCollisions.ContainsKey(entry.Key))
            {
                Add(PhysicsEventKind.CollisionEnter, entry.Key, entry.Value, heardOnly);
            }
        }

        foreach (KeyValuePair<long, PairRecord> entry in lastCollisions)
        {
            if (!collisions.ContainsKey(entry.Key))
            {
                Add(PhysicsEventKind.CollisionExit, entry.Key, entry.Value, heardOnly);
            }
        }
    }

    private void Add(PhysicsEventKind kind, long key, in PairRecord pair, bool heardOnly)
    {
        if (heardOnly && ((HeardBy(pair.A) | HeardBy(pair.B)) & HookOf(kind)) == 0)
        {
            return;
        }

        _events.Add(new PhysicsEvent { Kind = kind, Key = key, Pair = pair });
    }

    /// <summary>The callbacks the running behaviours of the collider's object and of its body's object override.</summary>
    private static BehaviourHooks HeardBy(Collider c)
    {
        BehaviourHooks hooks = c.GameObject.ContactHooks;
        Rigidbody? body = c.Body ?? c.ExitBody;
        return body is null ? hooks : hooks | body.GameObject.ContactHooks;
    }

    private static BehaviourHooks HookOf(PhysicsEventKind kind) => kind switch
    {
        PhysicsEventKind.TriggerEnter => BehaviourHooks.TriggerEnter,
        PhysicsEventKind.TriggerStay => BehaviourHooks.TriggerStay,
        PhysicsEventKind.TriggerExit => BehaviourHooks.TriggerExit,
        PhysicsEventKind.CollisionEnter => BehaviourHooks.CollisionEnter,
        _ => BehaviourHooks.CollisionExit,
    };

    private void Deliver(in PhysicsEvent e)
    {
        Notify(e.Kind, e.Pair.A, e.Pair.B, e.Pair, towardsA: true);
        Notify(e.Kind, e.Pair.B, e.Pair.A, e.Pair, towardsA: false);
    }

    /// <summary>Calls the hook on the running behaviours of <paramref name="self"/>'s object and of its body's object.</summary>
    private void Notify(PhysicsEventKind kind, Collider self, Collider other, in PairRecord pair, bool towardsA)
    {
        BehaviourHooks hook = HookOf(kind);
        _listeners.Clear();
        CollectListeners(self.GameObject, hook);
        Rigidbody? body = self.Body ?? self.ExitBody;
        if (body is not null && body.GameObject != self.GameObject)
        {
            CollectListeners(body.GameObject, hook);
        }

        if (_listeners.Count == 0)
        {
            return;
        }

        Collision? collision = null;
        if ((hook & BehaviourHooks.Collisions) != 0)
        {
            collision = towardsA
                ? new Collision(other, pair.Point, -pair.Normal, pair.RelativeVelocity)
                : new Collision(other, pair.Point, pair.Normal, -pair.RelativeVelocity);
        }

        for (int i = 0; i < _listeners.Count; i++)
        {
            Behaviour b = _listeners[i];
            if (!b.IsRunning)
            {
                continue;
            }

            try
            {
                switch (kind)
                {
                    case PhysicsEventKind.TriggerEnter:
                        b.OnTriggerEnter(other);
                        break;
                    case PhysicsEventKind.TriggerStay:
                        b.OnTriggerStay(other);
                        break;
                    case PhysicsEventKind.TriggerExit:
                        b.OnTriggerExit(other);
                        break;
                    case PhysicsEventKind.CollisionEnter:
                        b.OnCollisionEnter(collision!);
                        break;
                    default:
                        b.OnCollisionExit(collision!);
                        break;
                }
            }
            catch (Exception e)
            {
                _context.ReportComponentException(b, "On" + kind, e);
            }
        }

        _listeners.Clear();
    }

    private void CollectListeners(GameObject go, BehaviourHooks hook)
    {
        if ((go.ContactHooks & hook) == 0)
        {
            return;
        }

        foreach (Component component in go.ComponentList)
        {
            if (component is Behaviour b && b.IsRunning && (OverriddenHooks.Of(b.GetType()) & hook) != 0)
            {
                _listeners.Add(b);
            }
        }
    }
}
