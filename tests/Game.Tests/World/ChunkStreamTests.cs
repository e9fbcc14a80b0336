/*
 * Checks how ChunkManager lays track pieces, removes them behind the player and chooses their
 * templates. WorldRig supplies the player, the track and the template objects, and its Pieces and
 * TemplateOf helpers read back what was laid. Some tests step frames and watch the live track,
 * while the drawing test calls InstantiateRandomChunk directly to get a large sample. In the long
 * run the track moves past the player, who stays near z = 0.
 */
using System;
using System.Collections.Generic;
using System.Numerics;
using Engine.Objects;
using Game.Tests.Support;
using Game.World;
using Xunit;

namespace Game.Tests.World;

public sealed class ChunkStreamTests
{
    [Theory]
    [InlineData(30f)]
    [InlineData(12.5f)]
    public void The_first_pieces_sit_one_length_apart_and_the_players_own_piece_adds_the_fourth(float offset)
    {
        using GameHost game = GameHost.Start();
        var rig = new WorldRig();
        ChunkManager track = rig.Track(offset, WorldRig.Chunk("Base", offset), new[] { WorldRig.Chunk("Plain", offset) });

        // One frame lays three pieces; with an offset of 12.5 they sit at 0, 12.5 and 25. The
        // fourth, at 37.5, follows within two more frames, before the track has begun to move.
        game.Step();
        List<Transform> pieces = WorldRig.Pieces(track.chunkParent!);
        Assert.Equal(3, pieces.Count);
        Assert.Equal("Base", WorldRig.TemplateOf(pieces[0]));
        for (int i = 0; i < pieces.Count; i++)
        {
            Assert.Equal(new Vector3(0f, 0f, offset * i), pieces[i].Position);
            Assert.Equal(Quaternion.Identity, pieces[i].Rotation);
            Assert.Same(track, pieces[i].GameObject.GetComponent<ChunkObject>()!.chunkManager);
        }

        game.Step(2);
        pieces = WorldRig.Pieces(track.chunkParent!);
        Assert.Equal(4, pieces.Count);
        Assert.Equal(new Vector3(0f, 0f, offset * 3), pieces[3].Position);
        Assert.False(track.isMoving);
    }

    [Fact]
    public void A_long_run_without_train_chance_keeps_four_or_five_gapless_plain_pieces_around_the_player()
    {
        const float LENGTH = 30f;
        const float SPEED = 20f;
        using GameHost game = GameHost.Start();
        var rig = new WorldRig(SPEED);
        ChunkManager track = rig.Track(
            LENGTH,
            WorldRig.Chunk("Base", LENGTH),
            new[] { WorldRig.Chunk("PlainA", LENGTH), WorldRig.Chunk("PlainB", LENGTH) },
            new[] { WorldRig.Chunk("Train", LENGTH) },
            new[] { WorldRig.Chunk("LeadIn", LENGTH) });
        // These steps lay the four opening pieces before the run starts, so the lower bound of
        // four already holds on its first frame.
        game.Step(3);
        rig.StartRun();

        var seen = new HashSet<Transform>();
        for (int frame = 0; frame < 60 * 60; frame++)
        {
            game.Step();
            List<Transform> pieces = WorldRig.Pieces(track.chunkParent!);
            // Four is the resting number; a fifth is present while a piece the player has left
            // waits out its second.
            Assert.InRange(pieces.Count, 4, 5);
            for (int i = 1; i < pieces.Count; i++)
            {
                Assert.Equal(LENGTH, pieces[i].Position.Z - pieces[i - 1].Position.Z, 2);
            }

            Transform rear = pieces[0];
            Assert.True(rear.Position.Z - (LENGTH / 2) <= 0f, "the player ran off the front of the track");
            // The rear piece's far edge may trail the player by the player's radius plus 1.1
            // seconds of travel, 20 × 1.1 = 22 units. That is the one-second wait with a tenth to
            // spare.
            Assert.True(rear.Position.Z + (LENGTH / 2) >= -(WorldRig.PLAYER_RADIUS + (SPEED * 1.1f)), "a piece outlived its second behind the player");
            seen.UnionWith(pieces);
        }

        // A minute at 20 units a second covers 1200 units, or 40 pieces of 30. More than that must
        // have been seen, because the opening pieces already lie around and ahead of the player.
        Assert.True(seen.Count > 60 * SPEED / LENGTH, $"only {seen.Count} pieces streamed past");
        foreach (Transform piece in seen)
        {
            // Train and lead-in templates were handed to the track, so it is the chance alone that
            // keeps them out.
            Assert.Contains(WorldRig.TemplateOf(piece), new[] { "Base", "PlainA", "PlainB" });
        }
    }

