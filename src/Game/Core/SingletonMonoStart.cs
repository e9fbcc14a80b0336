using Engine.Diagnostics;
using Engine.Hosting;
using Engine.Objects;

namespace Game.Core;

/// <summary>
/// Like <see cref="SingletonMonoAwake{T}"/>, but registration waits for the component's first frame, so that
/// it can rely on everything built at creation.
/// </summary>
public abstract class SingletonMonoStart<T> : Behaviour
    where T : SingletonMonoStart<T>
{
    private static readonly ContextLocal<T?> _registered = new(() => null);

    /// <summary>The registered instance; logs an error and yields null before it exists.</summary>
    public static T? Instance
    {
        get
        {
            T? instance = _registered.Value;
            if (!IsAlive(instance))
            {
                Debug.LogError(typeof(T).Name + " is not created yet");
                return null;
            }

            return instance;
        }
    }

    protected sealed override void Start()
    {
        T? registered = _registered.Value;
        if (IsAlive(registered) && registered != this)
        {
            DestroyImmediate(GameObject);
            return;
        }

        _registered.Value = (T)this;
        DontDestroyOnLoad(GameObject);
        OnStart();
    }

    protected override void OnDestroy()
    {
        if (_registered.Value == this)
        {
            _registered.Value = null;
        }
    }

    protected virtual void OnStart()
    {
    }
}
