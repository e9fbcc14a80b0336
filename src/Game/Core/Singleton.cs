using Engine.Hosting;

namespace Game.Core;

/// <summary>A plain object made once, on first use, and kept for the application's life.</summary>
public abstract class Singleton<T>
    where T : Singleton<T>, new()
{
    private static readonly ContextLocal<T?> _instance = new(() => null);

    public static T Instance
    {
        get
        {
            T? instance = _instance.Value;
            if (instance is null)
            {
                instance = new T();
                _instance.Value = instance;
            }

            return instance;
        }
    }
}
