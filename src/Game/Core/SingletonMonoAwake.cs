using Engine.Diagnostics;
using Engine.Hosting;
using Engine.Objects;

namespace Game.Core;

/// <summary>
/// One instance for the whole application, registered when its object is created. A second one (its scene was
/// loaded again) destroys its own object at once, so the running services are never built twice.
/// </summary>
public abstract class SingletonMonoAwake<T> : Behaviour
    where T : SingletonMonoAwake<T>
{
    private static readonly ContextLocal<T?> _registered = new(() => null);

    /// <summary>The registered instance; logs a warning and yields null before it exists.</summary>
    public static T? Instance
    {
        get
        {
            T? instance = _registered.Value;
            if (!IsAlive(instance))
            {
                Debug.LogWarning(typeof(T).Name + " is not created yet");
                return null;
            }

            return instance;
        }
    }

    /// <summary>Whether an instance is registered, without the warning.</summary>
    public static bool HasInstance => IsAlive(_registered.Value);

    protected sealed override void Awake()
    {
        T? registered = _registered.Value;
        if (IsAlive(registered) && registered != this)
        {
            DestroyImmediate(GameObject);
            return;
        }

        _registered.Value = (T)this;
        DontDestroyOnLoad(GameObject);
        OnAwake();
    }

    protected override void OnDestroy()
    {
        if (_registered.Value == this)
        {
            _registered.Value = null;
        }
    }

    protected virtual void OnAwake()
    {
    }
}
