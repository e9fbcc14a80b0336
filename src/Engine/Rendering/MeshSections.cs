using System;
using System.Collections.Generic;
using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// Cuts a long mesh into sections along its z axis, so that each has bounds of its own and the culling can leave
/// out the ones behind the camera or beyond the fog. Merged into one mesh, a backdrop hundreds of metres long is
/// drawn whole whenever any of it shows, and every one of its vertices is shaded every frame.
/// </summary>
public static class MeshSections
{
    /// <summary>
    /// The triangles of <paramref name="mesh"/> in sections of <paramref name="length"/> along z, each triangle in the
    /// section of its centre and in the order it had; the triangles longer than a section (a ground plane, a wall
    /// down the whole length) together in one more mesh, first. Meshes come out writable and nearest the start
    /// first; empty sections are left out, and a mesh no longer than one section comes back as one copy.
    /// </summary>
    public static Mesh[] AlongZ(Mesh mesh, float length)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(length);
        ReadOnlySpan<Vector3> vertices = mesh.Vertices;
        ReadOnlySpan<int> indices = mesh.Indices;
        float start = mesh.Bounds.Min.Z;
        int sections = Math.Max(1, (int)MathF.Ceiling((mesh.Bounds.Max.Z - start) / length));

        // Group 0 holds the long triangles; group k + 1 the triangles centred in section k.
        var groups = new List<int>[sections + 1];
        for (int i = 0; i < indices.Length; i += 3)
        {
            float a = vertices[indices[i]].Z;
            float b = vertices[indices[i + 1]].Z;
            float c = vertices[indices[i + 2]].Z;
            float extent = MathF.Max(a, MathF.Max(b, c)) - MathF.Min(a, MathF.Min(b, c));
            int group = extent > length ? 0 : 1 + Math.Clamp((int)((((a + b + c) / 3f) - start) / length), 0, sections - 1);
            (groups[group] ??= new List<int>()).Add(i);
        }

        var meshes = new List<Mesh>();
        for (int g = 0; g < groups.Length; g++)
        {
            if (groups[g] is { } triangles)
            {
                meshes.Add(Copy(mesh, triangles, g == 0 ? $"{mesh.Name}-long" : $"{mesh.Name}-{g - 1}"));
            }
        }

        return meshes.ToArray();
    }

    private static Mesh Copy(Mesh source, List<int> triangles, string name)
    {
        ReadOnlySpan<int> indices = source.Indices;
        var remap = new Dictionary<int, int>();
        var order = new List<int>();
        var newIndices = new int[triangles.Count * 3];
        for (int t = 0; t < triangles.Count; t++)
        {
            for (int corner = 0; corner < 3; corner++)
            {
                int old = indices[triangles[t] + corner];
                if (!remap.TryGetValue(old, out int index))
                {
                    index = order.Count;
                    remap.Add(old, index);
                    order.Add(old);
                }

                newIndices[(t * 3) + corner] = index;
            }
        }

        var vertices = new Vector3[order.Count];
        var normals = new Vector3[order.Count];
        var colors = new Color32[order.Count];
        Vector2[]? uv = source.HasUv ? new Vector2[order.Count] : null;
        for (int i = 0; i < order.Count; i++)
        {
            vertices[i] = source.Vertices[order[i]];
            normals[i] = source.Normals[order[i]];
            colors[i] = source.Colors[order[i]];
            if (uv is not null)
            {
                uv[i] = source.Uv[order[i]];
            }
        }

        var mesh = new Mesh(name);
        mesh.SetData(vertices, normals, colors, newIndices, uv);
        return mesh;
    }
}
