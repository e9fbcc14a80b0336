/*
 * Compares the signs by drawing them with a small software rasteriser. Grey casts one sample
 * through each cell centre of a mesh, uses Covers to find the triangles under it, and keeps the
 * grey level of the nearest one, or −1 where there is none. The tests then work on these grids
 * alone: one compares each pair of signs, one looks for rim, plate and symbol, and one looks at a
 * corner.
 */
using System;
using System.Numerics;
using Engine.Rendering;
using Game.Art;
using Xunit;

namespace Game.Tests.Art;

/// <summary>
/// The colour-safe signs as the runner sees them, in grey: each is rendered flat, looking along +Z, to a small grid
/// of grey levels, so that what is compared is shape and brightness and never hue.
/// </summary>
public sealed class SafeMarksTests
{
    /// <summary>
    /// The grid has 24 × 24 = 576 cells, and the thresholds below are shares of that number in
    /// integer arithmetic.
    /// </summary>
    private const int GRID = 24;
    /// <summary>
    /// Half the side of the sampled square, which runs from −0.56 to 0.56 on both axes, so one cell
    /// is about 0.047 wide.
    /// </summary>
    private const float HALF = 0.56f;

    /// <summary>
    /// The theory below picks signs by their index here, so a new sign also needs its own
    /// InlineData. The corner test finds its exception by the text "power-up".
    /// </summary>
    private static readonly (string Kind, Func<Mesh> Make)[] _signs =
    {
        ("train", SafeMarks.Train),
        ("barrier", SafeMarks.Barrier),
        ("block", SafeMarks.Block),
        ("spikes", SafeMarks.SpikePit),
        ("goo", SafeMarks.StickyTrap),
        ("rooster", SafeMarks.Rooster),
        ("power-up", SafeMarks.PowerUp),
    };