    [Fact]
    public void A_piece_goes_one_second_after_the_player_leaves_it()
    {
        const float LENGTH = 30f;
        using GameHost game = GameHost.Start();
        var rig = new WorldRig();
        ChunkManager track = rig.Track(LENGTH, WorldRig.Chunk("Base", LENGTH), new[] { WorldRig.Chunk("Plain", LENGTH) });
        game.Step(3);
        GameObject basePiece = WorldRig.Pieces(track.chunkParent!)[0].GameObject;

        // Moving the player far sideways makes the moment of leaving exact, without the track
        // running. The piece must then be alive at 0.9 seconds and gone at 1.1, with three of the
        // four left.
        rig.Player.Transform.Position = new Vector3(500f, 0f, 0f);
        game.StepSeconds(0.9);
        Assert.True(EngineObject.IsAlive(basePiece));
        game.StepSeconds(0.2);
        Assert.False(EngineObject.IsAlive(basePiece));
        Assert.Equal(3, track.chunkParent!.ChildCount);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(35)]
    [InlineData(100)]
    public void A_lead_in_is_always_followed_by_its_own_train_piece(int movingTrainChance)
    {
        using GameHost game = GameHost.Start();
        var rig = new WorldRig(movingTrainChance: movingTrainChance);
        ChunkManager track = rig.Track(
            10f,
            WorldRig.Chunk("Base"),
            new[] { WorldRig.Chunk("Plain0"), WorldRig.Chunk("Plain1") },
            new[] { WorldRig.Chunk("Train0"), WorldRig.Chunk("Train1"), WorldRig.Chunk("Train2") },
            new[] { WorldRig.Chunk("LeadIn0"), WorldRig.Chunk("LeadIn1"), WorldRig.Chunk("LeadIn2") });
        game.Step();
        Transform parent = track.chunkParent!;
        // The last piece of the first frame may be a lead-in, which would force the first draw
        // below, so its kind is needed to judge that draw.
        string firstFrameLast = WorldRig.TemplateOf(parent.GetChild(parent.ChildCount - 1));

        var kinds = new List<string>();
        for (int i = 0; i < 2000; i++)
        {
            ChunkObject piece = track.InstantiateRandomChunk(new Vector3(1000f, 0f, 10f * i));
            kinds.Add(WorldRig.TemplateOf(piece));
        }

        int leadIns = 0;
        int freeDraws = 0;
        var leadInsUsed = new HashSet<string>();
        for (int i = 0; i < kinds.Count; i++)
        {
            string previous = i == 0 ? firstFrameLast : kinds[i - 1];
            // A lead-in fixes the next piece by number, so LeadIn2 must be followed by Train2.
            // Such a forced piece is not counted as a draw.
            if (previous.StartsWith("LeadIn", StringComparison.Ordinal))
            {
                Assert.Equal("Train" + previous["LeadIn".Length..], kinds[i]);
                continue;
            }

            // A free draw gives a plain piece or a lead-in; a train comes only after its lead-in.
            Assert.DoesNotMatch("^Train", kinds[i]);
            freeDraws++;
            if (kinds[i].StartsWith("LeadIn", StringComparison.Ordinal))
            {
                leadIns++;
                leadInsUsed.Add(kinds[i]);
            }
        }

        // The chance applies to free draws alone. At 35 about 0.35 of them are lead-ins; counting
        // the forced trains as well would give about 0.35 / 1.35 = 0.26. At 0 and 100 the result
        // is certain, so no tolerance is allowed.
        double expected = movingTrainChance / 100.0;
        double tolerance = movingTrainChance is 0 or 100 ? 0.0 : 0.05;
        Assert.InRange((double)leadIns / freeDraws, expected - tolerance, expected + tolerance);
        Assert.Equal(movingTrainChance == 0 ? 0 : 3, leadInsUsed.Count);
    }

    /// <summary>
    /// Plain pieces are required unless the chance is 100. Any chance above 0 requires at least one
    /// lead-in and a train for each lead-in, so one train with two lead-ins fails, while two trains
    /// with one lead-in pass.
    /// </summary>
    [Theory]
    [InlineData(0, false, 0, 0, true)]
    [InlineData(50, true, 0, 1, true)]
    [InlineData(50, true, 1, 0, true)]
    [InlineData(50, true, 1, 2, true)]
    [InlineData(50, true, 2, 1, false)]
    [InlineData(100, false, 1, 1, false)]
    [InlineData(0, true, 0, 0, false)]
    public void A_track_that_could_draw_a_missing_template_fails_at_its_first_frame(int movingTrainChance, bool withNormal, int trains, int leadIns, bool fails)
    {
        using GameHost game = GameHost.Start();
        var rig = new WorldRig(movingTrainChance: movingTrainChance);
        // The int arrays serve only for their length: each element becomes one template, and a
        // count of zero gives an empty array.
        rig.Track(
            10f,
            WorldRig.Chunk("Base"),
            withNormal ? new[] { WorldRig.Chunk("Plain") } : Array.Empty<GameObject>(),
            Array.ConvertAll(new int[trains], _ => WorldRig.Chunk("Train")),
            Array.ConvertAll(new int[leadIns], _ => WorldRig.Chunk("LeadIn")));

        // Building the track must not throw in any case; only the first frame's step is recorded,
        // which is where the check is expected to speak.
        Exception? error = Record.Exception(() => game.Step());

        Assert.Equal(fails, error is not null);
    }
}
