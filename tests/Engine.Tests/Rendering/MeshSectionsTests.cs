using System;
using System.Collections.Generic;
using System.Linq;
using System.Numerics;
using Engine.Rendering;
using Engine.UI;
using Xunit;

namespace Engine.Tests.Rendering;

public sealed class MeshSectionsTests
{
    /// <summary>A 100-long strip of ground from z 0, and unit boxes of their own colours centred at the given z.</summary>
    private static Mesh Street(params float[] boxes)
    {
        var builder = new MeshBuilder();
        builder.Add(MeshFactory.Box(new Vector3(10f, 0.1f, 100f)), Matrix4x4.CreateTranslation(0f, 0f, 50f));
        for (int i = 0; i < boxes.Length; i++)
        {
            builder.Add(MeshFactory.Box(Vector3.One, new Color(i / 10f, 0.5f, 1f)), Matrix4x4.CreateTranslation(2f, 1f, boxes[i]));
        }

        return builder.ToMesh("street");
    }

    public static TheoryData<float[], float, string[], int[]> Cuts => new()
    {
        // Two boxes in the first ten metres, one in the third; the ground's top, bottom and sides are longer than a
        // section, its two ends are not and go with the first and the last.
        { new[] { 1f, 5f, 25f }, 10f, new[] { "street-long", "street-0", "street-2", "street-9" }, new[] { 8, 26, 12, 2 } },

        // A box across a cut goes with its centre; one at the very end stays in the last section.
        { new[] { 9.8f, 10.2f, 99.5f }, 10f, new[] { "street-long", "street-0", "street-1", "street-9" }, new[] { 8, 14, 12, 14 } },

        // Sections longer than the mesh: the ground is no longer "long", and everything is one copy.
        { new[] { 1f, 60f }, 200f, new[] { "street-0" }, new[] { 36 } },
    };

    [Theory]
    [MemberData(nameof(Cuts))]
    public void A_long_mesh_is_cut_by_its_triangles_centres_with_the_long_ones_apart(float[] boxes, float length, string[] names, int[] triangles)
    {
        Mesh[] sections = MeshSections.AlongZ(Street(boxes), length);

        Assert.Equal(names, sections.Select(m => m.Name));
        Assert.Equal(triangles, sections.Select(m => m.TriangleCount));
    }

    [Fact]
    public void The_sections_hold_every_triangle_once_with_its_corners_normals_and_colours_in_order()
    {
        Mesh street = Street(1f, 5f, 25f, 37f, 38f, 80f);

        Mesh[] sections = MeshSections.AlongZ(street, 10f);

        Assert.Equal(Triangles(street).OrderBy(t => t, StringComparer.Ordinal), sections.SelectMany(Triangles).OrderBy(t => t, StringComparer.Ordinal));
        foreach (Mesh section in sections.Skip(1))
        {
            Assert.True(section.Bounds.Max.Z - section.Bounds.Min.Z <= 11f, $"{section.Name} reaches {section.Bounds}");
        }

        // Within a section the triangles keep the order they had, so coplanar faces draw over each other as before.
        List<string> original = Triangles(street).ToList();
        foreach (Mesh section in sections)
        {
            List<int> at = Triangles(section).Select(t => original.IndexOf(t)).ToList();
            Assert.Equal(at.OrderBy(i => i), at);
        }
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-5f)]
    public void A_section_length_must_be_positive(float length)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => MeshSections.AlongZ(Street(1f), length));
    }

    private static IEnumerable<string> Triangles(Mesh mesh)
    {
        int[] indices = mesh.Indices.ToArray();
        Vector3[] vertices = mesh.Vertices.ToArray();
        Vector3[] normals = mesh.Normals.ToArray();
        Color32[] colors = mesh.Colors.ToArray();
        for (int i = 0; i < indices.Length; i += 3)
        {
            yield return string.Join(" | ", indices.Skip(i).Take(3).Select(v => $"{vertices[v]} {normals[v]} {colors[v]}"));
        }
    }
}
