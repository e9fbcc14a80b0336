using System;
using System.Numerics;
using System.Runtime.CompilerServices;
using Engine.Hosting;
using Engine.Objects;
using Engine.Rendering;

namespace Engine.Physics;

/// <summary>
/// A shape on a game object that physics sees: solid, or a trigger volume that only reports overlaps. It follows
/// its transform, moving parents and scale included, and is in the physics world exactly while it runs
/// (enabled, on an active object, not destroyed).
/// </summary>
public abstract class Collider : Behaviour
{
    [SerializeField]
    private bool _isTrigger;

    [SerializeField]
    private Vector3 _center;

    private Transform? _transform;

    private protected Collider()
    {
    }

    /// <summary>A trigger reports overlaps to both sides and pushes nothing.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            _isTrigger = value;
            if (Body is not null)
            {
                Body.MassDirty = true;
            }
        }
    }

    /// <summary>The shape's centre in the object's local space.</summary>
    public Vector3 Center
    {
        get => _center;
        set
        {
            _center = value;
            MarkShapeChanged();
        }
    }

    /// <summary>The axis-aligned world box around the shape as it is now.</summary>
    public Bounds Bounds
    {
        get
        {
            Refresh();
            return Bounds.FromMinMax(AabbMin, AabbMax);
        }
    }

    /// <summary>The running rigidbody on this object or the nearest ancestor that has one; null for static colliders.</summary>
    public Rigidbody? AttachedRigidbody
    {
        get
        {
            if (World is not null)
            {
                World.EnsureLinks();
                World.Refresh(this);
                return Body;
            }

            return ColliderRegistry.FindBody(Transform);
        }
    }

    internal PhysicsWorld? World { get; set; }

    /// <summary>Index in the world's slot table while registered, else -1.</summary>
    internal int Slot { get; set; } = -1;

    /// <summary>Given once, on first registration; orders pairs and events so that dispatch is repeatable.</summary>
    internal int Id { get; set; }

    internal WorldShape Shape;

    internal Vector3 AabbMin;

    internal Vector3 AabbMax;

    internal Int3 CellMin;

    internal Int3 CellMax;

    internal GridPlacement GridState;

    internal Rigidbody? Body;

    /// <summary>The body this collider moved with when it left the world, so that its exit callbacks still reach the body's object.</summary>
    internal Rigidbody? ExitBody;

    internal Transform? LinkedParent;

    internal bool NeedsLink;

    internal bool SettingsChanged = true;

    internal int SeenVersion = -1;

    /// <summary>The world box of the grid cells the collider sits in: while its bounds stay inside, its cells are the same.</summary>
    internal Vector3 CellLow;

    internal Vector3 CellHigh;

    /// <summary>
    /// The shape and bounds relative to the transform's origin, with the rotation and scale they were made for.
    /// A track sliding under its parent only translates its colliders, which then costs three additions.
    /// </summary>
    private WorldShape _relativeShape;

    private Vector3 _relativeMin;

    private Vector3 _relativeMax;

    private Matrix4x4 _shapeBasis;

    internal int Layer => GameObject.Layer;

    internal Transform CachedTransform => _transform ??= Transform;

    /// <summary>The point of the shape nearest to <paramref name="position"/>; the position itself when it is inside.</summary>
    public Vector3 ClosestPoint(Vector3 position)
    {
        Refresh();
        if (Shape.Kind == ShapeKind.Box)
        {
            return Geometry.ClosestOnBox(Shape, position);
        }

        Vector3 core = Geometry.ClosestOnSegment(Shape.PointA, Shape.PointB, position);
        Vector3 delta = position - core;
        float distance = delta.Length();
        return distance <= Shape.Radius ? position : core + (delta * (Shape.Radius / distance));
    }

    /// <summary>Casts a ray against this collider alone, whatever its layer.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        Vector3 unit = Physics.CheckRay(origin, direction, maxDistance);
        Refresh();
        if (ShapeRaycast.Cast(Shape, origin, unit, maxDistance, out float distance, out Vector3 normal))
        {
            hit = new RaycastHit(this, origin + (unit * distance), normal, distance);
            return true;
        }

        hit = default;
        return false;
    }

    /// <summary>The shape in world space for the given local-to-world matrix.</summary>
    internal abstract WorldShape ComputeShape(in Matrix4x4 localToWorld);

    /// <summary>Recomputes the world shape when the transform or a setting changed since the last look.</summary>
    // Run every frame: compiled optimised at its first call instead of running precompiled until the
    // background compiler gets to it, which took the first seconds of a run.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal bool RefreshIfMoved()
    {
        Transform t = CachedTransform;
        int version = t.Version;
        if (version == SeenVersion && !SettingsChanged)
        {
            return false;
        }

        SeenVersion = version;
        Matrix4x4 m = t.LocalToWorldMatrix;
        Vector3 origin = m.Translation;
        Matrix4x4 basis = m;
        basis.Translation = Vector3.Zero;
        if (SettingsChanged || basis != _shapeBasis)
        {
            SettingsChanged = false;
            _shapeBasis = basis;
            _relativeShape = ComputeShape(basis);
            _relativeShape.GetAabb(out _relativeMin, out _relativeMax);
        }

        Shape = _relativeShape;
        Shape.Translate(origin);
        AabbMin = _relativeMin + origin;
        AabbMax = _relativeMax + origin;
        return true;
    }

    private protected void MarkShapeChanged()
    {
        SettingsChanged = true;
        World?.MarkUnsynced(this);
        if (Body is not null)
        {
            Body.MassDirty = true;
        }
    }

    private void Refresh()
    {
        if (World is not null)
        {
            World.Refresh(this);
        }
        else
        {
            RefreshIfMoved();
        }
    }

    protected internal sealed override void OnEnable()
    {
        PhysicsWorld.For(EngineContext.Current).Register(this);
    }

    protected internal sealed override void OnDisable()
    {
        World?.Unregister(this);
    }

    /// <summary>Splits a world matrix into unit axes and the scale along each (skew is ignored).</summary>
    // Run every frame: compiled optimised at its first call instead of running precompiled until the
    // background compiler gets to it, which took the first seconds of a run.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private protected static void Decompose(in Matrix4x4 m, out Vector3 axisX, out Vector3 axisY, out Vector3 axisZ, out Vector3 scale)
    {
        var rowX = new Vector3(m.M11, m.M12, m.M13);
        var rowY = new Vector3(m.M21, m.M22, m.M23);
        var rowZ = new Vector3(m.M31, m.M32, m.M33);
        scale = new Vector3(rowX.Length(), rowY.Length(), rowZ.Length());
        axisX = scale.X > 1e-12f ? rowX / scale.X : Vector3.UnitX;
        axisY = scale.Y > 1e-12f ? rowY / scale.Y : Vector3.UnitY;
        axisZ = scale.Z > 1e-12f ? rowZ / scale.Z : Vector3.UnitZ;
    }

    private protected static float CheckSize(float value, string name)
    {
        if (!(value >= 0f) || float.IsInfinity(value))
        {
            throw new ArgumentOutOfRangeException(name, value, "Collider sizes must be finite and not negative.");
        }

        return value;
    }
}
