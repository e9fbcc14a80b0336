using Engine.Hosting;
using Engine.Objects;

namespace Game.Core;

/// <summary>The first instance created registers itself and unregisters when destroyed; later ones are left alone.</summary>
public abstract class ManualSingletonMono<T> : Behaviour
    where T : ManualSingletonMono<T>
{
    private static readonly ContextLocal<T?> _registered = new(() => null);

    /// <summary>The registered instance, or null.</summary>
    public static T? Instance => IsAlive(_registered.Value) ? _registered.Value : null;

    protected override void Awake()
    {
        if (!IsAlive(_registered.Value))
        {
            _registered.Value = (T)this;
        }
    }

    protected override void OnDestroy()
    {
        if (_registered.Value == this)
        {
            _registered.Value = null;
        }
    }
}
