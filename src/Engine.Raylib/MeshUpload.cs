using System;
using System.Numerics;
using Engine.Rendering;
using Raylib_cs;
using EngineMesh = Engine.Rendering.Mesh;
using GpuMesh = Raylib_cs.Mesh;

namespace Engine.RaylibHost;

/// <summary>
/// How an engine mesh goes onto the graphics card. The reference renderer compiles this same file, so that it draws
/// exactly the buffers the game draws.
/// </summary>
internal static class MeshUpload
{
    /// <summary>
    /// Copies the mesh into raylib's buffers with every triangle turned round: the engine's front faces wind the other
    /// way once the projection has mirrored z, and OpenGL keeps counter-clockwise fronts. Raylib's indices are 16 bits,
    /// so a larger mesh goes up as plain triangles, three vertices each.
    /// </summary>
    public static GpuMesh Upload(EngineMesh source)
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
}
