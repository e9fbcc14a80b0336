using System;
using System.Numerics;
using Engine.Rendering;
using Engine.UI;

namespace Game.Art;

/// <summary>
/// Unit shapes stretched into place, so a whole prop is a handful of one-line calls and ends up as one mesh.
/// The unit meshes are only ever read, so every engine may share them.
/// </summary>
internal static class MeshKit
{
    private const int ROUND_SEGMENTS = 16;

    private static readonly Mesh _cube = ReadOnly(MeshFactory.Box(Vector3.One));
    private static readonly Mesh _cylinder = ReadOnly(MeshFactory.Cylinder(0.5f, 1f, ROUND_SEGMENTS));
    private static readonly Mesh _sphere = ReadOnly(MeshFactory.Sphere(0.5f, 8, ROUND_SEGMENTS));
    private static readonly Mesh _wedge = ReadOnly(MeshFactory.Wedge(Vector3.One));

    /// <summary>A box of <paramref name="size"/> centred on <paramref name="centre"/>.</summary>
    public static void Box(this MeshBuilder builder, Vector3 size, Vector3 centre, Color color)
    {
        builder.Add(_cube, Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(centre), color);
    }

    /// <summary>A box turned about Y by <paramref name="yawDegrees"/>, for things that stand at an angle.</summary>
    public static void Box(this MeshBuilder builder, Vector3 size, Vector3 centre, float yawDegrees, Color color)
    {
        Matrix4x4 turn = Matrix4x4.CreateRotationY(yawDegrees * (MathF.PI / 180f));
        builder.Add(_cube, Matrix4x4.CreateScale(size) * turn * Matrix4x4.CreateTranslation(centre), color);
    }

    /// <summary>An upright cylinder of <paramref name="diameter"/>, <paramref name="height"/> tall, centred on <paramref name="centre"/>.</summary>
    public static void Post(this MeshBuilder builder, float diameter, float height, Vector3 centre, Color color)
    {
        builder.Add(_cylinder, Matrix4x4.CreateScale(diameter, height, diameter) * Matrix4x4.CreateTranslation(centre), color);
    }

    /// <summary>A cylinder lying along X, as a wheel or an axle seen from the side.</summary>
    public static void Wheel(this MeshBuilder builder, float diameter, float width, Vector3 centre, Color color)
    {
        Matrix4x4 lay = Matrix4x4.CreateScale(diameter, width, diameter) * Matrix4x4.CreateRotationZ(MathF.PI / 2f);
        builder.Add(_cylinder, lay * Matrix4x4.CreateTranslation(centre), color);
    }

    /// <summary>A cylinder lying along Z, facing the runner: a coin's face or a headlight.</summary>
    public static void Disc(this MeshBuilder builder, float diameter, float thickness, Vector3 centre, Color color)
    {
        Matrix4x4 lay = Matrix4x4.CreateScale(diameter, thickness, diameter) * Matrix4x4.CreateRotationX(MathF.PI / 2f);
        builder.Add(_cylinder, lay * Matrix4x4.CreateTranslation(centre), color);
    }

    public static void Ball(this MeshBuilder builder, Vector3 size, Vector3 centre, Color color)
    {
        builder.Add(_sphere, Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(centre), color);
    }

    /// <summary>A box turned by <paramref name="eulerDegrees"/> (X, then Y, then Z) about its own centre.</summary>
    public static void Box(this MeshBuilder builder, Vector3 size, Vector3 centre, Vector3 eulerDegrees, Color color)
    {
        builder.Add(_cube, Matrix4x4.CreateScale(size) * Turn(eulerDegrees) * Matrix4x4.CreateTranslation(centre), color);
    }

    /// <summary>A ball turned by <paramref name="eulerDegrees"/>, for an egg shape that leans.</summary>
    public static void Ball(this MeshBuilder builder, Vector3 size, Vector3 centre, Vector3 eulerDegrees, Color color)
    {
        builder.Add(_sphere, Matrix4x4.CreateScale(size) * Turn(eulerDegrees) * Matrix4x4.CreateTranslation(centre), color);
    }

    /// <summary>A four-sided point standing on <paramref name="baseCentre"/>, <paramref name="height"/> tall, tipped by <paramref name="lean"/> (its apex offset).</summary>
    public static void Spike(this MeshBuilder builder, float width, float height, Vector3 baseCentre, Vector3 lean, Color color)
    {
        float h = width * 0.5f;
        Vector3 apex = baseCentre + new Vector3(lean.X, height, lean.Z);
        Span<Vector3> corners = stackalloc Vector3[]
        {
            baseCentre + new Vector3(-h, 0f, -h),
            baseCentre + new Vector3(h, 0f, -h),
            baseCentre + new Vector3(h, 0f, h),
            baseCentre + new Vector3(-h, 0f, h),
        };
        for (int i = 0; i < corners.Length; i++)
        {
            Vector3 a = corners[i];
            Vector3 b = corners[(i + 1) % corners.Length];
            Vector3 outward = (a + b) * 0.5f - baseCentre;
            Vector3 normal = Vector3.Normalize(Vector3.Cross(b - a, apex - a));
            if (Vector3.Dot(normal, outward) < 0f)
            {
                normal = -normal;
                (a, b) = (b, a);
            }

            int ia = builder.AddVertex(a, normal, color);
            int ib = builder.AddVertex(b, normal, color);
            int ic = builder.AddVertex(apex, normal, color);
            builder.AddTriangle(ia, ib, ic);
        }
    }

    /// <summary>A ramp of <paramref name="size"/> rising toward +Z.</summary>
    public static void Ramp(this MeshBuilder builder, Vector3 size, Vector3 centre, Color color)
    {
        builder.Add(_wedge, Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(centre), color);
    }

    private static Mesh ReadOnly(Mesh mesh)
    {
        mesh.MakeReadOnly();
        return mesh;
    }

    private static Matrix4x4 Turn(Vector3 eulerDegrees)
    {
        const float RADIANS = MathF.PI / 180f;
        return Matrix4x4.CreateRotationX(eulerDegrees.X * RADIANS)
            * Matrix4x4.CreateRotationY(eulerDegrees.Y * RADIANS)
            * Matrix4x4.CreateRotationZ(eulerDegrees.Z * RADIANS);
    }

    /// <summary>A repeatable draw in [0, 1) from a piece's seed and an item's index, so every copy of a piece looks alike.</summary>
    public static float Hash(int seed, int index)
    {
        uint h = (uint)((seed * 73856093) ^ (index * 19349663));
        h ^= h >> 13;
        h *= 0x5bd1e995;
        h ^= h >> 15;
        return (h & 0xFFFFFF) / (float)0x1000000;
    }
}
