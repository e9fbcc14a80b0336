using System;
using System.Collections.Generic;
using Engine.Hosting;
using Engine.SceneManagement;

namespace Engine.Objects;

/// <summary>
/// A named node of a scene: one transform, any number of components, a tag, a layer and an active flag.
/// A template is a game object that belongs to no scene; it never runs and is only copied by Instantiate.
/// </summary>
public sealed class GameObject : EngineObject
{
    /// <summary>A new object starts with room for its transform and three more, as a list would give it.</summary>
    private const int DEFAULT_COMPONENT_CAPACITY = 4;

    private readonly List<Component> _components;
    private Transform _transform;
    private bool _activeSelf = true;
    private bool _activeInHierarchy;

    /// <summary>Creates an object in the active scene.</summary>
    public GameObject(string name)
        : this(name, EngineContext.Current.Scenes.SceneForNewObjects)
    {
    }

    /// <summary>Creates an object in the active scene with the given components added in order.</summary>
    public GameObject(string name, params Type[] components)
        : this(name)
    {
        foreach (Type type in components)
        {
            AddComponent(type);
        }
    }

    private GameObject(string name, Scene? scene, int componentCapacity = DEFAULT_COMPONENT_CAPACITY)
    {
        _components = new List<Component>(componentCapacity);
        Name = name;
        _transform = new Transform();
        _transform.Attach(this);
        _components.Add(_transform);
        Tag = "Untagged";
        if (scene is not null)
        {
            Scene = scene;
            scene.AddRoot(this);
            _activeInHierarchy = true;
        }
    }

    /// <summary>Creates a template: an object of no scene, whose components do not run until it is instantiated.</summary>
    public static GameObject CreateTemplate(string name) => new(name, (Scene?)null);

    /// <summary>An object of no scene yet, with room for <paramref name="componentCount"/> components, the transform counted.</summary>
    internal static GameObject CreateDetached(string name, int componentCount) => new(name, null, Math.Max(1, componentCount));

    public Transform Transform => _transform;

    /// <summary>The scene the object lives in; null for templates.</summary>
    public Scene? Scene { get; internal set; }

    public bool IsTemplate => Scene is null;

    public string Tag { get; set; }

    public int Layer { get; set; }

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy => _activeInHierarchy;

    public bool CompareTag(string tag) => string.Equals(Tag, tag, StringComparison.Ordinal);

    internal List<Component> ComponentList => _components;

    /// <summary>
    /// The physics callbacks some running behaviour of this object overrides, kept by the life cycle as behaviours
    /// start and stop, so that physics raises a callback only towards objects that hear it. Sixteen bits, so that it
    /// fits beside the layer and the active flags and an object takes no more memory than before.
    /// </summary>
    internal BehaviourHooks ContactHooks { get; set; }

    public T AddComponent<T>()
        where T : Component, new()
    {
        var component = new T();
        AddCreatedComponent(component);
        return component;
    }

    public Component AddComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(Component).IsAssignableFrom(type))
        {
            throw new ArgumentException($"{type.Name} is not a component.", nameof(type));
        }

        var component = (Component)Activator.CreateInstance(type)!;
        AddCreatedComponent(component);
        return component;
    }

    private void AddCreatedComponent(Component component)
    {
        if (IsDestroyed)
        {
            throw new InvalidOperationException($"Cannot add a component to destroyed {this}.");
        }

        if (component is Transform transform)
        {
            ReplaceTransform(transform);
            return;
        }

        component.Attach(this);
        _components.Add(component);
        _transform.NoteLayoutChange();
        if (!IsTemplate)
        {
            EngineContext.Current.Objects.OnComponentAdded(component);
        }
    }

    /// <summary>Swaps the plain transform for a specialised one (a rectangle transform), keeping place and children.</summary>
    private void ReplaceTransform(Transform replacement)
    {
        Transform old = _transform;
        replacement.Attach(this);
        replacement.TakeHierarchyFrom(old);
        _components[0] = replacement;
        _transform = replacement;
        old.IsDestroyed = true;
    }

    public T? GetComponent<T>()
        where T : class
    {
        foreach (Component c in _components)
        {
            if (c is T match && !c.IsDestroyed)
            {
                return match;
            }
        }

        return null;
    }

    public bool TryGetComponent<T>(out T component)
        where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class
    {
        if (!includeInactive && !_activeInHierarchy)
        {
            return null;
        }

        T? own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }

        Transform t = _transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            T? found = t.GetChild(i).GameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false)
        where T : class
    {
        if (!includeInactive && !_activeInHierarchy && !IsTemplate)
        {
            return;
        }

        foreach (Component c in _components)
        {
            if (c is T match && !c.IsDestroyed)
            {
                results.Add(match);
            }
        }

        for (int i = 0; i < _transform.ChildCount; i++)
        {
            _transform.GetChild(i).GameObject.GetComponentsInChildren(results, includeInactive);
        }
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false)
        where T : class
    {
        var results = new List<T>();
        GetComponentsInChildren(results, includeInactive);
        return results;
    }

    public T? GetComponentInParent<T>()
        where T : class
    {
        for (Transform? t = _transform; t is not null; t = t.Parent)
        {
            T? found = t.GameObject.GetComponent<T>();
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Activates or deactivates the object; its components hear OnEnable or OnDisable when that changes what runs.</summary>
    public void SetActive(bool value)
    {
        if (_activeSelf == value)
        {
            return;
        }

        _activeSelf = value;
        RefreshActiveInHierarchy();
    }

    /// <summary>Recomputes the hierarchy flag after this object's own flag or its parent changed.</summary>
    internal void RefreshActiveInHierarchy()
    {
        Transform? parent = _transform.Parent;
        bool shouldBeActive = _activeSelf && !IsTemplate && !IsDestroyed && (parent is null || parent.GameObject._activeInHierarchy);
        if (shouldBeActive == _activeInHierarchy)
        {
            return;
        }

        _activeInHierarchy = shouldBeActive;
        _transform.NoteLayoutChange();
        if (shouldBeActive)
        {
            EngineContext.Current.Objects.OnActivated(this);
        }
        else
        {
            EngineContext.Current.Objects.OnDeactivated(this);
        }

        for (int i = 0; i < _transform.ChildCount; i++)
        {
            _transform.GetChild(i).GameObject.RefreshActiveInHierarchy();
        }
    }

    /// <summary>Sets the hierarchy flag without lifecycle calls; used while a copy is assembled.</summary>
    internal void SetActiveInHierarchyQuietly(bool value) => _activeInHierarchy = value;

    internal void SetActiveSelfQuietly(bool value) => _activeSelf = value;

    /// <summary>Creates a child of this object, in the same scene, or as part of the same template.</summary>
    public GameObject CreateChild(string name)
    {
        GameObject child = IsTemplate ? CreateDetached(name, DEFAULT_COMPONENT_CAPACITY) : new GameObject(name, Scene);
        child.Transform.SetParent(_transform, worldPositionStays: false);
        return child;
    }

    /// <summary>Finds an active object by name in the loaded scenes, or by a path such as "Canvas/Toast/Text".</summary>
    public static GameObject? Find(string name)
    {
        return EngineContext.Current.Scenes.FindGameObject(name);
    }

    /// <summary>Every active object with the tag.</summary>
    public static List<GameObject> FindGameObjectsWithTag(string tag)
    {
        var found = new List<GameObject>();
        EngineContext.Current.Scenes.FindWithTag(tag, found);
        return found;
    }

    public static GameObject? FindWithTag(string tag)
    {
        List<GameObject> found = FindGameObjectsWithTag(tag);
        return found.Count > 0 ? found[0] : null;
    }
}
