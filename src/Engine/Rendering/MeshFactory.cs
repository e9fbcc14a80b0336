/*
 * Builds ready-made meshes of basic shapes from sizes, step counts and an optional colour. Each
 * public method checks its arguments, fills a fresh MeshBuilder and returns its ToMesh result, so
 * no state passes between calls and two equal calls give two separate meshes. Flat faces go
 * through AddQuad or AddTriangleFace, while the sphere and capsule only fill a table of rows and
 * leave the vertices and triangles to Lathe. Triangles pass through the builder's AddFacing, which
 * picks the winding from an outward vector; corner order is therefore free, but a vector pointing
 * inward would turn a face inside out.
 */
using System;
using System.Numerics;
using Engine.UI;

namespace Engine.Rendering;

/// <summary>
/// Simple solids for building the world from, each centred on its bounds' centre, in one vertex colour (white when
/// none is given, so that <see cref="MeshBuilder.Add(Mesh, Matrix4x4, Color)"/> can colour it). Boxes and wedges have
/// flat faces; round solids have smooth normals.
/// </summary>
public static class MeshFactory
{
    /// <summary>
    /// Three steps around Y is the fewest that encloses any volume; two would fold the side flat.
    /// </summary>
    public const int MIN_SEGMENTS = 3;
    /// <summary>
    /// Two rings give Lathe three rows: pole, equator, pole. With one ring, both of its pole skips
    /// would hit the same band and leave no triangles.
    /// </summary>
    public const int MIN_RINGS = 2;

    /// <summary>
    /// Each face gets four vertices of its own, 24 in all, because a corner shared between faces
    /// could hold only one normal and the edges would shade as if rounded.
    /// </summary>
    public static Mesh Box(Vector3 size, Color? color = null)
    {
        RequireSize(size.X, nameof(size));
        RequireSize(size.Y, nameof(size));
        RequireSize(size.Z, nameof(size));
        Color c = color ?? Color.White;
        Vector3 h = size * 0.5f;
        var builder = new MeshBuilder();
        builder.AddQuad(new(h.X, -h.Y, -h.Z), new(h.X, h.Y, -h.Z), new(h.X, h.Y, h.Z), new(h.X, -h.Y, h.Z), Vector3.UnitX, c);
        builder.AddQuad(new(-h.X, -h.Y, -h.Z), new(-h.X, h.Y, -h.Z), new(-h.X, h.Y, h.Z), new(-h.X, -h.Y, h.Z), -Vector3.UnitX, c);
        builder.AddQuad(new(-h.X, h.Y, -h.Z), new(h.X, h.Y, -h.Z), new(h.X, h.Y, h.Z), new(-h.X, h.Y, h.Z), Vector3.UnitY, c);
        builder.AddQuad(new(-h.X, -h.Y, -h.Z), new(h.X, -h.Y, -h.Z), new(h.X, -h.Y, h.Z), new(-h.X, -h.Y, h.Z), -Vector3.UnitY, c);
        builder.AddQuad(new(-h.X, -h.Y, h.Z), new(h.X, -h.Y, h.Z), new(h.X, h.Y, h.Z), new(-h.X, h.Y, h.Z), Vector3.UnitZ, c);
        builder.AddQuad(new(-h.X, -h.Y, -h.Z), new(h.X, -h.Y, -h.Z), new(h.X, h.Y, -h.Z), new(-h.X, h.Y, -h.Z), -Vector3.UnitZ, c);
        return builder.ToMesh("box");
    }

    /// <summary>A flat rectangle in the XZ plane facing +Y, with texture coordinates running 0–1 across it.</summary>
    public static Mesh Plane(float width, float depth, Color? color = null)
    {
        RequireSize(width, nameof(width));
        RequireSize(depth, nameof(depth));
        Color c = color ?? Color.White;
        float x = width * 0.5f;
        float z = depth * 0.5f;
        var builder = new MeshBuilder();
        // Passing texture coordinates here is what makes the builder hand them on to the mesh.
        // They run from (0, 0) at the -X, -Z corner to (1, 1) at +X, +Z.
        int a = builder.AddVertex(new(-x, 0f, -z), Vector3.UnitY, c, new(0f, 0f));
        int b = builder.AddVertex(new(x, 0f, -z), Vector3.UnitY, c, new(1f, 0f));
        int d = builder.AddVertex(new(x, 0f, z), Vector3.UnitY, c, new(1f, 1f));
        int e = builder.AddVertex(new(-x, 0f, z), Vector3.UnitY, c, new(0f, 1f));
        builder.AddFacing(a, b, d, Vector3.UnitY);
        builder.AddFacing(a, d, e, Vector3.UnitY);
        return builder.ToMesh("plane");
    }

