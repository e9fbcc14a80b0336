/*
 * Checks how a ChunkObject fills its booster and obstacle slots when a piece is instantiated. The
 * WorldRig's manager holds the templates, so these must be assigned before copies are made; slots
 * are read straight after Instantiate, with no frame stepped. Placement is random, so rates are
 * measured over many copies while the hard limits are checked on each one. A further test compares
 * the next random value with and without a piece to see whether filling consumed a draw.
 */
using System;
using System.Collections.Generic;
using System.Numerics;
using Engine.Mathematics;
using Engine.Objects;
using Game.Tests.Support;
using Game.World;
using Xunit;

namespace Game.Tests.World;

public sealed class SlotFillingTests
{
    /// <summary>
    /// With 2000 copies the standard error of a 0.3 rate is about 0.01, so the 0.05 margin used
    /// below is nearly five of them.
    /// </summary>
    private const int PIECES = 2000;

    [Fact]
    public void About_three_pieces_in_ten_get_one_booster_at_its_own_height_in_a_random_slot()
    {
        using GameHost game = GameHost.Start();
        var rig = new WorldRig();
        GameObject[] boosters = WorldRig.Items("Booster", 2);
        rig.Manager.BoosterTemplates = boosters;
        GameObject template = WorldRig.Chunk("Piece", boosterSlots: 3);

        int withBooster = 0;
        var slotsUsed = new HashSet<string>();
        var kindsUsed = new HashSet<string>();
        for (int i = 0; i < PIECES; i++)
        {
            ChunkObject piece = EngineObject.Instantiate(template).GetComponent<ChunkObject>()!;
            Assert.Equal(3, piece.BoosterPositions.Count);
            int placed = 0;
            foreach (Transform slot in piece.BoosterPositions)
            {
                for (int c = 0; c < slot.ChildCount; c++)
                {
                    Transform booster = slot.GetChild(c);
                    int kind = Array.FindIndex(boosters, b => b.Name == WorldRig.TemplateOf(booster));
                    // Only the template's height carries over; x and z are zero, which centres the
                    // booster on its slot.
                    Assert.Equal(new Vector3(0f, boosters[kind].Transform.LocalPosition.Y, 0f), booster.LocalPosition);
                    slotsUsed.Add(slot.GameObject.Name);
                    kindsUsed.Add(booster.GameObject.Name);
                    placed++;
                }
            }

            // One booster at most for the whole piece, not for each slot, so adding this up counts
            // the pieces that have one.
            Assert.InRange(placed, 0, 1);
            withBooster += placed;
        }

        Assert.InRange(withBooster / (double)PIECES, 0.3 - 0.05, 0.3 + 0.05);
        Assert.Equal(3, slotsUsed.Count);
        Assert.Equal(2, kindsUsed.Count);
    }

