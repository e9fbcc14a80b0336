using System;
using System.Collections.Generic;
using System.Numerics;
using Engine.Rendering;
using Raylib_cs;
using EngineMesh = Engine.Rendering.Mesh;
using GpuMesh = Raylib_cs.Mesh;

namespace Engine.RaylibHost;

/// <summary>
/// The engine's meshes on the graphics card, sent once and again only when their version changes. Meshes no frame
/// drew for a while are freed, since the engine does not say when a mesh is dropped.
/// </summary>
internal sealed class MeshCache : IDisposable
{
    /// <summary>Frames a mesh may go undrawn before its card copy is freed; about ten seconds.</summary>
    private const int EVICT_AFTER_FRAMES = 600;

    private readonly Dictionary<EngineMesh, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<EngineMesh> _stale = new();

    public int Count => _entries.Count;

    /// <summary>The card copy of <paramref name="mesh"/>, uploaded now if it is new or changed.</summary>
    public GpuMesh Get(EngineMesh mesh, int frame)
    {
        if (!_entries.TryGetValue(mesh, out Entry? entry))
        {
            entry = new Entry { Gpu = Upload(mesh), Version = mesh.Version };
            _entries.Add(mesh, entry);
        }
        else if (entry.Version != mesh.Version)
        {
            Raylib.UnloadMesh(entry.Gpu);
            entry.Gpu = Upload(mesh);
            entry.Version = mesh.Version;
        }

        entry.LastUsedFrame = frame;
        return entry.Gpu;
    }

    /// <summary>Frees the meshes not drawn for <see cref="EVICT_AFTER_FRAMES"/> frames.</summary>
    public void EvictUnused(int frame)
    {
        foreach (KeyValuePair<EngineMesh, Entry> pair in _entries)
        {
            if (frame - pair.Value.LastUsedFrame > EVICT_AFTER_FRAMES)
            {
                _stale.Add(pair.Key);
            }
        }

        foreach (EngineMesh mesh in _stale)
        {
            Raylib.UnloadMesh(_entries[mesh].Gpu);
            _entries.Remove(mesh);
        }

        _stale.Clear();
    }

    public void Dispose()
    {
        foreach (Entry entry in _entries.Values)
        {
            Raylib.UnloadMesh(entry.Gpu);
        }

        _entries.Clear();
    }

    /// <summary>
    /// Copies the mesh into raylib's buffers with every triangle turned round: the engine's front faces wind the other
    /// way once the projection has mirrored z, and OpenGL keeps counter-clockwise fronts. Raylib's indices are 16 bits,
    /// so a larger mesh goes up as plain triangles, three vertices each.
    /// </summary>
    private static GpuMesh Upload(EngineMesh source)
    {
        bool indexed = source.IndexFormat == MeshIndexFormat.UInt16;
        var gpu = new GpuMesh(indexed ? source.VertexCount : source.IndexCount, source.TriangleCount);
        gpu.AllocVertices();
        gpu.AllocNormals();
        gpu.AllocColors();
        gpu.AllocTexCoords();
        Span<Vector3> vertices = gpu.VerticesAs<Vector3>();
        Span<Vector3> normals = gpu.NormalsAs<Vector3>();
        Span<Color32> colors = gpu.ColorsAs<Color32>();
        Span<Vector2> uv = gpu.TexCoordsAs<Vector2>();
        ReadOnlySpan<int> indices = source.Indices;
        if (indexed)
        {
            source.Vertices.CopyTo(vertices);
            source.Normals.CopyTo(normals);
            source.Colors.CopyTo(colors);
            if (source.HasUv)
            {
                source.Uv.CopyTo(uv);
            }

            gpu.AllocIndices();
            Span<ushort> gpuIndices = gpu.IndicesAs<ushort>();
            for (int i = 0; i < indices.Length; i += 3)
            {
                gpuIndices[i] = (ushort)indices[i];
                gpuIndices[i + 1] = (ushort)indices[i + 2];
                gpuIndices[i + 2] = (ushort)indices[i + 1];
            }
        }
        else
        {
            for (int i = 0; i < indices.Length; i++)
            {
                int corner = i % 3;
                int from = indices[corner == 0 ? i : corner == 1 ? i + 1 : i - 1];
                vertices[i] = source.Vertices[from];
                normals[i] = source.Normals[from];
                colors[i] = source.Colors[from];
                uv[i] = source.HasUv ? source.Uv[from] : Vector2.Zero;
            }
        }

        Raylib.UploadMesh(ref gpu, false);
        return gpu;
    }

    private sealed class Entry
    {
        public GpuMesh Gpu;
        public int Version;
        public int LastUsedFrame;
    }
}
