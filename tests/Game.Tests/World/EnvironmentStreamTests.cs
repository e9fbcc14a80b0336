/*
 * Exercises EnvironmentHandler, which lays scenery pieces one after another along z. The gap comes
 * from a table keyed by the previous and the new style, and the style comes from a weighted random
 * draw over a list that shrinks as styles are used. Each test starts its own GameHost and builds a
 * handler through WorldRig. Growth is then driven either by stepping frames, so that the player's
 * entry adds a piece, or by calling the handler directly. One frame must pass first, because the
 * opening city is there only after it.
 */
using System.Collections.Generic;
using System.Numerics;
using Engine.Objects;
using Game.Tests.Support;
using Game.World;
using Xunit;

namespace Game.Tests.World;

public sealed class EnvironmentStreamTests
{
    /// <summary>
    /// The order of the pair matters: City then Subway gives 932.8, Subway then City 1047.04. Null
    /// on either side, or the undefined value 4, gives a gap of 0 instead of an exception.
    /// </summary>
    [Theory]
    [InlineData(EnvironmentType.City, EnvironmentType.City, 817.6f)]
    [InlineData(EnvironmentType.City, EnvironmentType.Subway, 932.8f)]
    [InlineData(EnvironmentType.City, EnvironmentType.SquidArena, 831.68f)]
    [InlineData(EnvironmentType.City, EnvironmentType.SquidRoad, 838.4f)]
    [InlineData(EnvironmentType.Subway, EnvironmentType.City, 1047.04f)]
    [InlineData(EnvironmentType.Subway, EnvironmentType.Subway, 1158.4f)]
    [InlineData(EnvironmentType.Subway, EnvironmentType.SquidArena, 1060.8f)]
    [InlineData(EnvironmentType.Subway, EnvironmentType.SquidRoad, 1067.76f)]
    [InlineData(EnvironmentType.SquidArena, EnvironmentType.City, 1192.64f)]
    [InlineData(EnvironmentType.SquidArena, EnvironmentType.Subway, 1304f)]
    [InlineData(EnvironmentType.SquidArena, EnvironmentType.SquidArena, 1206.4f)]
    [InlineData(EnvironmentType.SquidArena, EnvironmentType.SquidRoad, 1213.36f)]
    [InlineData(EnvironmentType.SquidRoad, EnvironmentType.City, 625.04f)]
    [InlineData(EnvironmentType.SquidRoad, EnvironmentType.Subway, 735.2f)]
    [InlineData(EnvironmentType.SquidRoad, EnvironmentType.SquidArena, 638.72f)]
    [InlineData(EnvironmentType.SquidRoad, EnvironmentType.SquidRoad, 645.68f)]
    [InlineData(EnvironmentType.Null, EnvironmentType.City, 0f)]
    [InlineData(EnvironmentType.SquidRoad, EnvironmentType.Null, 0f)]
    [InlineData((EnvironmentType)4, EnvironmentType.City, 0f)]
    [InlineData(EnvironmentType.City, (EnvironmentType)4, 0f)]
    public void The_gap_to_the_next_piece_depends_on_both_styles(EnvironmentType last, EnvironmentType current, float expected)
    {
        Assert.Equal(expected, EnvironmentHandler.GetProperOffset(last, current));
    }

    [Fact]
    public void The_first_piece_is_a_city_at_the_handler_and_the_players_entry_places_the_second_after_it()
    {
        using GameHost game = GameHost.Start();
        var rig = new WorldRig();
        var at = new Vector3(0f, -2f, -100f);
        EnvironmentHandler scenery = rig.Scenery(WorldRig.Environments(600f), at);

        // One frame creates the opening city and nothing more. The second piece needs the player's
        // entry to be noticed, which the two further frames below allow for.
        game.Step();
        List<Transform> pieces = WorldRig.Pieces(scenery.environmentParent!);
        Transform first = Assert.Single(pieces);
        Assert.Equal(at, first.Position);
        Assert.Equal(EnvironmentType.City, first.GameObject.GetComponent<EnvironmentObject>()!.environmentType);
        Assert.Same(scenery, first.GameObject.GetComponent<EnvironmentObject>()!.environmentHandler);
        Assert.Equal(new[] { EnvironmentType.City, EnvironmentType.Subway, EnvironmentType.SquidArena, EnvironmentType.SquidRoad }, scenery.availableEnvironmentTypes);

        game.Step(2);
        pieces = WorldRig.Pieces(scenery.environmentParent!);
        Assert.Equal(2, pieces.Count);
        EnvironmentType second = pieces[1].GameObject.GetComponent<EnvironmentObject>()!.environmentType;
        // The second style is random, so the expected place is worked out from whichever came. A
        // Subway would stand at z = -100 + 932.8 = 832.8, with x and y still those of the handler.
        Assert.Equal(at + new Vector3(0f, 0f, EnvironmentHandler.GetProperOffset(EnvironmentType.City, second)), pieces[1].Position);
        // Both fields must move on to the newest piece, since the next gap is measured from its
        // style and its position.
        Assert.Equal(second, scenery.lastEnvironment);
        Assert.Same(pieces[1], scenery.lastEnvironmentTransform);
    }