    [Fact]
    public void In_grey_every_sign_differs_from_every_other_in_a_good_share_of_its_face()
    {
        var images = new float[_signs.Length][,];
        for (int i = 0; i < _signs.Length; i++)
        {
            images[i] = Grey(_signs[i].Make());
        }

        for (int a = 0; a < _signs.Length; a++)
        {
            // Starting at a + 1 visits each pair once and never compares a sign with itself.
            for (int b = a + 1; b < _signs.Length; b++)
            {
                int differing = 0;
                for (int y = 0; y < GRID; y++)
                {
                    for (int x = 0; x < GRID; x++)
                    {
                        // An empty cell is −1, so it differs by at least 1 from any covered cell:
                        // a difference in outline counts as much as one in brightness.
                        differing += Math.Abs(images[a][x, y] - images[b][x, y]) > 0.5f ? 1 : 0;
                    }
                }

                // Six per cent of the face is a stroke's width or more: enough to tell at a glance, not a speck.
                Assert.True(differing >= GRID * GRID * 6 / 100, $"{_signs[a].Kind} and {_signs[b].Kind} differ in only {differing} cells");
            }
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    public void Every_sign_is_a_light_symbol_on_a_dark_plate_inside_a_light_rim(int index)
    {
        float[,] grey = Grey(_signs[index].Make());
        int centre = GRID / 2;
        int dark = 0;
        int light = 0;
        for (int y = 0; y < GRID; y++)
        {
            for (int x = 0; x < GRID; x++)
            {
                // The lower bound of 0 keeps empty cells, which are −1, from being counted as dark
                // plate.
                dark += grey[x, y] is >= 0f and < 0.2f ? 1 : 0;
                light += grey[x, y] > 0.8f ? 1 : 0;
            }
        }

        // The rim: a light ring crossing the middle row and column just inside the sign's edge.
        Assert.True(grey[1, centre] > 0.8f && grey[GRID - 2, centre] > 0.8f && grey[centre, 1] > 0.8f && grey[centre, GRID - 2] > 0.8f, _signs[index].Kind + " has no light rim");
        // 576 / 5 is 115, so at least 116 cells must be dark, and the same number light. Greys
        // between 0.2 and 0.8 count for neither.
        Assert.True(dark > GRID * GRID / 5, $"{_signs[index].Kind}: the dark plate covers only {dark} cells");
        Assert.True(light > GRID * GRID / 5, $"{_signs[index].Kind}: rim and symbol cover only {light} cells");
    }

    [Fact]
    public void Hazard_signs_fill_their_corners_and_the_power_up_sign_leaves_them_empty()
    {
        for (int i = 0; i < _signs.Length; i++)
        {
            // Cell (1, 1) has its centre at (−0.49, −0.49); a negative level there means that no
            // triangle covers it.
            float corner = Grey(_signs[i].Make())[1, 1];
            Assert.Equal(_signs[i].Kind != "power-up", corner >= 0f);
        }
    }

    /// <summary>The nearest face's grey level (0 to 1) at each cell's centre, seen from −Z; −1 where nothing is.</summary>
    private static float[,] Grey(Mesh mesh)
    {
        ReadOnlySpan<Vector3> v = mesh.Vertices;
        ReadOnlySpan<Color32> c = mesh.Colors;
        ReadOnlySpan<int> index = mesh.Indices;
        var grey = new float[GRID, GRID];
        for (int y = 0; y < GRID; y++)
        {
            for (int x = 0; x < GRID; x++)
            {
                // Adding 0.5 samples the middle of the cell: x = 0 gives −0.537 and x = 23 gives
                // 0.537.
                var p = new Vector2(-HALF + ((x + 0.5f) * 2f * HALF / GRID), -HALF + ((y + 0.5f) * 2f * HALF / GRID));
                float nearest = float.MaxValue;
                float level = -1f;
                for (int t = 0; t < index.Length; t += 3)
                {
                    Vector3 a = v[index[t]];
                    Vector3 b = v[index[t + 1]];
                    Vector3 d = v[index[t + 2]];
                    // The view is along +Z, so the smaller z is nearer. On a tie the strict
                    // comparison keeps the triangle that comes first in the index list.
                    if (Covers(p, a, b, d, out float z) && z < nearest)
                    {
                        nearest = z;
                        // The first corner's colour stands for the whole triangle; nothing is
                        // blended across it.
                        Color32 colour = c[index[t]];
                        // These are the usual luma weights. They sum to 1, so white gives 1 and
                        // pure green 0.587.
                        level = ((0.299f * colour.R) + (0.587f * colour.G) + (0.114f * colour.B)) / 255f;
                    }
                }

                grey[x, y] = level;
            }
        }

        return grey;
    }

    private static bool Covers(Vector2 p, Vector3 a, Vector3 b, Vector3 c, out float z)
    {
        z = 0f;
        // Twice the signed area of the triangle in the XY plane. A triangle seen edge-on has
        // almost none and is skipped, which also avoids dividing by zero below.
        float area = ((b.X - a.X) * (c.Y - a.Y)) - ((c.X - a.X) * (b.Y - a.Y));
        if (MathF.Abs(area) < 1e-9f)
        {
            return false;
        }

        // u, w and s are the weights of a, b and c; at p = a they are 1, 0 and 0. Dividing by the
        // signed area makes them positive inside for either winding, so triangles facing away are
        // drawn too.
        float u = (((b.X - p.X) * (c.Y - p.Y)) - ((c.X - p.X) * (b.Y - p.Y))) / area;
        float w = (((c.X - p.X) * (a.Y - p.Y)) - ((a.X - p.X) * (c.Y - p.Y))) / area;
        float s = 1f - u - w;
        // A weight of exactly 0 lies on an edge and counts as inside, so a sample on a shared edge
        // does not fall between two triangles.
        if (u < 0f || w < 0f || s < 0f)
        {
            return false;
        }

        z = (u * a.Z) + (w * b.Z) + (s * c.Z);
        return true;
    }
}
