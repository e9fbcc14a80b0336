/*
 * Checks the rules Mesh keeps when its data changes: versions count up, mismatched arrays are
 * rejected whole, and a read-only mesh stays as it was. It also covers the choice of index width
 * and the direction of recalculated normals. Each test makes its own mesh, so none depends on
 * another.
 */
using System;
using System.Numerics;
using Engine.Rendering;
using Xunit;

namespace Engine.Tests.Rendering;

public sealed class MeshTests
{
    [Fact]
    public void Every_change_bumps_the_version_so_the_host_sends_it_again()
    {
        Mesh mesh = MeshFactory.Box(Vector3.One);
        int version = mesh.Version;

        mesh.SetColors(new Color32[mesh.VertexCount]);
        Assert.Equal(version + 1, mesh.Version);
        mesh.RecalculateNormals();
        Assert.Equal(version + 2, mesh.Version);
    }

    [Fact]
    public void Data_that_does_not_fit_together_is_refused_and_the_old_data_kept()
    {
        Mesh mesh = MeshFactory.Plane(1f, 1f);
        var three = new Vector3[3];
        var colors = new Color32[3];

        // Three vertices allow indices 0 to 2, so 3 is out of range. The next calls fail for two
        // indices, which make no whole triangle, then for two normals and for four texture
        // coordinates against three vertices.
        Assert.Throws<ArgumentOutOfRangeException>(() => mesh.SetData(three, three, colors, new[] { 0, 1, 3 }));
        Assert.Throws<ArgumentException>(() => mesh.SetData(three, three, colors, new[] { 0, 1 }));
        Assert.Throws<ArgumentException>(() => mesh.SetData(three, new Vector3[2], colors, new[] { 0, 1, 2 }));
        Assert.Throws<ArgumentException>(() => mesh.SetData(three, three, colors, new[] { 0, 1, 2 }, new Vector2[4]));
        // The plane started with 4 vertices; 3 here would mean a rejected call had already stored
        // its arrays.
        Assert.Equal(4, mesh.VertexCount);
    }

    [Theory]
    [InlineData(Mesh.MAX_VERTICES_FOR_16_BIT_INDICES, MeshIndexFormat.UInt16)]
    [InlineData(Mesh.MAX_VERTICES_FOR_16_BIT_INDICES + 1, MeshIndexFormat.UInt32)]
    public void Indices_widen_to_32_bits_only_past_what_16_bits_can_reach(int vertices, MeshIndexFormat expected)
    {
        var mesh = new Mesh();
        // The last index is the highest the mesh can hold, so the limit is tested by an index in
        // use as well as by the vertex count.
        mesh.SetData(new Vector3[vertices], new Vector3[vertices], new Color32[vertices], new[] { 0, 1, vertices - 1 });

        Assert.Equal(expected, mesh.IndexFormat);
    }

    /// <summary>
    /// Each row pairs a label for the failure message with one way of changing a mesh; a new
    /// mutating member needs a row here to be covered.
    /// </summary>
    public static TheoryData<string, Action<Mesh>> Changes => new()
    {
        { "data", m => m.SetData(new Vector3[3], new Vector3[3], new Color32[3], new[] { 0, 1, 2 }) },
        { "colours", m => m.SetColors(new Color32[m.VertexCount]) },
        { "normals", m => m.RecalculateNormals() },
        { "name", m => m.Name = "renamed" },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_read_only_mesh_refuses_every_change_and_keeps_its_data(string change, Action<Mesh> apply)
    {
        Mesh mesh = MeshFactory.Box(Vector3.One);
        Color32 colour = mesh.Colors[0];
        int version = mesh.Version;
        int vertices = mesh.VertexCount;

        mesh.MakeReadOnly();

        Assert.True(mesh.IsReadOnly);
        // The arguments are valid for a writable mesh, so the exception can only come from the
        // read-only state.
        Assert.Throws<InvalidOperationException>(() => apply(mesh));
        Assert.True(vertices == mesh.VertexCount && version == mesh.Version && colour.Equals(mesh.Colors[0]), change);
        Assert.Equal("box", mesh.Name);
    }

    [Fact]
    public void Recalculated_normals_point_out_of_a_face()
    {
        var mesh = new Mesh();
        // The edges are (0, 1, 0) and (1, 0, 0), whose cross product is (0, 0, -1). The normals
        // passed in are zero, so the expected value must come from the recalculation.
        Vector3[] v = { new(0, 0, 0), new(0, 1, 0), new(1, 0, 0) };
        mesh.SetData(v, new Vector3[3], new Color32[3], new[] { 0, 1, 2 });

        mesh.RecalculateNormals();

        Assert.Equal(-Vector3.UnitZ, mesh.Normals[0]);
    }
}
