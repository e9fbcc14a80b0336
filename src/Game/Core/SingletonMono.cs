using Engine.Objects;

namespace Game.Core;

/// <summary>
/// One instance per scene, found on first use: the scene is searched, and when it has none an object named
/// after the type is made to carry one. Never missing.
/// </summary>
public abstract class SingletonMono<T> : Behaviour
    where T : SingletonMono<T>, new()
{
    private static readonly InstanceSlot<T> _cached = new();

    public static T Instance
    {
        get
        {
            T? instance = _cached.Value;
            if (instance is not null)
            {
                return instance;
            }

            instance = FindObjectOfType<T>(includeInactive: true) ?? new GameObject(typeof(T).Name).AddComponent<T>();
            _cached.Take(instance);
            return instance;
        }
    }

    /// <summary>Whether an instance is cached, without searching or creating one.</summary>
    public static bool IsInstanceValid() => _cached.Value is not null;
}
