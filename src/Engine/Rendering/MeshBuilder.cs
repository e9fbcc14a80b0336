using System;
using System.Collections.Generic;
using System.Numerics;
using Engine.UI;

namespace Engine.Rendering;

/// <summary>
/// Gathers vertices and triangles, and whole meshes placed by a matrix and tinted by a colour, into one mesh: a train
/// with its windows and lights, a building or a track piece with its rails becomes a single draw.
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> _vertices = new();
    private readonly List<Vector3> _normals = new();
    private readonly List<Color32> _colors = new();
    private readonly List<Vector2> _uv = new();
    private readonly List<int> _indices = new();
    private bool _hasUv;

    public int VertexCount => _vertices.Count;

    public int IndexCount => _indices.Count;

    /// <summary>Adds a vertex and returns its index.</summary>
    public int AddVertex(Vector3 position, Vector3 normal, Color color)
    {
        return AddVertex(position, normal, Color32.From(color), Vector2.Zero);
    }

    public int AddVertex(Vector3 position, Vector3 normal, Color color, Vector2 uv)
    {
        _hasUv = true;
        return AddVertex(position, normal, Color32.From(color), uv);
    }

    private int AddVertex(Vector3 position, Vector3 normal, Color32 color, Vector2 uv)
    {
        _vertices.Add(position);
        _normals.Add(SafeNormalize(normal));
        _colors.Add(color);
        _uv.Add(uv);
        return _vertices.Count - 1;
    }

    /// <summary>A triangle of vertices already added, wound so that the cross product of its first two edges points out of its front.</summary>
    public void AddTriangle(int a, int b, int c)
    {
        RequireVertex(a);
        RequireVertex(b);
        RequireVertex(c);
        _indices.Add(a);
        _indices.Add(b);
        _indices.Add(c);
    }

    /// <summary>
    /// A flat four-sided face with its corners in order around it; the winding is chosen so that its front faces
    /// <paramref name="normal"/>, whichever way round the corners were given.
    /// </summary>
    public void AddQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 normal, Color color)
    {
        Color32 color32 = Color32.From(color);
        int ia = AddVertex(a, normal, color32, Vector2.Zero);
        int ib = AddVertex(b, normal, color32, Vector2.Zero);
        int ic = AddVertex(c, normal, color32, Vector2.Zero);
        int id = AddVertex(d, normal, color32, Vector2.Zero);
        AddFacing(ia, ib, ic, normal);
        AddFacing(ia, ic, id, normal);
    }

    /// <summary>Adds the triangle a, b, c, or a, c, b when that is the order whose front faces <paramref name="normal"/>.</summary>
    internal void AddFacing(int a, int b, int c, Vector3 normal)
    {
        Vector3 face = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
        if (Vector3.Dot(face, normal) >= 0f)
        {
            AddTriangle(a, b, c);
        }
        else
        {
            AddTriangle(a, c, b);
        }
    }

    /// <summary>Appends <paramref name="part"/> moved by <paramref name="transform"/>, its vertex colours as they are.</summary>
    public MeshBuilder Add(Mesh part, Matrix4x4 transform) => Add(part, transform, Color.White);

    /// <summary>
    /// Appends <paramref name="part"/> moved by <paramref name="transform"/> (row-vector convention, as the transforms'
    /// matrices), its vertex colours multiplied by <paramref name="color"/>. A mirroring transform turns the triangles
    /// round so that their fronts still face out.
    /// </summary>
    public MeshBuilder Add(Mesh part, Matrix4x4 transform, Color color)
    {
        ArgumentNullException.ThrowIfNull(part);
        if (!Matrix4x4.Invert(transform, out Matrix4x4 inverse))
        {
            throw new ArgumentException($"The transform for {part.Name} flattens it to nothing.", nameof(transform));
        }

        Matrix4x4 normalMatrix = Matrix4x4.Transpose(inverse);
        int first = _vertices.Count;
        ReadOnlySpan<Vector3> vertices = part.Vertices;
        ReadOnlySpan<Vector3> normals = part.Normals;
        ReadOnlySpan<Color32> colors = part.Colors;
        ReadOnlySpan<Vector2> uv = part.Uv;
        _hasUv |= part.HasUv;
        for (int i = 0; i < vertices.Length; i++)
        {
            AddVertex(
                Vector3.Transform(vertices[i], transform),
                Vector3.TransformNormal(normals[i], normalMatrix),
                colors[i].Multiply(color),
                part.HasUv ? uv[i] : Vector2.Zero);
        }

        bool mirrored = transform.GetDeterminant() < 0f;
        ReadOnlySpan<int> indices = part.Indices;
        for (int i = 0; i < indices.Length; i += 3)
        {
            _indices.Add(first + indices[i]);
            _indices.Add(first + indices[mirrored ? i + 2 : i + 1]);
            _indices.Add(first + indices[mirrored ? i + 1 : i + 2]);
        }

        return this;
    }

    /// <summary>A new mesh of everything added so far; the builder keeps its contents for more.</summary>
    public Mesh ToMesh(string name = "mesh")
    {
        var mesh = new Mesh(name);
        mesh.SetData(_vertices.ToArray(), _normals.ToArray(), _colors.ToArray(), _indices.ToArray(), _hasUv ? _uv.ToArray() : null);
        return mesh;
    }

    public void Clear()
    {
        _vertices.Clear();
        _normals.Clear();
        _colors.Clear();
        _uv.Clear();
        _indices.Clear();
        _hasUv = false;
    }

    private void RequireVertex(int index)
    {
        if ((uint)index >= (uint)_vertices.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(index), index, $"The builder has {_vertices.Count} vertices.");
        }
    }

    private static Vector3 SafeNormalize(Vector3 normal)
    {
        return normal.LengthSquared() > 1e-20f ? Vector3.Normalize(normal) : Vector3.UnitY;
    }
}
