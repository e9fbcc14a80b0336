namespace Engine.Objects;

/// <summary>Something attached to a game object. Plain components hold data; behaviours also run.</summary>
public abstract class Component : EngineObject
{
    private GameObject? _gameObject;

    public GameObject GameObject => _gameObject ?? throw new System.InvalidOperationException($"{GetType().Name} is not attached to a game object.");

    public Transform Transform => GameObject.Transform;

    public string Tag
    {
        get => GameObject.Tag;
        set => GameObject.Tag = value;
    }

    public bool CompareTag(string tag) => GameObject.CompareTag(tag);

    public T? GetComponent<T>()
        where T : class => GameObject.GetComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class => GameObject.GetComponentInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>()
        where T : class => GameObject.GetComponentInParent<T>();

    internal void Attach(GameObject owner)
    {
        _gameObject = owner;
        Name = owner.Name;
    }

    /// <summary>
    /// Copies the settings of <paramref name="source"/> into this fresh copy during Instantiate. The default copies
    /// every public field and every field marked as a setting, with references into the copied hierarchy remapped.
    /// </summary>
    protected internal virtual void CopySettingsFrom(Component source, CloneMap map)
    {
        FieldCopier.CopyFields(source, this, typeof(Component), map);
    }
}
