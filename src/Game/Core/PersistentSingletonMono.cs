using Engine.Objects;

namespace Game.Core;

/// <summary>
/// One instance for the whole application, registered when its object is created and kept across scene loads. A
/// second one (its scene was loaded again) destroys its own object at once, before its <see cref="OnAwake"/>, so
/// the running one is never doubled. How a missing instance is reported is the derived type's to say:
/// <see cref="SingletonMonoAwake{T}"/> warns, a type that may be absent says nothing.
/// </summary>
public abstract class PersistentSingletonMono<T> : Behaviour
    where T : PersistentSingletonMono<T>
{
    private static readonly InstanceSlot<T> _registered = new();

    /// <summary>Whether an instance is registered, without any report.</summary>
    public static bool HasInstance => _registered.Value is not null;

    /// <summary>The registered instance, or null, without any report.</summary>
    protected static T? Registered => _registered.Value;

    /// <summary>Whether this is the registered instance; still true while it is being destroyed.</summary>
    protected bool IsRegistered => _registered.Holds((T)this);

    protected sealed override void Awake()
    {
        if (!_registered.Claim((T)this))
        {
            DestroyImmediate(GameObject);
            return;
        }

        DontDestroyOnLoad(GameObject);
        OnAwake();
    }

    protected override void OnDestroy() => _registered.Release((T)this);

    /// <summary>The registered instance's own start-up, run once it is registered and kept across scene loads.</summary>
    protected virtual void OnAwake()
    {
    }
}
