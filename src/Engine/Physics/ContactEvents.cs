using System;
using System.Collections.Generic;
using Engine.Hosting;
using Engine.Objects;

namespace Engine.Physics;

/// <summary>
/// The pairs that touched on the last step and on this one, and the trigger and collision callbacks their difference
/// makes: enter for a new pair, stay for a trigger pair that goes on, exit for one that ended. The callbacks of a step
/// are raised together once its bookkeeping is complete, sorted by pair (collider ids), then kind, so the same scene
/// always hears them in the same order.
/// </summary>
internal sealed class ContactEvents
{
    private readonly EngineContext _context;
    private readonly List<PhysicsEvent> _events = new();
    private readonly List<Behaviour> _listeners = new();
    private Dictionary<long, PairRecord> _triggers = new();
    private Dictionary<long, PairRecord> _nextTriggers = new();
    private Dictionary<long, PairRecord> _collisions = new();
    private Dictionary<long, PairRecord> _nextCollisions = new();

    public ContactEvents(EngineContext context)
    {
        _context = context;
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
        _events.Clear();
        foreach (KeyValuePair<long, PairRecord> entry in _nextTriggers)
        {
            PhysicsEventKind kind = _triggers.ContainsKey(entry.Key) ? PhysicsEventKind.TriggerStay : PhysicsEventKind.TriggerEnter;
            _events.Add(new PhysicsEvent { Kind = kind, Key = entry.Key, Pair = entry.Value });
        }

        foreach (KeyValuePair<long, PairRecord> entry in _triggers)
        {
            if (!_nextTriggers.ContainsKey(entry.Key))
            {
                _events.Add(new PhysicsEvent { Kind = PhysicsEventKind.TriggerExit, Key = entry.Key, Pair = entry.Value });
            }
        }

        foreach (KeyValuePair<long, PairRecord> entry in _nextCollisions)
        {
            if (!_collisions.ContainsKey(entry.Key))
            {
                _events.Add(new PhysicsEvent { Kind = PhysicsEventKind.CollisionEnter, Key = entry.Key, Pair = entry.Value });
            }
        }

        foreach (KeyValuePair<long, PairRecord> entry in _collisions)
        {
            if (!_nextCollisions.ContainsKey(entry.Key))
            {
                _events.Add(new PhysicsEvent { Kind = PhysicsEventKind.CollisionExit, Key = entry.Key, Pair = entry.Value });
            }
        }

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
                Notify(e.Kind, e.Pair.A, e.Pair.B, e.Pair, towardsA: true);
                Notify(e.Kind, e.Pair.B, e.Pair.A, e.Pair, towardsA: false);
            }
        }
        finally
        {
            _events.Clear();
        }
    }

    /// <summary>Calls the hook on the running behaviours of <paramref name="self"/>'s object and of its body's object.</summary>
    private void Notify(PhysicsEventKind kind, Collider self, Collider other, in PairRecord pair, bool towardsA)
    {
        BehaviourHooks hook = kind switch
        {
            PhysicsEventKind.TriggerEnter => BehaviourHooks.TriggerEnter,
            PhysicsEventKind.TriggerStay => BehaviourHooks.TriggerStay,
            PhysicsEventKind.TriggerExit => BehaviourHooks.TriggerExit,
            PhysicsEventKind.CollisionEnter => BehaviourHooks.CollisionEnter,
            _ => BehaviourHooks.CollisionExit,
        };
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
        foreach (Component component in go.ComponentList)
        {
            if (component is Behaviour b && b.IsRunning && (OverriddenHooks.Of(b.GetType()) & hook) != 0)
            {
                _listeners.Add(b);
            }
        }
    }
}
