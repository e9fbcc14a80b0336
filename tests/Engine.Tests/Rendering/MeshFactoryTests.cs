/*
 * Checks the solids MeshFactory makes: their size, winding, normals, colours and the arguments
 * they reject. The two theories share the Solids table and turn its names into meshes through
 * Make, so a table row and its case in Make must agree on dimensions. AssertNear also serves the
 * other rendering tests.
 */
using System;
using System.Numerics;
using Engine.Rendering;
using Engine.UI;
using Xunit;

namespace Engine.Tests.Rendering;

public sealed class MeshFactoryTests
{
    /// <summary>
    /// Counts follow from the arguments in Make. The 8-sided cylinder has 4 triangles a side, two
    /// on the wall and one on each cap, so 32 triangles or 96 indices. The sphere's 6 bands of 8
    /// cells would make 96 triangles, less 8 at each pole, leaving 80 or 240 indices.
    /// </summary>
    public static TheoryData<string, int, int, Vector3> Solids => new()
    {
        { "box", 24, 36, new Vector3(2f, 3f, 4f) },
        { "plane", 4, 6, new Vector3(6f, 0f, 10f) },
        { "cylinder", (4 * 8) + 4, 12 * 8, new Vector3(2f, 3f, 2f) },
        { "sphere", 7 * 9, 6 * 8 * 5, new Vector3(2f, 2f, 2f) },
        { "capsule", 8 * 13, 6 * 12 * 6, new Vector3(1f, 3f, 1f) },
        { "wedge", 18, 24, new Vector3(2f, 1f, 3f) },
    };

    [Theory]
    [MemberData(nameof(Solids))]
    public void Solids_have_the_expected_vertices_indices_and_bounds(string name, int vertices, int indices, Vector3 size)
    {
        Mesh mesh = Make(name);

        Assert.Equal(vertices, mesh.VertexCount);
        Assert.Equal(indices, mesh.IndexCount);
        AssertNear(Vector3.Zero, mesh.Bounds.Center);
        AssertNear(size, mesh.Bounds.Size);
    }

    [Theory]
    [MemberData(nameof(Solids))]
    public void Every_triangle_faces_out_along_its_normals_which_are_unit_length(string name, int vertices, int indices, Vector3 size)
    {
        // Both theories read the same rows, so this one must accept columns it has no use for.
        _ = (vertices, indices, size);
        Mesh mesh = Make(name);
        ReadOnlySpan<Vector3> v = mesh.Vertices;
        ReadOnlySpan<Vector3> n = mesh.Normals;
        ReadOnlySpan<int> i = mesh.Indices;

        foreach (Vector3 normal in n)
        {
            Assert.InRange(normal.Length(), 0.999f, 1.001f);
        }

        for (int t = 0; t < i.Length; t += 3)
        {
            // The cross product is zero when corners coincide or lie on one line, which is how a
            // collapsed triangle at a pole would show.
            Vector3 face = Vector3.Cross(v[i[t + 1]] - v[i[t]], v[i[t + 2]] - v[i[t]]);
            Assert.True(face.LengthSquared() > 0f, $"{name} triangle {t / 3} is degenerate");
            // On curved solids the three corner normals differ, so their sum stands for the
            // triangle's overall outward direction.
            Vector3 shading = n[i[t]] + n[i[t + 1]] + n[i[t + 2]];
            Assert.True(Vector3.Dot(face, shading) > 0f, $"{name} triangle {t / 3} is wound inwards");
        }
    }

    [Fact]
    public void Solids_take_the_given_colour_and_are_white_without_one()
    {
        Assert.All(MeshFactory.Box(Vector3.One, Color.FromHex("#FF8000")).Colors.ToArray(), c => Assert.Equal(new Color32(255, 128, 0), c));
        Assert.All(MeshFactory.Sphere(1f, 4, 6).Colors.ToArray(), c => Assert.Equal(Color32.White, c));
    }

    [Fact]
    public void Impossible_solids_are_refused()
    {
        // The cases are a zero height, a two-sided cylinder, a sphere with one band, a capsule 1.5
        // high whose two radius-1 ends need 2, and a width that is not a number.
        Assert.Throws<ArgumentOutOfRangeException>(() => MeshFactory.Box(new Vector3(1f, 0f, 1f)));
        Assert.Throws<ArgumentOutOfRangeException>(() => MeshFactory.Cylinder(1f, 1f, 2));
        Assert.Throws<ArgumentOutOfRangeException>(() => MeshFactory.Sphere(1f, 1, 8));
        Assert.Throws<ArgumentOutOfRangeException>(() => MeshFactory.Capsule(1f, 1.5f, 8));
        Assert.Throws<ArgumentOutOfRangeException>(() => MeshFactory.Plane(float.NaN, 1f));
    }

    private static Mesh Make(string name) => name switch
    {
        "box" => MeshFactory.Box(new Vector3(2f, 3f, 4f)),
        "plane" => MeshFactory.Plane(6f, 10f),
        "cylinder" => MeshFactory.Cylinder(1f, 3f, 8),
        "sphere" => MeshFactory.Sphere(1f, 6, 8),
        "capsule" => MeshFactory.Capsule(0.5f, 3f, 12),
        "wedge" => MeshFactory.Wedge(new Vector3(2f, 1f, 3f)),
        _ => throw new ArgumentException(name),
    };

    internal static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-4f)
    {
        // A NaN distance fails this comparison, so a broken vector cannot pass as near.
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"Expected {expected}, got {actual}.");
    }
}
