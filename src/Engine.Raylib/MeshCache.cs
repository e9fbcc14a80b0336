using System;
using System.Collections.Generic;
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
            entry = new Entry { Gpu = MeshUpload.Upload(mesh), Version = mesh.Version };
            _entries.Add(mesh, entry);
        }
        else if (entry.Version != mesh.Version)
        {
            Raylib.UnloadMesh(entry.Gpu);
            entry.Gpu = MeshUpload.Upload(mesh);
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

    private sealed class Entry
    {
        public GpuMesh Gpu;
        public int Version;
        public int LastUsedFrame;
    }
}
