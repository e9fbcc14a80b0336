/*
 * Checks that MeshBuilder places, tints and joins parts correctly, using solids from MeshFactory
 * as input. The first test reads counts, bounds and colours off a merged mesh. The other two
 * recompute triangle directions from the corners, because mirroring or corner order can turn a
 * face inside out without changing any count.
 */
using System;
using System.Numerics;
using Engine.Rendering;
using Engine.UI;
using Xunit;

namespace Engine.Tests.Rendering;

public sealed class MeshBuilderTests
{
    [Fact]
    public void Parts_merge_into_one_mesh_moved_by_their_matrices_and_tinted_by_their_colours()
    {
        Mesh box = MeshFactory.Box(Vector3.One, Color.FromBytes(255, 255, 255));
        Mesh grey = MeshFactory.Box(Vector3.One, new Color(0.5f, 0.5f, 0.5f));

        Mesh merged = new MeshBuilder()
            .Add(box, Matrix4x4.CreateTranslation(-2f, 0f, 0f), new Color(1f, 0f, 0f))
            .Add(grey, Matrix4x4.CreateScale(2f) * Matrix4x4.CreateTranslation(3f, 0f, 0f), new Color(0f, 1f, 1f))
            .ToMesh("train");

        // Each box brings 24 vertices and 36 indices, so two give 48 and 72.
        Assert.Equal(48, merged.VertexCount);
        Assert.Equal(72, merged.IndexCount);
        // The second part's indices must be shifted past the first part's 24 vertices; unshifted
        // they would draw the first box again.
        Assert.All(merged.Indices[36..].ToArray(), index => Assert.InRange(index, 24, 47));
        // The unit box centred at x -2 reaches -2.5, while the doubled one reaches -1 in y and z;
        // its far side is 3 + 1 = 4.
        MeshFactoryTests.AssertNear(new Vector3(-2.5f, -1f, -1f), merged.Bounds.Min);
        MeshFactoryTests.AssertNear(new Vector3(4f, 1f, 1f), merged.Bounds.Max);
        Assert.Equal(new Color32(255, 0, 0), merged.Colors[0]);
        // Vertex 24 is the second part's first: grey 0.5 times tint (0, 1, 1) gives 127.5 of 255,
        // stored as 128.
        Assert.Equal(new Color32(0, 128, 128), merged.Colors[24]);
    }

    [Theory]
    [InlineData(-1f, 1f, 1f)]
    [InlineData(1f, 1f, -1f)]
    [InlineData(3f, 0.5f, 1f)]
    public void Mirrored_and_stretched_parts_still_face_out_with_unit_normals(float x, float y, float z)
    {
        Mesh wedge = MeshFactory.Wedge(new Vector3(1f, 1f, 2f));

        Mesh placed = new MeshBuilder().Add(wedge, Matrix4x4.CreateScale(x, y, z) * Matrix4x4.CreateRotationY(0.7f)).ToMesh();

        ReadOnlySpan<Vector3> v = placed.Vertices;
        ReadOnlySpan<Vector3> n = placed.Normals;
        ReadOnlySpan<int> i = placed.Indices;
        for (int t = 0; t < i.Length; t += 3)
        {
            // The cross product of two edges gives the direction the winding really faces, which
            // must match the stored normal; a mirror that left the winding alone would give a dot
            // product near -1.
            Vector3 face = Vector3.Normalize(Vector3.Cross(v[i[t + 1]] - v[i[t]], v[i[t + 2]] - v[i[t]]));
            Assert.InRange(n[i[t]].Length(), 0.999f, 1.001f);
            Assert.True(Vector3.Dot(face, n[i[t]]) > 0.999f, $"triangle {t / 3}: face {face}, normal {n[i[t]]}");
        }
    }

    [Fact]
    public void A_quad_faces_the_given_normal_whichever_way_its_corners_run()
    {
        var builder = new MeshBuilder();
        builder.AddQuad(new(0, 0, 0), new(1, 0, 0), new(1, 1, 0), new(0, 1, 0), -Vector3.UnitZ, Color.White);
        builder.AddQuad(new(0, 0, 0), new(1, 0, 0), new(1, 1, 0), new(0, 1, 0), Vector3.UnitZ, Color.White);
        Mesh mesh = builder.ToMesh();

        Vector3 First(int t) => Vector3.Cross(mesh.Vertices[mesh.Indices[t + 1]] - mesh.Vertices[mesh.Indices[t]], mesh.Vertices[mesh.Indices[t + 2]] - mesh.Vertices[mesh.Indices[t]]);
        Assert.True(First(0).Z < 0f);
        // A quad takes six indices, so the second quad's first triangle starts at index 6.
        Assert.True(First(6).Z > 0f);
    }
}
