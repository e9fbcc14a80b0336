using System;

namespace Engine.Physics;

/// <summary>A callback waiting to be raised once the step's pair bookkeeping is complete.</summary>
internal struct PhysicsEvent
{
    public PhysicsEventKind Kind;

    public long Key;

    public PairRecord Pair;

    /// <summary>
    /// Orders events by pair (collider ids), then kind, so that the same scene always hears them in the same order.
    /// A cached delegate: sorting with a comparer object would make a new delegate on every sort.
    /// </summary>
    public static readonly Comparison<PhysicsEvent> ByPair = static (x, y) =>
    {
        int byKey = x.Key.CompareTo(y.Key);
        return byKey != 0 ? byKey : ((int)x.Kind).CompareTo((int)y.Kind);
    };
}
