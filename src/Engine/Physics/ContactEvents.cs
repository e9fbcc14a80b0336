using System;
using System.Collections.Generic;
using Engine.Hosting;
using Engine.Objects;

namespace Engine.Physics;

/// <summary>
/// The pairs that touched on the last step and on this one, and the trigger and collision callbacks their difference
/// makes: enter for a new pair, stay for a trigger pair that goes on, exit for one that ended. The callbacks of a step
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
    private Dictionary<long, PairRecord> _triggers = new();
    private Dictionary<long, PairRecord> _nextTriggers = new();
    private Dictionary<long, PairRecord> _collisions = new();
    private Dictionary<long, PairRecord> _nextCollisions = new();

    public ContactEvents(EngineContext context, ColliderRegistry registry)
    {
        _context = context;
        _registry = registry;
    }

    /// <summary>The solid pairs that touched on the last step.</summary>
    public Dictionary<long, PairRecord> Collisions => _collisions;

    /// <summary>The trigger pairs overlapping on this step, by <see cref="PairRecord.KeyOf"/>.</summary>
    public Dictionary<long, PairRecord> NextTriggers => _nextTriggers;

    /// <summary>The solid pairs touching on this step.</summary>
    public Dictionary<long, PairRecord> NextCollisions => _nextCollisions;

    public void BeginStep()
    {
        _nextTriggers.Clear();
        _nextCollisions.Clear();
    }

    public void Raise()
    {
        long listenerStarts = _context.Objects.ContactListenerStarts;
        long bodyChanges = _registry.BodyChanges;
        _events.Clear();
        Collect(_nextTriggers, _triggers, _nextCollisions, _collisions, heardOnly: true);
        (_triggers, _nextTriggers) = (_nextTriggers, _triggers);
        (_collisions, _nextCollisions) = (_nextCollisions, _collisions);
        if (_events.Count == 0)
        {
            return;
        }

        _events.Sort(PhysicsEvent.ByPair);
        try
        {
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
        }
    }

    /// <summary>
    /// Raises every callback of the step that sorts after <paramref name="last"/>, heard or not as the pairs were
    /// found, once a callback changed who may hear the ones that were left out.
    /// </summary>
    private void DeliverAllAfter(PhysicsEvent last)
    {
        _events.Clear();
        Collect(_triggers, _nextTriggers, _collisions, _nextCollisions, heardOnly: false);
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

    private void Collect(
        Dictionary<long, PairRecord> triggers,
        Dictionary<long, PairRecord> lastTriggers,
        Dictionary<long, PairRecord> collisions,
        Dictionary<long, PairRecord> lastCollisions,
        bool heardOnly)
    {
        foreach (KeyValuePair<long, PairRecord> entry in triggers)
        {
            PhysicsEventKind kind = lastTriggers.ContainsKey(entry.Key) ? PhysicsEventKind.TriggerStay : PhysicsEventKind.TriggerEnter;
            Add(kind, entry.Key, entry.Value, heardOnly);
        }

        foreach (KeyValuePair<long, PairRecord> entry in lastTriggers)
        {
            if (!triggers.ContainsKey(entry.Key))
            {
                Add(PhysicsEventKind.TriggerExit, entry.Key, entry.Value, heardOnly);
            }
        }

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