    /// <summary>An upright cylinder along Y with closed ends.</summary>
    public static Mesh Cylinder(float radius, float height, int segments, Color? color = null)
    {
        RequireSize(radius, nameof(radius));
        RequireSize(height, nameof(height));
        RequireCount(segments, MIN_SEGMENTS, nameof(segments));
        Color c = color ?? Color.White;
        float half = height * 0.5f;
        var builder = new MeshBuilder();
        int side = builder.VertexCount;
        // The loop runs to segments inclusive, so the first column is repeated at the end and the
        // last side face needs no wrap-around. Each column adds its bottom vertex, then its top
        // one.
        for (int i = 0; i <= segments; i++)
        {
            Vector3 outward = Around(i, segments);
            builder.AddVertex((outward * radius) - new Vector3(0f, half, 0f), outward, c);
            builder.AddVertex((outward * radius) + new Vector3(0f, half, 0f), outward, c);
        }

        for (int i = 0; i < segments; i++)
        {
            // Bottom vertices sit at even offsets and top ones at odd. For i = 1, b0 is side + 2,
            // and the face is made of offsets 2, 3, 5 and 2, 5, 4.
            int b0 = side + (i * 2);
            // The sum points through the middle of the face. It needs no normalizing, since
            // AddFacing uses only the sign of a dot product, and with at least three segments it
            // cannot cancel to zero.
            Vector3 outward = Around(i, segments) + Around(i + 1, segments);
            builder.AddFacing(b0, b0 + 1, b0 + 3, outward);
            builder.AddFacing(b0, b0 + 3, b0 + 2, outward);
        }

        AddDisc(builder, radius, half, segments, Vector3.UnitY, c);
        AddDisc(builder, radius, -half, segments, -Vector3.UnitY, c);
        return builder.ToMesh("cylinder");
    }

    /// <summary>A globe of <paramref name="rings"/> bands from pole to pole and <paramref name="segments"/> slices around Y.</summary>
    public static Mesh Sphere(float radius, int rings, int segments, Color? color = null)
    {
        RequireSize(radius, nameof(radius));
        RequireCount(rings, MIN_RINGS, nameof(rings));
        RequireCount(segments, MIN_SEGMENTS, nameof(segments));
        // Up to 256 rows live on the stack; a larger ring count uses an array so that it cannot
        // exhaust the stack.
        Span<(float Angle, float Offset)> rows = rings + 1 <= 256 ? stackalloc (float, float)[rings + 1] : new (float, float)[rings + 1];
        for (int r = 0; r <= rings; r++)
        {
            // Angles run evenly from 0 at the top to pi at the bottom; four rings give 0, 45, 90,
            // 135 and 180 degrees.
            rows[r] = (MathF.PI * r / rings, 0f);
        }

        return Lathe(rows, radius, segments, color ?? Color.White, "sphere");
    }

    /// <summary>An upright capsule along Y: a cylinder with half-spheres for ends, <paramref name="height"/> tall in all.</summary>
    public static Mesh Capsule(float radius, float height, int segments, Color? color = null)
    {
        RequireSize(radius, nameof(radius));
        RequireSize(height, nameof(height));
        RequireCount(segments, MIN_SEGMENTS, nameof(segments));
        if (height < radius * 2f)
        {
            throw new ArgumentOutOfRangeException(nameof(height), height, $"A capsule of radius {radius} is at least {radius * 2f} tall.");
        }

        int cap = Math.Max(2, segments / 4);
        // Half the length of the straight part, which is zero when the height is exactly twice the
        // radius. A radius of 0.5 and height of 2 give 0.5, putting the top pole at 0.5 + 0.5 = 1.
        float half = (height * 0.5f) - radius;
        Span<(float Angle, float Offset)> rows = stackalloc (float, float)[(cap + 1) * 2];
        for (int k = 0; k <= cap; k++)
        {
            // The upper cap fills rows 0 to cap and the lower cap the rest. Rows cap and cap + 1
            // are both at 90 degrees but at opposite offsets, so the band between them forms the
            // straight wall.
            rows[k] = (MathF.PI * 0.5f * k / cap, half);
            rows[cap + 1 + k] = ((MathF.PI * 0.5f) + (MathF.PI * 0.5f * k / cap), -half);
        }

        return Lathe(rows, radius, segments, color ?? Color.White, "capsule");
    }

    /// <summary>
    /// A ramp as wide as X, rising along +Z from nothing at the front to the full height at the back; the back and
    /// bottom are closed.
    /// </summary>
    public static Mesh Wedge(Vector3 size, Color? color = null)
    {
        RequireSize(size.X, nameof(size));
        RequireSize(size.Y, nameof(size));
        RequireSize(size.Z, nameof(size));
        Color c = color ?? Color.White;
        Vector3 h = size * 0.5f;
        var builder = new MeshBuilder();
        var frontLeft = new Vector3(-h.X, -h.Y, -h.Z);
        var frontRight = new Vector3(h.X, -h.Y, -h.Z);
        var backLeft = new Vector3(-h.X, -h.Y, h.Z);
        var backRight = new Vector3(h.X, -h.Y, h.Z);
        var topLeft = new Vector3(-h.X, h.Y, h.Z);
        var topRight = new Vector3(h.X, h.Y, h.Z);
        builder.AddQuad(frontLeft, frontRight, backRight, backLeft, -Vector3.UnitY, c);
        builder.AddQuad(backLeft, backRight, topRight, topLeft, Vector3.UnitZ, c);
        // The slope runs along (0, size.Y, size.Z), and this vector is perpendicular to it, facing
        // up and to the front. A size of (1, 3, 4) gives (0, 0.8, -0.6).
        builder.AddQuad(frontLeft, frontRight, topRight, topLeft, Vector3.Normalize(new Vector3(0f, size.Z, -size.Y)), c);
        AddTriangleFace(builder, frontLeft, backLeft, topLeft, -Vector3.UnitX, c);
        AddTriangleFace(builder, frontRight, backRight, topRight, Vector3.UnitX, c);
        return builder.ToMesh("wedge");
    }