    /// <summary>
    /// Each template passes a one-in-four chance, and the passes are capped by the slots. With five
    /// templates the chances of 0, 1, 2 and 3 or more passes are 0.2373, 0.3955, 0.2637 and 0.1035,
    /// so three slots average 0.3955 + 2 x 0.2637 + 3 x 0.1035 = 1.2334. One slot gives 1 - 0.75^5
    /// = 0.7627, and five slots never run short, giving 5 x 0.25.
    /// </summary>
    [Theory]
    [InlineData(3, 5, 1.2334, 0.11)]
    [InlineData(1, 5, 0.7627, 0.05)]
    [InlineData(5, 1, 0.25, 0.05)]
    [InlineData(5, 5, 1.25, 0.11)]
    public void Each_obstacle_template_gets_a_one_in_four_chance_at_a_free_slot(int slots, int templates, double expectedPerPiece, double tolerance)
    {
        using GameHost game = GameHost.Start();
        var rig = new WorldRig();
        GameObject[] obstacles = WorldRig.Items("Obstacle", templates);
        rig.Manager.ObstacleTemplates = obstacles;
        GameObject template = WorldRig.Chunk("Piece", obstacleSlots: slots);

        int total = 0;
        var kindsOnPiece = new HashSet<string>();
        for (int i = 0; i < PIECES; i++)
        {
            ChunkObject piece = EngineObject.Instantiate(template).GetComponent<ChunkObject>()!;
            kindsOnPiece.Clear();
            foreach (Transform slot in piece.ObstaclePositions)
            {
                Assert.InRange(slot.ChildCount, 0, 1);
                if (slot.ChildCount == 1)
                {
                    Transform obstacle = slot.GetChild(0);
                    // Add returns false for a name already in the set, so a template may appear
                    // only once on a piece. That also makes the set's size equal to the number of
                    // obstacles placed.
                    Assert.True(kindsOnPiece.Add(WorldRig.TemplateOf(obstacle)), "one template twice on a piece");
                    int kind = Array.FindIndex(obstacles, o => o.Name == WorldRig.TemplateOf(obstacle));
                    Assert.Equal(new Vector3(0f, obstacles[kind].Transform.LocalPosition.Y, 0f), obstacle.LocalPosition);
                }
            }

            total += kindsOnPiece.Count;
        }

        Assert.InRange(total / (double)PIECES, expectedPerPiece - tolerance, expectedPerPiece + tolerance);
    }

    /// <summary>A piece with no slots of a kind must not consume a draw for that kind, or every later draw of the run shifts.</summary>
    [Theory]
    [InlineData(0, 0, false)]
    [InlineData(1, 0, true)]
    [InlineData(0, 1, true)]
    public void A_piece_draws_only_for_the_kinds_of_slot_it_has(int boosterSlots, int obstacleSlots, bool draws)
    {
        // The comparison depends on each GameHost.Start leaving the random sequence at the same
        // point, so two runs differ only by the draws the piece makes.
        float untouched = NextDrawAfter(null);
        float afterPiece = NextDrawAfter(WorldRig.Chunk("Piece", boosterSlots: boosterSlots, obstacleSlots: obstacleSlots));
        Assert.Equal(draws, untouched != afterPiece);
    }

    [Fact]
    public void A_piece_without_slot_roots_or_without_templates_places_nothing()
    {
        using GameHost game = GameHost.Start();
        var rig = new WorldRig();
        GameObject rootless = WorldRig.Chunk("Rootless");
        // With no root the list of slots must come back empty, not null, and instantiating must
        // not throw.
        rootless.GetComponent<ChunkObject>()!.BoosterRoot = null;
        rootless.GetComponent<ChunkObject>()!.ObstacleRoot = null;
        GameObject slotted = WorldRig.Chunk("Slotted", boosterSlots: 2, obstacleSlots: 2);

        // Repeated because a single copy would stay empty about 70 times in 100 even if boosters
        // were being placed.
        for (int i = 0; i < 50; i++)
        {
            Assert.Empty(EngineObject.Instantiate(rootless).GetComponent<ChunkObject>()!.BoosterPositions);
            ChunkObject piece = EngineObject.Instantiate(slotted).GetComponent<ChunkObject>()!;
            foreach (Transform slot in piece.BoosterPositions)
            {
                Assert.Equal(0, slot.ChildCount);
            }

            foreach (Transform slot in piece.ObstaclePositions)
            {
                Assert.Equal(0, slot.ChildCount);
            }
        }
    }

    private static float NextDrawAfter(GameObject? template)
    {
        using GameHost game = GameHost.Start();
        var rig = new WorldRig();
        // One template of each kind is supplied, so a piece that has slots does have something to
        // draw for.
        rig.Manager.BoosterTemplates = WorldRig.Items("Booster", 1);
        rig.Manager.ObstacleTemplates = WorldRig.Items("Obstacle", 1);
        if (template is not null)
        {
            EngineObject.Instantiate(template);
        }

        // The first value after the optional piece; one draw taken while filling moves the
        // sequence on and yields a different number.
        return GameRandom.Value;
    }
}
