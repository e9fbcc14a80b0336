using System;
using System.Collections.Generic;
using System.Numerics;
using System.Runtime.CompilerServices;
using Engine.Hosting;
using Engine.Mathematics;
using Engine.SceneManagement;

namespace Engine.Objects;

/// <summary>
/// Position, rotation and scale of a game object relative to its parent. The world matrix is cached and
/// recomputed only after this transform or one of its ancestors changed.
/// </summary>
public class Transform : Component
{
    private readonly List<Transform> _children = new();

    // A transform made outside any engine (a template built up front) can never be part of a live scene, so a
    // counter of its own keeps it out of every engine's count.
    private readonly TransformChangeCounter _changes = EngineContext.CurrentOrNull?.TransformChanges ?? new TransformChangeCounter();
    private Transform? _parent;
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Matrix4x4 _local = Matrix4x4.Identity;
    private Matrix4x4 _localToWorld = Matrix4x4.Identity;
    private bool _localDirty = true;
    private bool _worldDirty = true;

    /// <summary>Raised into the ancestors' cache: bumped on every change so that colliders and renderers can tell they moved.</summary>
    public int Version { get; private set; }

    public Transform? Parent => _parent;

    public Transform Root
    {
        get
        {
            Transform t = this;
            while (t._parent is not null)
            {
                t = t._parent;
            }

            return t;
        }
    }

    public int ChildCount => _children.Count;

