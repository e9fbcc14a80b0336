namespace Game.Core;

/// <summary>A plain object made once, on first use, and kept for the application's life.</summary>
public abstract class Singleton<T>
    where T : Singleton<T>, new()
{
    private static readonly InstanceSlot<T> _instance = new();

    public static T Instance
    {
        get
        {
            T? instance = _instance.Value;
            if (instance is null)
            {
                instance = new T();
                _instance.Take(instance);
            }

            return instance;
        }
    }
}
