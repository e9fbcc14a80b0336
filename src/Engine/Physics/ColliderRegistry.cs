using System;
using System.Collections.Generic;
using System.Numerics;
using System.Runtime.CompilerServices;
using Engine.Hosting;
using Engine.Objects;

namespace Engine.Physics;

/// <summary>
/// The colliders and bodies of one world: which slot and grid cells each collider holds, which body each belongs to,
/// and the bounds of everything in the grid. It brings colliders up to date with their transforms, and skips the walk
/// altogether when no transform in the engine changed since the last time.
/// </summary>
internal sealed class ColliderRegistry
{
    /// <summary>No transform version: the collider's own setting changed and it must be refreshed whatever its transform does.</summary>
    private const int SETTINGS_CHANGED = -1;

    private readonly EngineContext _context;
    private readonly PhysicsWorld _world;
    private readonly SpatialHash _grid = new();
    private readonly Stack<int> _freeSlots = new();
    private readonly List<Collider> _bodyColliders = new();
    private readonly List<Rigidbody> _bodies = new();
    private Collider?[] _slots = new Collider?[256];
    private SlotBox[] _boxes = new SlotBox[256];

    /// <summary>
    /// Each slot's transform and the transform version its collider was last refreshed for (or
    /// <see cref="SETTINGS_CHANGED"/>), so that the walk over every collider passes the unmoved ones by without
    /// reading the colliders themselves.
    /// </summary>
    private Transform?[] _transforms = new Transform?[256];
    private int[] _refreshedVersions = new int[256];
    private int _slotEnd;
    private int _nextId;
    private bool _linksDirty;
    private Vector3 _gridMin = new(float.MaxValue);
    private Vector3 _gridMax = new(float.MinValue);

    /// <summary>The engine's transform change count when every collider was last brought up to date.</summary>
    private long _syncedChanges = -1;

    public ColliderRegistry(EngineContext context, PhysicsWorld world)
    {
        _context = context;
        _world = world;
    }

    public SpatialHash Grid => _grid;

    /// <summary>Colliders by slot; free slots are null.</summary>
    public Collider?[] Slots => _slots;

    /// <summary>The world box of the collider in each slot, as of its last refresh.</summary>
    public SlotBox[] Boxes => _boxes;

    /// <summary>The colliders that belong to a body, the ones that look for contacts and triggers each step.</summary>
    public List<Collider> BodyColliders => _bodyColliders;

    public List<Rigidbody> Bodies => _bodies;

    /// <summary>
    /// Counts the changes of which body a collider reports to (<see cref="Collider.Body"/> or
    /// <see cref="Collider.ExitBody"/>), which can bring a callback to listeners it had not reached.
    /// </summary>
    public long BodyChanges { get; private set; }

    /// <summary>Lower corner of the box around every collider placed in grid cells.</summary>
    public Vector3 GridMin => _gridMin;

    public Vector3 GridMax => _gridMax;

    /// <summary>The nearest running rigidbody at or above <paramref name="transform"/>.</summary>
    public static Rigidbody? FindBody(Transform transform)
    {
        for (Transform? t = transform; t is not null; t = t.Parent)
        {
            foreach (Component component in t.GameObject.ComponentList)
            {
                if (component is Rigidbody body && body.World is not null)
                {
                    return body;
                }
            }
        }

        return null;
    }

    public void Register(Collider c)
    {
        if (c.World is not null)
        {
            return;
        }

        if (c.Id == 0)
        {
            c.Id = ++_nextId;
        }

        int slot = _freeSlots.Count > 0 ? _freeSlots.Pop() : _slotEnd++;
        if (slot >= _slots.Length)
        {
            Array.Resize(ref _slots, _slots.Length * 2);
            Array.Resize(ref _boxes, _slots.Length);
            Array.Resize(ref _transforms, _slots.Length);
            Array.Resize(ref _refreshedVersions, _slots.Length);
        }

        _slots[slot] = c;
        _transforms[slot] = c.CachedTransform;
        c.Slot = slot;
        c.World = _world;
        c.ExitBody = null;
        BodyChanges++;
        c.SeenVersion = -1;
        c.RefreshIfMoved();
        _grid.Insert(c);
        NoteBounds(c);
        Link(c);
    }

    public void Unregister(Collider c)
    {
        if (c.World != _world)
        {
            return;
        }

        _grid.Remove(c);
        _syncedChanges = -1;
        _slots[c.Slot] = null;
        _transforms[c.Slot] = null;
        _freeSlots.Push(c.Slot);
        c.Slot = -1;
        c.World = null;
        c.LinkedParent = null;
        if (c.Body is { } body)
        {
            body.Colliders.Remove(c);
            body.MassDirty = true;
            body.WakeUp();
            _bodyColliders.Remove(c);
            c.ExitBody = body;
            c.Body = null;
            BodyChanges++;
        }
    }

    public void Register(Rigidbody body)
    {
        if (body.World is not null)
        {
            return;
        }

        body.World = _world;
        body.MassDirty = true;
        body.WrittenVersion = -1;
        body.WakeUp();
        _bodies.Add(body);
        _linksDirty = true;
    }

