using Engine.Objects;

namespace Engine.Rendering;

/// <summary>Holds the mesh a <see cref="MeshRenderer"/> on the same object draws; copies share the mesh.</summary>
public sealed class MeshFilter : Component
{
    [SerializeField]
    private Mesh? _mesh;

    public Mesh? Mesh
    {
        get => _mesh;
        set => _mesh = value;
    }

    /// <summary>The same mesh as <see cref="Mesh"/>: meshes are never copied per object.</summary>
    public Mesh? SharedMesh
    {
        get => _mesh;
        set => _mesh = value;
    }
}