    /// <summary>Rows of latitude (angle from the top, and a height offset) turned about Y; the first and last rows close to a point.</summary>
    private static Mesh Lathe(ReadOnlySpan<(float Angle, float Offset)> rows, float radius, int segments, Color color, string name)
    {
        var builder = new MeshBuilder();
        for (int r = 0; r < rows.Length; r++)
        {
            (float angle, float offset) = rows[r];
            float ring = MathF.Sin(angle);
            float y = MathF.Cos(angle);
            for (int s = 0; s <= segments; s++)
            {
                Vector3 around = Around(s, segments);
                // Already unit length, as ring and y are the sine and cosine of one angle. The
                // offset moves only the position, so the capsule's shading stays continuous where
                // caps meet wall.
                var normal = new Vector3(around.X * ring, y, around.Z * ring);
                builder.AddVertex((normal * radius) + new Vector3(0f, offset, 0f), normal, color);
            }
        }

        int stride = segments + 1;
        for (int r = 0; r < rows.Length - 1; r++)
        {
            for (int s = 0; s < segments; s++)
            {
                int v00 = (r * stride) + s;
                int v01 = v00 + 1;
                int v10 = v00 + stride;
                int v11 = v10 + 1;
                Vector3 outward = MidNormal(rows[r].Angle, rows[r + 1].Angle, s, segments);
                // In the first band v00 and v01 both lie on the top pole, so this triangle would
                // have no area.
                if (r > 0)
                {
                    builder.AddFacing(v00, v01, v11, outward);
                }

                // Likewise v10 and v11 meet at the bottom pole in the last band.
                if (r < rows.Length - 2)
                {
                    builder.AddFacing(v00, v11, v10, outward);
                }
            }
        }

        return builder.ToMesh(name);
    }

    /// <summary>
    /// Approximates the outward direction at the middle of a band's face. The cosine is doubled
    /// because the two summed directions have a length of up to 2, which keeps height and sideways
    /// parts in proportion.
    /// </summary>
    private static Vector3 MidNormal(float angleA, float angleB, int segment, int segments)
    {
        float angle = (angleA + angleB) * 0.5f;
        Vector3 around = Around(segment, segments) + Around(segment + 1, segments);
        return new Vector3(around.X * MathF.Sin(angle), MathF.Cos(angle) * 2f, around.Z * MathF.Sin(angle));
    }

    /// <summary>
    /// The rim has its own vertices, separate from the side's, so the edge stays sharp.
    /// </summary>
    private static void AddDisc(MeshBuilder builder, float radius, float y, int segments, Vector3 normal, Color color)
    {
        int center = builder.AddVertex(new Vector3(0f, y, 0f), normal, color);
        for (int i = 0; i < segments; i++)
        {
            builder.AddVertex((Around(i, segments) * radius) + new Vector3(0f, y, 0f), normal, color);
        }

        for (int i = 0; i < segments; i++)
        {
            // The remainder closes the fan: with four segments, the last triangle joins rim vertex
            // 3 back to rim vertex 0.
            builder.AddFacing(center, center + 1 + i, center + 1 + ((i + 1) % segments), normal);
        }
    }

    private static void AddTriangleFace(MeshBuilder builder, Vector3 a, Vector3 b, Vector3 c, Vector3 normal, Color color)
    {
        int ia = builder.AddVertex(a, normal, color);
        int ib = builder.AddVertex(b, normal, color);
        int ic = builder.AddVertex(c, normal, color);
        builder.AddFacing(ia, ib, ic, normal);
    }

    /// <summary>The unit direction in the XZ plane of step <paramref name="i"/> of <paramref name="count"/> around Y.</summary>
    private static Vector3 Around(int i, int count)
    {
        // Step 0 points along +X and a quarter turn along +Z; step count comes back to step 0,
        // apart from rounding.
        float angle = MathF.Tau * i / count;
        return new Vector3(MathF.Cos(angle), 0f, MathF.Sin(angle));
    }

    private static void RequireSize(float value, string name)
    {
        // The negated comparison also rejects NaN, which value <= 0f would let through.
        if (!(value > 0f) || float.IsInfinity(value))
        {
            throw new ArgumentOutOfRangeException(name, value, "Sizes of a solid must be positive numbers.");
        }
    }

    private static void RequireCount(int value, int min, string name)
    {
        if (value < min)
        {
            throw new ArgumentOutOfRangeException(name, value, $"{name} must be at least {min}.");
        }
    }
}
