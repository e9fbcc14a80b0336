using System;
using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// Triangles with per-vertex position, normal, colour and optional texture coordinates, in the engine's space (+Z
/// forward, front faces wound so that the cross product of their first two edges points out of them). A mesh is an
/// asset: many renderers share one, and copies made by Instantiate keep pointing at it. Every change bumps
/// <see cref="Version"/> so that a host holding it on the graphics card knows to send it again. A mesh shared beyond
/// one engine is made read-only, after which every change is refused.
/// </summary>
public sealed class Mesh
{
    /// <summary>The most vertices whose indices still fit in 16 bits.</summary>
    public const int MAX_VERTICES_FOR_16_BIT_INDICES = 65536;

    private Vector3[] _vertices = Array.Empty<Vector3>();
    private Vector3[] _normals = Array.Empty<Vector3>();
    private Color32[] _colors = Array.Empty<Color32>();
    private Vector2[]? _uv;
    private int[] _indices = Array.Empty<int>();
    private string _name;

    public Mesh(string name = "mesh")
    {
        _name = name ?? throw new ArgumentNullException(nameof(name));
    }

    public string Name
    {
        get => _name;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            RequireWritable();
            _name = value;
        }
    }

    /// <summary>True once <see cref="MakeReadOnly"/> has locked the mesh.</summary>
    public bool IsReadOnly { get; private set; }

    /// <summary>Bumped by every change of the data.</summary>
    public int Version { get; private set; }

    public int VertexCount => _vertices.Length;

    public int IndexCount => _indices.Length;

    public int TriangleCount => _indices.Length / 3;

    public ReadOnlySpan<Vector3> Vertices => _vertices;

    public ReadOnlySpan<Vector3> Normals => _normals;

    public ReadOnlySpan<Color32> Colors => _colors;

    /// <summary>Texture coordinates, one per vertex, or empty when the mesh has none.</summary>
    public ReadOnlySpan<Vector2> Uv => _uv;

    public bool HasUv => _uv is not null;

    /// <summary>Three per triangle.</summary>
    public ReadOnlySpan<int> Indices => _indices;

    public MeshIndexFormat IndexFormat => _vertices.Length <= MAX_VERTICES_FOR_16_BIT_INDICES ? MeshIndexFormat.UInt16 : MeshIndexFormat.UInt32;

    /// <summary>The box around the vertices, in the mesh's own space.</summary>
    public Bounds Bounds { get; private set; }

    /// <summary>
    /// Replaces all the data at once, so that it is never seen half changed; the mesh keeps the arrays, so the caller
    /// must not change them afterwards. Normals and colours must have one entry per vertex; texture coordinates too,
    /// or be null.
    /// </summary>
    public void SetData(Vector3[] vertices, Vector3[] normals, Color32[] colors, int[] indices, Vector2[]? uv = null)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(normals);
        ArgumentNullException.ThrowIfNull(colors);
        ArgumentNullException.ThrowIfNull(indices);
        RequireWritable();
        RequireOnePerVertex(normals.Length, vertices.Length, nameof(normals));
        RequireOnePerVertex(colors.Length, vertices.Length, nameof(colors));
        if (uv is not null)
        {
            RequireOnePerVertex(uv.Length, vertices.Length, nameof(uv));
        }

        if (indices.Length % 3 != 0)
        {
            throw new ArgumentException($"Indices come in threes, one three per triangle; {_name} was given {indices.Length}.", nameof(indices));
        }

        foreach (int index in indices)
        {
            if ((uint)index >= (uint)vertices.Length)
            {
                throw new ArgumentOutOfRangeException(nameof(indices), index, $"{_name} has {vertices.Length} vertices.");
            }
        }

        _vertices = vertices;
        _normals = normals;
        _colors = colors;
        _indices = indices;
        _uv = uv;
        Bounds = ComputeBounds(vertices);
        Version++;
    }

    /// <summary>Recolours the vertices, keeping the shape.</summary>
    public void SetColors(Color32[] colors)
    {
        ArgumentNullException.ThrowIfNull(colors);
        RequireWritable();
        RequireOnePerVertex(colors.Length, _vertices.Length, nameof(colors));
        _colors = colors;
        Version++;
    }

    /// <summary>Makes each vertex's normal the area-weighted average of the faces that use it.</summary>
    public void RecalculateNormals()
    {
        RequireWritable();
        var normals = new Vector3[_vertices.Length];
        for (int i = 0; i < _indices.Length; i += 3)
        {
            int a = _indices[i];
            int b = _indices[i + 1];
            int c = _indices[i + 2];
            Vector3 face = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
            normals[a] += face;
            normals[b] += face;
            normals[c] += face;
        }

        for (int i = 0; i < normals.Length; i++)
        {
            normals[i] = normals[i].LengthSquared() > 1e-20f ? Vector3.Normalize(normals[i]) : Vector3.UnitY;
        }

        _normals = normals;
        Version++;
    }

    /// <summary>
    /// Locks the data for good, for a mesh that several scenes or engines draw at once: a change made for one of them
    /// would show in all the others, so it fails instead. Locking twice is harmless.
    /// </summary>
    public void MakeReadOnly() => IsReadOnly = true;

    private void RequireWritable()
    {
        if (IsReadOnly)
        {
            throw new InvalidOperationException($"{_name} is shared read-only; build a mesh of your own to change it.");
        }
    }

    private void RequireOnePerVertex(int length, int vertexCount, string name)
    {
        if (length != vertexCount)
        {
            throw new ArgumentException($"{_name} has {vertexCount} vertices but {length} {name}.", name);
        }
    }

    private static Bounds ComputeBounds(Vector3[] vertices)
    {
        if (vertices.Length == 0)
        {
            return default;
        }

        Vector3 min = vertices[0];
        Vector3 max = vertices[0];
        foreach (Vector3 v in vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }

        return Bounds.FromMinMax(min, max);
    }

    public override string ToString() => $"Mesh '{_name}' ({VertexCount} vertices, {TriangleCount} triangles)";
}