    [Fact]
    public void Each_other_style_shows_once_and_then_only_cities_follow_each_after_the_last()
    {
        using GameHost game = GameHost.Start();
        var rig = new WorldRig();
        EnvironmentHandler scenery = rig.Scenery(WorldRig.Environments(0f), new Vector3(5000f, 0f, 0f));
        game.Step();

        var order = new List<EnvironmentType> { EnvironmentType.City };
        Vector3 previous = scenery.lastEnvironmentTransform!.Position;
        for (int i = 0; i < 120; i++)
        {
            // Subway is passed on each call, yet the checks expect a single Subway in the whole
            // run and gaps that follow the piece really placed last, so the argument fixes
            // neither.
            EnvironmentObject piece = scenery.InstantiateRandomEnvironment(EnvironmentType.Subway);
            Vector3 expected = previous + new Vector3(0f, 0f, EnvironmentHandler.GetProperOffset(order[^1], piece.environmentType));
            // Measured from the previous piece's actual position, so rounding does not build up
            // over the run. One decimal is compared because z nears 98,000 after 120 pieces, where
            // neighbouring floats lie about 0.008 apart.
            Assert.Equal(expected.Z, piece.Transform.Position.Z, 1);
            order.Add(piece.environmentType);
            previous = piece.Transform.Position;
        }

        int lastOtherStyle = order.FindLastIndex(type => type != EnvironmentType.City);
        foreach (EnvironmentType style in new[] { EnvironmentType.Subway, EnvironmentType.SquidArena, EnvironmentType.SquidRoad })
        {
            Assert.Single(order, style);
        }

        // The list holds 121 entries, so the last other style must sit at index 110 or lower,
        // which leaves at least ten cities in a row at the end.
        Assert.True(lastOtherStyle < order.Count - 10);
        Assert.Equal(new[] { EnvironmentType.City }, scenery.availableEnvironmentTypes);
    }

    [Fact]
    public void A_draw_gives_a_city_a_little_over_half_the_time_and_otherwise_any_style_still_available()
    {
        using GameHost game = GameHost.Start();
        var rig = new WorldRig();
        EnvironmentHandler scenery = rig.Scenery(WorldRig.Environments(0f), new Vector3(5000f, 0f, 0f));
        game.Step();

        const int DRAWS = 8000;
        var counts = new Dictionary<EnvironmentType, int>();
        for (int i = 0; i < DRAWS; i++)
        {
            EnvironmentType type = scenery.GetRandomEnvironmentType();
            counts[type] = counts.GetValueOrDefault(type) + 1;
        }

        // City comes up outright in 0.55 of draws and shares the other 0.45 with three more
        // styles: 0.55 + 0.45 / 4 = 0.6625, against 0.1125 for each of the others. Over 8000 draws
        // the standard error is about 0.005, so the margin is nearly five of them.
        Assert.InRange(counts[EnvironmentType.City] / (double)DRAWS, 0.6625 - 0.025, 0.6625 + 0.025);
        Assert.InRange(counts[EnvironmentType.SquidRoad] / (double)DRAWS, 0.1125 - 0.02, 0.1125 + 0.02);
        // Drawing alone uses up no style; the list shrinks only when pieces are really made, as
        // the test above shows.
        Assert.Equal(4, scenery.availableEnvironmentTypes.Count);
    }

    [Fact]
    public void A_scenery_piece_goes_one_second_after_the_player_leaves_it()
    {
        using GameHost game = GameHost.Start();
        var rig = new WorldRig();
        EnvironmentHandler scenery = rig.Scenery(WorldRig.Environments(600f), Vector3.Zero);
        game.Step(3);
        GameObject first = WorldRig.Pieces(scenery.environmentParent!)[0].GameObject;

        rig.Player.Transform.Position = new Vector3(5000f, 0f, 0f);
        // Brackets the one-second delay: still alive after 0.9 seconds, gone after 1.1. The slack
        // covers the frames needed to notice that the player has left.
        game.StepSeconds(0.9);
        Assert.True(EngineObject.IsAlive(first));
        game.StepSeconds(0.2);
        Assert.False(EngineObject.IsAlive(first));
        // The second piece, added when the player entered the first, must outlive it.
        Assert.Equal(1, scenery.environmentParent!.ChildCount);
    }
}