    public Transform GetChild(int index) => _children[index];

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            _localPosition = value;
            MarkLocalDirty();
        }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            _localRotation = Quaternion.Normalize(value);
            MarkLocalDirty();
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            if (_localScale != value)
            {
                NoteLayoutChange();
            }

            _localScale = value;
            MarkLocalDirty();
        }
    }

    /// <summary>Rotation in degrees about the local axes, applied Z, then X, then Y.</summary>
    public Vector3 LocalEulerAngles
    {
        get => MathUtil.ToEulerDegrees(_localRotation);
        set => LocalRotation = MathUtil.FromEulerDegrees(value);
    }

    public Matrix4x4 LocalToWorldMatrix
    {
        // Run every frame: compiled optimised at its first call instead of running precompiled until the
        // background compiler gets to it, which took the first seconds of a run.
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        get
        {
            if (_worldDirty)
            {
                // The local part is kept apart: when only an ancestor moved (the track sliding under its
                // pieces), a child costs one multiply instead of rebuilding its own matrix.
                if (_localDirty)
                {
                    _local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
                    _localDirty = false;
                }

                _localToWorld = _parent is null ? _local : _local * _parent.LocalToWorldMatrix;
                _worldDirty = false;
            }

            return _localToWorld;
        }
    }

    public Vector3 Position
    {
        get => LocalToWorldMatrix.Translation;
        set => LocalPosition = _parent is null ? value : _parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get => _parent is null ? _localRotation : Quaternion.Normalize(_parent.Rotation * _localRotation);
        set => LocalRotation = _parent is null ? value : Quaternion.Inverse(_parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => MathUtil.ToEulerDegrees(Rotation);
        set => Rotation = MathUtil.FromEulerDegrees(value);
    }

    /// <summary>The product of the scales up the hierarchy, ignoring skew.</summary>
    public Vector3 LossyScale => _parent is null ? _localScale : _parent.LossyScale * _localScale;

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorldMatrix);

    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Matrix4x4.Invert(LocalToWorldMatrix, out Matrix4x4 inverse);
        return Vector3.Transform(world, inverse);
    }

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public void Translate(Vector3 delta, bool relativeToSelf = false)
    {
        Position += relativeToSelf ? TransformDirection(delta) : delta;
    }

    /// <summary>Rotates by Euler angles in degrees about the local axes.</summary>
    public void Rotate(Vector3 eulerDegrees)
    {
        LocalRotation = _localRotation * MathUtil.FromEulerDegrees(eulerDegrees);
    }

    public void LookAt(Vector3 worldTarget)
    {
        Vector3 direction = worldTarget - Position;
        if (direction.LengthSquared() > 1e-12f)
        {
            Rotation = MathUtil.LookRotation(direction, Vector3.UnitY);
        }
    }

    /// <summary>Puts this transform under <paramref name="parent"/> (or at the root), keeping its world place unless told not to.</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == _parent)
        {
            return;
        }

        for (Transform? p = parent; p is not null; p = p._parent)
        {
            if (p == this)
            {
                throw new InvalidOperationException($"{this} cannot become a child of its own descendant.");
            }
        }

        GameObject self = GameObject;
        if (parent is not null && parent.GameObject.IsTemplate != self.IsTemplate)
        {
            throw new InvalidOperationException($"{this} and {parent} must both be templates or both live objects; use CreateChild or Instantiate.");
        }

        Vector3 worldPosition = Position;
        Quaternion worldRotation = Rotation;
        Vector3 worldScale = LossyScale;

        Scene? oldScene = self.Scene;
        Transform? oldParent = _parent;
        if (_parent is null)
        {
            oldScene?.RemoveRoot(self);
        }
        else
        {
            _parent._children.Remove(this);
        }

        _parent = parent;
        if (parent is null)
        {
            oldScene?.AddRoot(self);
        }
        else
        {
            parent._children.Add(this);
            if (parent.GameObject.Scene != oldScene)
            {
                SetSceneRecursive(parent.GameObject.Scene);
            }
        }

        if (worldPositionStays)
        {
            Position = worldPosition;
            Rotation = worldRotation;
            Vector3 parentScale = parent?.LossyScale ?? Vector3.One;
            LocalScale = new Vector3(
                parentScale.X == 0 ? 0 : worldScale.X / parentScale.X,
                parentScale.Y == 0 ? 0 : worldScale.Y / parentScale.Y,
                parentScale.Z == 0 ? 0 : worldScale.Z / parentScale.Z);
        }

        MarkDirty();
        OnParentChanged();
        oldParent?.NoteLayoutChange();
        parent?.NoteLayoutChange();
        if (!self.IsTemplate)
        {
            self.RefreshActiveInHierarchy();
        }
    }

    /// <summary>Hook for transforms whose layout depends on the parent.</summary>
    protected virtual void OnParentChanged()
    {
    }

    /// <summary>
    /// Something an interface layout reads changed on this object: its scale, its children or their order, its
    /// activity, its components or their settings. Only interface elements keep a layout to mark.
    /// </summary>
    internal virtual void NoteLayoutChange()
    {
    }

    private void SetSceneRecursive(Scene? scene)
    {
        GameObject.Scene = scene;
        foreach (Transform child in _children)
        {
            child.SetSceneRecursive(scene);
        }
    }

    /// <summary>The direct child with this name, or a descendant by a path such as "Panel/Title".</summary>
    public Transform? Find(string path)
    {
        Transform current = this;
        foreach (string part in path.Split('/'))
        {
            Transform? next = null;
            foreach (Transform child in current._children)
            {
                if (child.GameObject.Name == part)
                {
                    next = child;
                    break;
                }
            }

            if (next is null)
            {
                return null;
            }

            current = next;
        }

        return current;
    }

    public int GetSiblingIndex() => _parent is null ? 0 : _parent._children.IndexOf(this);

    public void SetAsLastSibling()
    {
        if (_parent is not null)
        {
            _parent._children.Remove(this);
            _parent._children.Add(this);
            _parent.NoteLayoutChange();
        }
    }

    public void SetAsFirstSibling()
    {
        if (_parent is not null)
        {
            _parent._children.Remove(this);
            _parent._children.Insert(0, this);
            _parent.NoteLayoutChange();
        }
    }

    /// <summary>Makes room for <paramref name="count"/> children at once, so a copy's list does not grow child by child.</summary>
    internal void ReserveChildren(int count)
    {
        if (_children.Capacity < count)
        {
            _children.Capacity = count;
        }
    }

    /// <summary>Brings a detached copy into a scene, under <paramref name="parent"/> or at the root, without lifecycle calls yet.</summary>
    internal void Attach(Scene scene, Transform? parent)
    {
        SetSceneRecursive(scene);
        if (parent is null)
        {
            scene.AddRoot(GameObject);
        }
        else
        {
            _parent = parent;
            parent._children.Add(this);
            parent.NoteLayoutChange();
        }

        MarkDirty();
        OnParentChanged();
    }

    internal void DetachFromParentForDestroy()
    {
        _parent?._children.Remove(this);
        _parent = null;
    }

    internal void TakeHierarchyFrom(Transform old)
    {
        _localPosition = old._localPosition;
        _localRotation = old._localRotation;
        _localScale = old._localScale;
        _localDirty = true;
        _parent = old._parent;
        if (_parent is not null)
        {
            int index = _parent._children.IndexOf(old);
            _parent._children[index] = this;
        }

        foreach (Transform child in old._children)
        {
            child._parent = this;
            _children.Add(child);
        }

        old._children.Clear();
        old._parent = null;
        MarkDirty();
        NoteLayoutChange();
    }

    internal void CopyLocalFrom(Transform source)
    {
        _localPosition = source._localPosition;
        _localRotation = source._localRotation;
        _localScale = source._localScale;
        MarkLocalDirty();
    }

    protected internal override void CopySettingsFrom(Component source, CloneMap map)
    {
        CopyLocalFrom((Transform)source);
    }

    /// <summary>Invalidates the cached world matrices of this transform and its descendants.</summary>
    private void MarkLocalDirty()
    {
        _localDirty = true;
        MarkDirty();
    }

    // Run every frame: compiled optimised at its first call instead of running precompiled until the
    // background compiler gets to it, which took the first seconds of a run.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    protected void MarkDirty()
    {
        Version++;
        _changes.Count++;

        // A transform whose world matrix is already stale has stale descendants too (reading a child's matrix
        // always refreshes its parents first), so there is nothing further down to mark.
        if (_worldDirty)
        {
            return;
        }

        _worldDirty = true;
        List<Transform> children = _children;
        for (int i = 0; i < children.Count; i++)
        {
            children[i].MarkDirty();
        }
    }
}
