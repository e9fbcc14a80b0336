using Engine.Diagnostics;
using Engine.Objects;

namespace Game.Core;

/// <summary>
/// Like <see cref="SingletonMonoAwake{T}"/>, but registration waits for the component's first frame, so that
/// it can rely on everything built at creation.
/// </summary>
public abstract class SingletonMonoStart<T> : Behaviour
    where T : SingletonMonoStart<T>
{
    private static readonly InstanceSlot<T> _registered = new();

    /// <summary>The registered instance; logs an error and yields null before it exists.</summary>
    public static T? Instance
    {
        get
        {
            T? instance = _registered.Value;
            if (instance is null)
            {
                Debug.LogError(typeof(T).Name + " is not created yet");
            }

            return instance;
        }
    }

    protected sealed override void Start()
    {
        if (!_registered.Claim((T)this))
        {
            DestroyImmediate(GameObject);
            return;
        }

        DontDestroyOnLoad(GameObject);
        OnStart();
    }

    protected override void OnDestroy() => _registered.Release((T)this);

    protected virtual void OnStart()
    {
    }
}
