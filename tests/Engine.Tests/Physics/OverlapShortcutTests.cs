using System;
using System.Numerics;
using Engine.Physics;
using Xunit;

namespace Engine.Tests.Physics;

/// <summary>
/// Overlap tests take shortcuts where the answer is clear: a capsule clearly out of a box's reach is apart and one
/// with an end in reach is touching, without the closest-pair search; a box with its centre inside another is
/// overlapping, without the separating-axis test. Whatever a shortcut decides must be what the full test decides,
/// near the edge and far from the origin (the track's colliders sit a long way out) alike.
/// </summary>
public sealed class OverlapShortcutTests
{
    [Theory]
    [InlineData(1, 0f)]
    [InlineData(2, 300f)]
    [InlineData(3, 5000f)]
    [InlineData(4, -20000f)]
    public void A_capsule_and_a_box_overlap_exactly_when_the_closest_pair_search_says_so(int seed, float offset)
    {
        var random = new Random(seed);
        var origin = new Vector3(offset, 0f, -offset);
        int apart = 0;
        int together = 0;
        for (int i = 0; i < 20000; i++)
        {
            WorldShape box = RandomBox(random, origin);
            float radius = 0.05f + (0.5f * random.NextSingle());
            Vector3 a = origin + RandomVector(random, 2.5f);
            Vector3 b = a + RandomVector(random, 1.5f);
            WorldShape capsule = WorldShape.Round(a, b, radius);

            Geometry.ClosestSegmentBox(box, a, b, out Vector3 onSegment, out Vector3 onBox);
            bool expected = Vector3.DistanceSquared(onSegment, onBox) <= radius * radius;

            Assert.Equal(expected, ShapeOverlap.Test(capsule, box));
            Assert.Equal(expected, ShapeOverlap.Test(box, capsule));
            if (expected)
            {
                together++;
            }
            else
            {
                apart++;
            }
        }

        // Both answers must be well represented, or the comparison says little.
        Assert.True(apart > 2000 && together > 2000, $"{apart} apart, {together} together");
    }

    /// <summary>A capsule lying just beyond a box's face, by a hair more or less than its radius, across the range of the margin.</summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(5000f)]
    public void Just_out_of_reach_and_just_in_reach_agree_with_the_search(float offset)
    {
        var random = new Random(7);
        var origin = new Vector3(0f, 0f, offset);
        WorldShape box = WorldShape.Box(origin, Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ, new Vector3(2f, 0.5f, 3f));
        for (int i = 0; i < 4000; i++)
        {
            float radius = 0.1f + (0.3f * random.NextSingle());
            float clearance = radius + ((random.NextSingle() - 0.5f) * 0.2f);
            float y = 0.5f + clearance;
            var a = new Vector3(-1f + random.NextSingle(), y, random.NextSingle()) + origin;
            Vector3 b = a + new Vector3(random.NextSingle(), 0.01f * random.NextSingle(), random.NextSingle());

            Geometry.ClosestSegmentBox(box, a, b, out Vector3 onSegment, out Vector3 onBox);
            bool expected = Vector3.DistanceSquared(onSegment, onBox) <= radius * radius;

            Assert.Equal(expected, ShapeOverlap.Test(WorldShape.Round(a, b, radius), box));
        }
    }

    [Theory]
    [InlineData(5, 0f)]
    [InlineData(6, 5000f)]
    public void Two_boxes_overlap_exactly_when_the_separating_axis_test_says_so(int seed, float offset)
    {
        var random = new Random(seed);
        var origin = new Vector3(offset, 0f, offset);
        int apart = 0;
        int together = 0;
        for (int i = 0; i < 20000; i++)
        {
            WorldShape first = RandomBox(random, origin);
            WorldShape second = RandomBox(random, origin + RandomVector(random, 2.5f));
            bool expected = ShapeOverlap.BoxBox(first, second, out _, out _, out _);

            Assert.Equal(expected, ShapeOverlap.Test(first, second));
            Assert.Equal(expected, ShapeOverlap.Test(second, first));
            if (expected)
            {
                together++;
            }
            else
            {
                apart++;
            }
        }

        Assert.True(apart > 2000 && together > 2000, $"{apart} apart, {together} together");
    }

    /// <summary>A small box whose centre sits just inside or just outside a big box's face.</summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(5000f)]
    public void A_box_centred_just_inside_or_outside_another_agrees_with_the_separating_axis_test(float offset)
    {
        var random = new Random(8);
        var origin = new Vector3(offset, 0f, 0f);
        WorldShape outer = WorldShape.Box(origin, Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ, new Vector3(3f, 1f, 20f));
        for (int i = 0; i < 4000; i++)
        {
            Vector3 center = origin + new Vector3(random.NextSingle() - 0.5f, 1f + ((random.NextSingle() - 0.5f) * 0.01f), random.NextSingle() - 0.5f);
            WorldShape inner = WorldShape.Box(center, Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ, new Vector3(0.001f, 0.001f * random.NextSingle(), 0.001f));
            bool expected = ShapeOverlap.BoxBox(inner, outer, out _, out _, out _);

            Assert.Equal(expected, ShapeOverlap.Test(inner, outer));
            Assert.Equal(expected, ShapeOverlap.Test(outer, inner));
        }
    }

    private static WorldShape RandomBox(Random random, Vector3 origin)
    {
        Quaternion turn = Quaternion.Normalize(new Quaternion(RandomVector(random, 1f), random.NextSingle() + 0.1f));
        Vector3 axisX = Vector3.Transform(Vector3.UnitX, turn);
        Vector3 axisY = Vector3.Transform(Vector3.UnitY, turn);
        Vector3 axisZ = Vector3.Transform(Vector3.UnitZ, turn);
        var half = new Vector3(0.1f + (2f * random.NextSingle()), 0.1f + (2f * random.NextSingle()), 0.1f + (2f * random.NextSingle()));
        return WorldShape.Box(origin + RandomVector(random, 1f), axisX, axisY, axisZ, half);
    }

    private static Vector3 RandomVector(Random random, float scale)
    {
        return new Vector3(random.NextSingle() - 0.5f, random.NextSingle() - 0.5f, random.NextSingle() - 0.5f) * (2f * scale);
    }
}
