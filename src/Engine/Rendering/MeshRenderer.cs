using Engine.Objects;
using Engine.UI;

namespace Engine.Rendering;

/// <summary>
/// Draws the mesh of the object's <see cref="MeshFilter"/> with a material, while enabled and active. Reading
/// <see cref="Material"/> gives this renderer its own copy of the shared material on first access, so that changing it
/// changes this object alone; <see cref="SharedMaterial"/> is the asset every copy of the object shares.
/// </summary>
public sealed class MeshRenderer : Behaviour
{
    [SerializeField]
    private Material? _sharedMaterial;

    [SerializeField]
    private Color _tint = Color.White;

    [SerializeField]
    private bool _drawnBeyondFog;

    private bool _ownsMaterial;
    private MeshFilter? _filter;
    private RenderSystem? _registeredWith;
    private Bounds _worldBounds;
    private Mesh? _boundsMesh;
    private int _boundsMeshVersion = -1;
    private int _boundsTransformVersion = -1;

    /// <summary>The material as shared with every other user; changing it changes them all.</summary>
    public Material? SharedMaterial
    {
        get => _sharedMaterial;
        set
        {
            _sharedMaterial = value;
            _ownsMaterial = false;
        }
    }

    /// <summary>This renderer's own material: a copy of the shared one made on first access, kept from then on.</summary>
    public Material Material
    {
        get
        {
            if (!_ownsMaterial || _sharedMaterial is null)
            {
                _sharedMaterial = _sharedMaterial is null ? new Material() : new Material(_sharedMaterial) { Name = _sharedMaterial.Name + " (instance)" };
                _ownsMaterial = true;
            }

            return _sharedMaterial;
        }

        set
        {
            _sharedMaterial = value;
            _ownsMaterial = true;
        }
    }

    /// <summary>Multiplies the material's colour for this renderer only, without copying the material.</summary>
    public Color Tint
    {
        get => _tint;
        set => _tint = value;
    }

    /// <summary>
    /// Drawn out to the camera's far plane even where the fog hides it wholly, instead of being left out there: a
    /// backdrop's fogged outline stands against a sky of another colour, and leaving it out would show.
    /// </summary>
    public bool DrawnBeyondFog
    {
        get => _drawnBeyondFog;
        set => _drawnBeyondFog = value;
    }

    /// <summary>The mesh drawn, from the object's filter; null when there is none.</summary>
    public Mesh? Mesh
    {
        get
        {
            if (_filter is null || _filter.IsDestroyed)
            {
                _filter = GetComponent<MeshFilter>();
            }

            return _filter?.Mesh;
        }
    }

    /// <summary>The box around the drawn mesh in world space; empty at the object's position without a mesh.</summary>
    public Bounds Bounds
    {
        get
        {
            Mesh? mesh = Mesh;
            Transform transform = Transform;
            if (mesh is null)
            {
                return new Bounds(transform.Position, System.Numerics.Vector3.Zero);
            }

            if (mesh != _boundsMesh || mesh.Version != _boundsMeshVersion || transform.Version != _boundsTransformVersion)
            {
                _worldBounds = mesh.Bounds.Transform(transform.LocalToWorldMatrix);
                _boundsMesh = mesh;
                _boundsMeshVersion = mesh.Version;
                _boundsTransformVersion = transform.Version;
            }

            return _worldBounds;
        }
    }

    protected internal override void OnEnable()
    {
        _registeredWith = RenderSystem.Current;
        _registeredWith.Add(this);
    }

    protected internal override void OnDisable()
    {
        _registeredWith?.Remove(this);
        _registeredWith = null;
    }
}
