using Engine.Diagnostics;

namespace Game.Core;

/// <summary>
/// One instance for the whole application, registered when its object is created (see
/// <see cref="PersistentSingletonMono{T}"/>), that everyone expects to be there: asking for it too early warns.
/// </summary>
public abstract class SingletonMonoAwake<T> : PersistentSingletonMono<T>
    where T : SingletonMonoAwake<T>
{
    /// <summary>The registered instance; logs a warning and yields null before it exists.</summary>
    public static T? Instance
    {
        get
        {
            T? instance = Registered;
            if (instance is null)
            {
                Debug.LogWarning(typeof(T).Name + " is not created yet");
            }

            return instance;
        }
    }
}