    public void Unregister(Rigidbody body)
    {
        if (body.World != _world)
        {
            return;
        }

        _bodies.Remove(body);
        body.World = null;
        foreach (Collider c in body.Colliders)
        {
            c.Body = null;
            c.ExitBody = body;
            _bodyColliders.Remove(c);
            BodyChanges++;
        }

        body.Colliders.Clear();
        _linksDirty = true;
    }

    /// <summary>Re-attaches colliders to bodies after a body joined or left.</summary>
    public void EnsureLinks()
    {
        if (!_linksDirty)
        {
            return;
        }

        _linksDirty = false;
        for (int i = 0; i < _slotEnd; i++)
        {
            if (_slots[i] is { } c)
            {
                Link(c);
            }
        }
    }

    /// <summary>Brings one collider's shape and grid cells up to date with its transform.</summary>
    public void Refresh(Collider c)
    {
        if (c.RefreshIfMoved())
        {
            AfterMove(c);
        }
    }

    /// <summary>A collider's own setting changed, which its transform's version does not show.</summary>
    public void MarkUnsynced(Collider c)
    {
        _syncedChanges = -1;
        if (c.World == _world)
        {
            _refreshedVersions[c.Slot] = SETTINGS_CHANGED;
        }
    }

    /// <summary>
    /// Brings every collider up to date; unchanged ones cost a version compare, their colliders left unread, and when no transform in the
    /// engine changed since the last time (several queries in a row) nothing is walked at all.
    /// </summary>
    // Run every frame: compiled optimised at its first call instead of running precompiled until the
    // background compiler gets to it, which took the first seconds of a run.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void SyncTransforms()
    {
        EnsureLinks();
        long changes = _context.TransformChanges.Count;
        if (changes == _syncedChanges)
        {
            return;
        }

        _syncedChanges = changes;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (int i = 0; i < _slotEnd; i++)
        {
            Transform? t = _transforms[i];
            if (t is null)
            {
                continue;
            }

            if (t.Version != _refreshedVersions[i])
            {
                Collider c = _slots[i]!;
                if (c.RefreshIfMoved())
                {
                    AfterMove(c);
                }
            }

            ref SlotBox box = ref _boxes[i];
            if (box.InCells)
            {
                min = Vector3.Min(min, box.Min);
                max = Vector3.Max(max, box.Max);
            }
        }

        _gridMin = min;
        _gridMax = max;
    }

    private void Link(Collider c)
    {
        Rigidbody? body = FindBody(c.CachedTransform);
        c.LinkedParent = c.CachedTransform.Parent;
        if (body == c.Body)
        {
            return;
        }

        if (c.Body is { } old)
        {
            old.Colliders.Remove(c);
            old.MassDirty = true;
            _bodyColliders.Remove(c);
        }

        c.Body = body;
        BodyChanges++;
        if (body is not null)
        {
            body.Colliders.Add(c);
            body.MassDirty = true;
            _bodyColliders.Add(c);
        }
    }

    // Run every frame: compiled optimised at its first call instead of running precompiled until the
    // background compiler gets to it, which took the first seconds of a run.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void AfterMove(Collider c)
    {
        if (c.CachedTransform.Parent != c.LinkedParent)
        {
            Link(c);
        }

        _grid.Update(c);
        NoteBounds(c);
    }

    /// <summary>Copies what a refresh of the collider found to its slot and grows the grid's bounds by its box.</summary>
    // Run every frame: compiled optimised at its first call instead of running precompiled until the
    // background compiler gets to it, which took the first seconds of a run.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void NoteBounds(Collider c)
    {
        _refreshedVersions[c.Slot] = c.SeenVersion;
        ref SlotBox box = ref _boxes[c.Slot];
        box.Min = c.AabbMin;
        box.Max = c.AabbMax;
        box.InCells = c.GridState == GridPlacement.Cells;
        if (c.GridState == GridPlacement.Cells)
        {
            _gridMin = Vector3.Min(_gridMin, c.AabbMin);
            _gridMax = Vector3.Max(_gridMax, c.AabbMax);
        }
    }

    /// <summary>The slots of the candidates for the box [min, max]: the colliders whose cells it meets, each once.</summary>
    public void QueryBox(Vector3 min, Vector3 max, List<int> results)
    {
        SpatialHash.CellRange(min, max, out Int3 lo, out Int3 hi);
        QueryCells(lo, hi, results);
    }

    /// <summary>The candidates of every box that covers the cells from <paramref name="lo"/> to <paramref name="hi"/>, always in the same order while the grid is unchanged.</summary>
    public void QueryCells(Int3 lo, Int3 hi, List<int> results)
    {
        if (_grid.TryQuery(lo, hi, _slots.Length, results))
        {
            return;
        }

        for (int i = 0; i < _slotEnd; i++)
        {
            if (_slots[i] is not null)
            {
                results.Add(i);
            }
        }
    }
}
