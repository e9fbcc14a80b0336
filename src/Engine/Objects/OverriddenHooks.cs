/*
 * Tells which Behaviour hooks a type overrides, as a set of flags. Of answers from a static cache
 * and runs Scan on a miss; Scan asks Overrides about one hook name at a time and ORs in the flag
 * for each hit.
 */
using System;
using System.Collections.Concurrent;
using System.Reflection;

namespace Engine.Objects;

/// <summary>Which of <see cref="Behaviour"/>'s hooks a type overrides, found by reflection once per type and shared by every engine.</summary>
internal static class OverriddenHooks
{
    /// <summary>
    /// Threads racing on a new type may each run Scan, but the result depends on the type alone, so
    /// whichever is stored is right.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, BehaviourHooks> _cache = new();

    public static BehaviourHooks Of(Type type) => _cache.GetOrAdd(type, static t => Scan(t));

    private static BehaviourHooks Scan(Type type)
    {
        BehaviourHooks hooks = BehaviourHooks.None;
        hooks |= Overrides(type, nameof(Behaviour.FixedUpdate)) ? BehaviourHooks.FixedUpdate : BehaviourHooks.None;
        hooks |= Overrides(type, nameof(Behaviour.Update)) ? BehaviourHooks.Update : BehaviourHooks.None;
        hooks |= Overrides(type, nameof(Behaviour.LateUpdate)) ? BehaviourHooks.LateUpdate : BehaviourHooks.None;
        hooks |= Overrides(type, nameof(Behaviour.OnApplicationPause)) ? BehaviourHooks.ApplicationPause : BehaviourHooks.None;
        hooks |= Overrides(type, nameof(Behaviour.OnTriggerEnter)) ? BehaviourHooks.TriggerEnter : BehaviourHooks.None;
        hooks |= Overrides(type, nameof(Behaviour.OnTriggerStay)) ? BehaviourHooks.TriggerStay : BehaviourHooks.None;
        hooks |= Overrides(type, nameof(Behaviour.OnTriggerExit)) ? BehaviourHooks.TriggerExit : BehaviourHooks.None;
        hooks |= Overrides(type, nameof(Behaviour.OnCollisionEnter)) ? BehaviourHooks.CollisionEnter : BehaviourHooks.None;
        hooks |= Overrides(type, nameof(Behaviour.OnCollisionExit)) ? BehaviourHooks.CollisionExit : BehaviourHooks.None;
        return hooks;
    }

    private static bool Overrides(Type type, string method)
    {
        MethodInfo? m = type.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);
        // The base definition must be Behaviour's, which rules out a method that merely hides the
        // hook with new. The declaring type must differ, yet need not be the type asked about: an
        // override inherited from an intermediate class counts too.
        return m is not null && m.GetBaseDefinition().DeclaringType == typeof(Behaviour) && m.DeclaringType != typeof(Behaviour);
    }
}
