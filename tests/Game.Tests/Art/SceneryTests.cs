/*
 * Checks that the backdrops can be laid end to end along Z and leave the track free. Extent gives
 * the declared start and end of each style: one theory uses these with the game's offset table for
 * each ordered pair of styles, and the other compares them with the bounds of the real mesh, which
 * ties the declared numbers to the geometry.
 */
using System;
using System.Numerics;
using Engine.Rendering;
using Game.Art;
using Game.World;
using Xunit;

namespace Game.Tests.Art;

public sealed class SceneryTests
{
    /// <summary>The distance table was measured on real pieces, so a few units of overlap are part of it.</summary>
    private const float JOIN_TOLERANCE = 6f;

    /// <summary>Above this, a ceiling or a light is out of reach of any jump.</summary>
    private const float OVERHEAD = 6f;

    private static readonly EnvironmentType[] _styles = { EnvironmentType.City, EnvironmentType.Subway, EnvironmentType.SquidArena, EnvironmentType.SquidRoad };

    /// <summary>
    /// Gives 4 × 4 = 16 ordered pairs, including each style followed by itself, since the offset
    /// depends on which one comes first.
    /// </summary>
    public static TheoryData<EnvironmentType, EnvironmentType> Pairs()
    {
        var pairs = new TheoryData<EnvironmentType, EnvironmentType>();
        foreach (EnvironmentType last in _styles)
        {
            foreach (EnvironmentType next in _styles)
            {
                pairs.Add(last, next);
            }
        }

        return pairs;
    }

    [Theory]
    [MemberData(nameof(Pairs))]
    public void Each_backdrop_joins_the_one_before_it_without_a_gap_or_an_overlap(EnvironmentType last, EnvironmentType next)
    {
        float lastEnd = Extent(last).End;
        // Both ends are measured from the origin of the earlier backdrop. With an end at 100, an
        // offset of 123 and a start of −20, the next would begin at 103: a gap of 3, within the
        // tolerance. A negative difference is an overlap.
        float nextStart = EnvironmentHandler.GetProperOffset(last, next) + Extent(next).Start;

        Assert.InRange(nextStart - lastEnd, -JOIN_TOLERANCE, JOIN_TOLERANCE);
    }

    [Theory]
    [InlineData(EnvironmentType.City)]
    [InlineData(EnvironmentType.Subway)]
    [InlineData(EnvironmentType.SquidArena)]
    [InlineData(EnvironmentType.SquidRoad)]
    public void Each_backdrop_mesh_fills_its_extent_and_keeps_clear_of_the_track(EnvironmentType style)
    {
        (float start, float end) = Extent(style);
        Mesh mesh = style switch
        {
            EnvironmentType.City => Scenery.City(),
            EnvironmentType.Subway => Scenery.Subway(),
            EnvironmentType.SquidArena => Scenery.Arena(),
            _ => Scenery.Road(),
        };

        Bounds bounds = mesh.Bounds;
        // The last argument is the number of decimal places, so start and end are compared to one
        // decimal.
        Assert.Equal(start, bounds.Min.Z, 1);
        Assert.Equal(end, bounds.Max.Z, 1);

        // Between the ground slab and the ceiling, nothing may stand where the three lanes run.
        ReadOnlySpan<Vector3> vertices = mesh.Vertices;
        for (int i = 0; i < vertices.Length; i++)
        {
            // Vertices at or below 0.3 count as ground, and those at 6 or more as overhead; the
            // ones between must keep to the sides.
            if (vertices[i].Y > 0.3f && vertices[i].Y < OVERHEAD)
            {
                // The absolute value covers both sides of the track, and a vertex may reach half a
                // unit into the clearance.
                Assert.True(MathF.Abs(vertices[i].X) >= Scenery.TRACK_CLEARANCE - 0.5f, $"{style} has a vertex at {vertices[i]} over the track.");
            }
        }
    }

    /// <summary>
    /// The last arm takes whatever is not named above it, so a new style needs its own arm here and
    /// in the mesh switch.
    /// </summary>
    private static (float Start, float End) Extent(EnvironmentType style) => style switch
    {
        EnvironmentType.City => (Scenery.CITY_START, Scenery.CITY_END),
        EnvironmentType.Subway => (Scenery.SUBWAY_START, Scenery.SUBWAY_END),
        EnvironmentType.SquidArena => (Scenery.ARENA_START, Scenery.ARENA_END),
        _ => (Scenery.ROAD_START, Scenery.ROAD_END),
    };
}
