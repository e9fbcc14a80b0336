using System.Collections;
using Engine.Hosting;
using Engine.Physics;
using Engine.Timing;

namespace Engine.Objects;

/// <summary>
/// A component with a life: the engine calls its hooks in this order — Awake and OnEnable at creation or first
/// activation, Start before its first Update, FixedUpdate on each physics step, Update, LateUpdate once a frame,
/// OnDisable when it stops running and OnDestroy when it is destroyed.
/// </summary>
public abstract class Behaviour : Component
{
    [SerializeField]
    private bool _enabled = true;

    internal bool HasAwoken { get; set; }

    internal bool HasStarted { get; set; }

    internal bool IsRunning { get; set; }

    internal System.Collections.Generic.List<Coroutine>? Routines { get; set; }

    /// <summary>Whether the behaviour runs when its object is active.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }

            _enabled = value;
            GameObject.Transform.NoteLayoutChange();
            if (!IsDestroyed && GameObject.Scene is not null)
            {
                EngineContext.Current.Objects.RefreshRunning(this);
            }
        }
    }

    /// <summary>Enabled and on an object that is active in its hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && GameObject.ActiveInHierarchy;

    protected internal virtual void Awake()
    {
    }

    protected internal virtual void OnEnable()
    {
    }

    protected internal virtual void Start()
    {
    }

    protected internal virtual void FixedUpdate()
    {
    }

    protected internal virtual void Update()
    {
    }

    protected internal virtual void LateUpdate()
    {
    }

    protected internal virtual void OnDisable()
    {
    }

    protected internal virtual void OnDestroy()
    {
    }

    /// <summary>The application went to the background (true) or came back (false).</summary>
    protected internal virtual void OnApplicationPause(bool pauseStatus)
    {
    }

    protected internal virtual void OnApplicationQuit()
    {
    }

    /// <summary>A collider of this object (or of its rigidbody) began to overlap the trigger <paramref name="other"/>, or the other way round.</summary>
    protected internal virtual void OnTriggerEnter(Collider other)
    {
    }

    /// <summary>The overlap with <paramref name="other"/> still holds on this physics step.</summary>
    protected internal virtual void OnTriggerStay(Collider other)
    {
    }

    /// <summary>The overlap ended, or one of the two colliders left the physics world (disabled, deactivated, destroyed).</summary>
    protected internal virtual void OnTriggerExit(Collider other)
    {
    }

    /// <summary>A solid collider of this object touched another solid one and at least one of them is a moving rigidbody.</summary>
    protected internal virtual void OnCollisionEnter(Collision collision)
    {
    }

    protected internal virtual void OnCollisionExit(Collision collision)
    {
    }

    /// <summary>Starts a routine that runs until its first wait at once, then resumes as its waits allow.</summary>
    public Coroutine StartCoroutine(IEnumerator routine)
    {
        System.ArgumentNullException.ThrowIfNull(routine);
        if (!IsActiveAndEnabled)
        {
            throw new System.InvalidOperationException($"{this} cannot start a routine while it is inactive.");
        }

        return EngineContext.Current.Coroutines.Start(this, routine);
    }

    public void StopCoroutine(Coroutine? routine)
    {
        if (routine is not null && routine.Owner == this)
        {
            EngineContext.Current.Coroutines.Stop(routine);
        }
    }

    public void StopAllCoroutines()
    {
        if (Routines is { Count: > 0 } && EngineContext.CurrentOrNull is { } context)
        {
            context.Coroutines.StopAll(this);
        }
    }

    /// <summary>Calls <paramref name="action"/> after <paramref name="seconds"/> of game time, unless the behaviour stops first.</summary>
    public Coroutine Invoke(System.Action action, float seconds)
    {
        System.ArgumentNullException.ThrowIfNull(action);
        return StartCoroutine(InvokeAfter(action, seconds));
    }

    private static IEnumerator InvokeAfter(System.Action action, float seconds)
    {
        yield return new WaitForSeconds(seconds);
        action();
    }
}
