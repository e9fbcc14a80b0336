using System;
using System.Collections.Generic;
using Engine.Hosting;

namespace Engine.Objects;

/// <summary>
/// Base of everything that lives in a scene: game objects and their components. Destruction is deferred to
/// the end of the frame so that no list is changed while the frame loop walks it.
/// </summary>
public abstract class EngineObject
{
    private string _name = "";

    public string Name
    {
        get => _name;
        set => _name = value ?? "";
    }

    /// <summary>True once the object has been destroyed; a destroyed object must not be used again.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>True while a deferred destruction is queued for this object.</summary>
    internal bool IsDestroyQueued { get; set; }

    /// <summary>True when <paramref name="obj"/> is present and not destroyed.</summary>
    public static bool IsAlive(EngineObject? obj) => obj is not null && !obj.IsDestroyed;

    /// <summary>Destroys the object at the end of this frame, or after <paramref name="delaySeconds"/> of game time.</summary>
    public static void Destroy(EngineObject? obj, float delaySeconds = 0f)
    {
        if (obj is null || obj.IsDestroyed)
        {
            return;
        }

        EngineContext.Current.Objects.QueueDestroy(obj, delaySeconds);
    }

    /// <summary>Destroys the object at once. Meant for templates and tear-down, not for objects the frame loop may be walking.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj is null || obj.IsDestroyed)
        {
            return;
        }

        EngineContext.Current.Objects.DestroyNow(obj);
    }

    /// <summary>Keeps the root of <paramref name="obj"/> alive across scene loads.</summary>
    public static void DontDestroyOnLoad(EngineObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        GameObject go = obj as GameObject ?? ((Component)obj).GameObject;
        EngineContext.Current.Scenes.MarkPersistent(go.Transform.Root.GameObject);
    }

    /// <summary>Deep-copies a game object (or the object of a component) with its children, components and settings.</summary>
    public static T Instantiate<T>(T original, Transform? parent = null)
        where T : EngineObject
    {
        ArgumentNullException.ThrowIfNull(original);
        return ObjectCloner.Instantiate(original, parent, null, null);
    }

    public static T Instantiate<T>(T original, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null)
        where T : EngineObject
    {
        ArgumentNullException.ThrowIfNull(original);
        return ObjectCloner.Instantiate(original, parent, position, rotation);
    }

    /// <summary>The first active, enabled component of type T in the loaded scenes.</summary>
    public static T? FindObjectOfType<T>()
        where T : class
    {
        return EngineContext.Current.Scenes.FindObjectOfType<T>(includeInactive: false);
    }

    public static T? FindObjectOfType<T>(bool includeInactive)
        where T : class
    {
        return EngineContext.Current.Scenes.FindObjectOfType<T>(includeInactive);
    }

    /// <summary>Every component of type T in the loaded scenes, active ones only unless asked.</summary>
    public static List<T> FindObjectsOfType<T>(bool includeInactive = false)
        where T : class
    {
        var found = new List<T>();
        EngineContext.Current.Scenes.FindObjectsOfType(found, includeInactive);
        return found;
    }

    public override string ToString() => $"{GetType().Name} '{Name}'";
}
