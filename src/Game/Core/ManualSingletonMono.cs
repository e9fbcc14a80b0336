using Engine.Objects;

namespace Game.Core;

/// <summary>
/// One instance per scene: the first one created registers itself and unregisters when destroyed; later ones are
/// left alone, unregistered, and still run their own <see cref="OnAwake"/>. The next scene's first one takes over.
/// </summary>
public abstract class ManualSingletonMono<T> : Behaviour
    where T : ManualSingletonMono<T>
{
    private static readonly InstanceSlot<T> _registered = new();

    /// <summary>The registered instance, or null.</summary>
    public static T? Instance => _registered.Value;

    protected sealed override void Awake()
    {
        _registered.Claim((T)this);
        OnAwake();
    }

    protected override void OnDestroy() => _registered.Release((T)this);

    /// <summary>The component's own start-up, run after registration, by every instance.</summary>
    protected virtual void OnAwake()
    {
    }
}
