using System;
using System.Collections.Generic;
using System.Numerics;
using Desktop;
using Engine.Animation;
using Engine.Objects;
using Engine.Physics;
using Engine.SceneManagement;
using Game.Core;
using Game.Run;
using Game.Scenes;
using Game.Tests.Support;
using Game.World;
using Xunit;

namespace Game.Tests.Scenes;

public sealed class HazardSceneTests
{
    private const int FRAMES_PER_SECOND = 60;
    /// <summary>
    /// Taken off both ends of a volume's depth, so that volumes which only touch do not count as
    /// side by side: 2 to 3 becomes 2.01 to 2.99.
    /// </summary>
    private const float OBSTACLE_DEPTH_SLACK = 0.01f;

    [Fact]
    public void Ninety_seconds_of_autoplay_meet_every_hazard_and_pickup_and_collect_coins_and_a_power_up()
    {
        using GameHost game = GameHost.Start(loadFirstScene: true);
        AutoPilot pilot = new GameObject("AutoPilot").AddComponent<AutoPilot>();
        // Without mistakes the pilot should last the whole time, and the check for a single
        // started run at the end confirms that it did.
        pilot.MistakeChance = 0f;
        game.Host.StepUntil(() => MyGameManager.Instance is { startGame: true }, FRAMES_PER_SECOND * 30);
        // The player object is found by its tag, so this has to wait until the run scene is up and
        // the run has started.
        PickupTally tally = GameObject.FindWithTag(ChunkObject.PLAYER_TAG)!.AddComponent<PickupTally>();

        var seen = new HashSet<string>();
        for (int frame = 0; frame < FRAMES_PER_SECOND * 90; frame++)
        {
            game.Step();
            // Look searches the whole scene, so it runs on every tenth frame, 540 times in all.
            // Anything that stays for ten frames or more is still noticed.
            if (frame % 10 == 0)
            {
                Look(seen);
            }
        }

        // These names must match the strings that Look adds, letter for letter.
        foreach (string kind in new[] { "Rolling train", "SpikePit", "StickyTrap", "Rooster", "Shoes", "Magnet", "Ghost" })
        {
            Assert.Contains(kind, seen);
        }

        Assert.True(tally.Coins > 20, $"only {tally.Coins} coins");
        Assert.True(tally.Magnets + tally.Shoes + tally.Ghosts > 0, "no power-up picked up");
        Assert.Equal(1, pilot.RunsStarted);
    }

    [Fact]
    public void The_pilot_dies_on_a_hazard_now_and_then_and_starts_the_next_run_from_the_menu()
    {
        using GameHost game = GameHost.Start(loadFirstScene: true);
        AutoPilot pilot = new GameObject("AutoPilot").AddComponent<AutoPilot>();
        // Attached before the first run starts, so that run's ending is recorded.
        RunReport report = RunReport.Attach();
        bool menuAfterFail = false;

        game.Host.StepUntil(
            () =>
            {
                // The menu shows only in passing between two runs, so the sighting is kept with
                // |=. Asking for a finished run first rules out the menu at the very start.
                menuAfterFail |= report.Runs.Count > 0 && SceneManager.ActiveScene.BuildIndex == Constants.MAINMENU_SCENE_NAME;
                return pilot.RunsStarted >= 2 && MyGameManager.Instance is { gameState: GameState.Playing };
            },
            FRAMES_PER_SECOND * 300);

        // The wait stops while the second run is still being played, so exactly one run has ended
        // by then.
        RunRecord first = Assert.Single(report.Runs);
        Assert.Contains(first.Ending, new[] { RunEnding.Train, RunEnding.Barrier, RunEnding.Block, RunEnding.Rooster });
        Assert.True(pilot.Mistakes > 0);
        Assert.True(menuAfterFail, "the next run should start from the menu");
    }

    [Fact]
    public void A_seed_replays_the_same_runs_and_another_seed_plays_others()
    {
        string[] first = Session(seed: 5, seconds: 150);
        // Each session starts and disposes its own host, so the seed is what the first two have in
        // common and the third does not.
        string[] again = Session(seed: 5, seconds: 150);
        string[] other = Session(seed: 6, seconds: 150);

        Assert.Equal(first, again);
        Assert.NotEqual(first, other);
    }

    [Fact]
    public void The_runner_reaching_a_rooster_makes_it_swing_its_wings_and_settle_back()
    {
        using GameHost game = GameHost.Start();
        game.Context.LoadInitialScene(2);
        game.Step(3);
        GameObject template = Array.Find(MyGameManager.Instance!.ObstacleTemplates, o => o.Name == "Rooster")!;

        // A placed rooster stays a quarter of the time; copies are made until one does.
        GameObject rooster = EngineObject.Instantiate(template);
        // Copies that switched themselves off are left in the scene. With the first one this makes
        // at most 33 draws, and at a chance of one in four they would all fail about once in
        // 13,000 times.
        for (int tries = 0; !rooster.ActiveSelf && tries < 32; tries++)
        {
            rooster = EngineObject.Instantiate(template);
        }

        Assert.True(rooster.ActiveSelf);

        // Well away from the track, where nothing but the test's own runner comes near it.
        rooster.Transform.Position = new Vector3(40f, 0f, 100f);
        Animator animator = rooster.GetComponent<Animator>()!;
        Transform wing = rooster.Transform.Find("Model/WingRight")!;
        game.Step(2);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName(PieceKit.ROOSTER_IDLE_STATE));
        // Measured at rest, so the swing below is judged by how far it goes beyond this angle.
        float folded = Spread(wing);

        var runner = new GameObject("Runner") { Tag = ChunkObject.PLAYER_TAG };
        runner.AddComponent<SphereCollider>().Radius = 0.4f;
        Rigidbody body = runner.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        // In front of the rooster on the low z side, at half its warning reach and so well inside
        // it.
        runner.Transform.Position = rooster.Transform.Position + new Vector3(0f, 1f, -PieceKit.ROOSTER_WARNING_REACH * 0.5f);
        game.Step(2);
        game.StepSeconds(0.3);

        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName(ChickenPunch.ATTACK_STATE));
        Assert.True(Spread(wing) > folded + 30f, $"the wing stayed at {Spread(wing)} degrees");

        // The runner has not moved, so the rooster settles because its swing is over and does not
        // start another while the runner stays near.
        game.StepSeconds(1);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName(PieceKit.ROOSTER_IDLE_STATE));
    }

    [Fact]
    public void No_piece_can_close_all_three_lanes_at_once_whatever_its_slots_draw()
    {
        using GameHost game = GameHost.Start();
        game.Context.LoadInitialScene(2);
        game.Step(3);
        ChunkManager track = EngineObject.FindObjectOfType<ChunkManager>()!;
        GameObject[] obstacles = MyGameManager.Instance!.ObstacleTemplates;
        var pieces = new List<GameObject> { track.baseChunk! };
        pieces.AddRange(track.normalChunks);
        pieces.AddRange(track.beforeKinematicChunks);
        pieces.AddRange(track.kinematicChunks);

        foreach (GameObject piece in pieces)
        {
            // One list of z spans for each lane, with index 0 for the lane on the negative x side.
            var blocked = new List<(float Min, float Max)>[3];
            for (int lane = 0; lane < 3; lane++)
            {
                blocked[lane] = new List<(float, float)>();
            }

            AddDeadly(piece, Vector3.Zero, blocked);
            // A piece without slots has no obstacle root, and then only its own deadly volumes
            // count.
            Transform? slots = piece.GetComponent<ChunkObject>()!.ObstacleRoot;
            for (int i = 0; slots is not null && i < slots.ChildCount; i++)
            {
                // Puts every obstacle into every slot at once. Whatever a real draw picks is a
                // part of this, so no random draws are needed to cover them all.
                foreach (GameObject obstacle in obstacles)
                {
                    AddDeadly(obstacle, slots.GetChild(i).LocalPosition, blocked);
                }
            }

            // A closed row has to include lane 0, so it is enough to walk that lane's spans and
            // ask whether the other two cover the same z. A span from 2.01 to 2.99 is tried at
            // 2.01, 2.26, 2.51 and 2.76.
            foreach ((float min, float max) in blocked[0])
            {
                for (float z = min; z <= max; z += 0.25f)
                {
                    Assert.False(Covers(blocked[1], z) && Covers(blocked[2], z), $"{piece.Name} can close all three lanes at z = {z}");
                }
            }
        }
    }

    /// <summary>Adds the lane and the z extent of every deadly volume of <paramref name="template"/> standing at <paramref name="at"/>.</summary>
    private static void AddDeadly(GameObject template, Vector3 at, List<(float Min, float Max)>[] blocked)
    {
        var volumes = new List<BoxCollider>();
        template.GetComponentsInChildren(volumes, includeInactive: true);
        Matrix4x4 root = template.Transform.LocalToWorldMatrix;
        // The inverse takes out the template's own position, rotation and scale. The scale is
        // multiplied back in below, because a placed copy keeps it.
        Matrix4x4.Invert(root, out Matrix4x4 toRoot);
        foreach (BoxCollider volume in volumes)
        {
            if (!volume.CompareTag(RunSceneBuilder.DEATH_TAG) && !volume.CompareTag(RunSceneBuilder.CHICKEN_DEATH_TAG))
            {
                continue;
            }

            // The template's own place is where the slot puts it, so only the part below its root counts.
            Matrix4x4 local = volume.Transform.LocalToWorldMatrix * toRoot * Matrix4x4.CreateScale(template.Transform.LocalScale);
            Vector3 near = Vector3.Transform(volume.Center - (volume.Size * 0.5f), local) + at;
            Vector3 far = Vector3.Transform(volume.Center + (volume.Size * 0.5f), local) + at;
            // The centre decides the lane, one lane for each volume: an x of minus one lane width
            // gives 0, the middle gives 1 and plus one width gives 2. A centre further out would
            // index past the array and throw.
            int lane = (int)MathF.Round(((near.X + far.X) * 0.5f) / RunTuning.LANE_WIDTH) + 1;
            // A rotated child can turn its corners round, so the smaller z is picked here. A
            // volume less than 0.02 deep ends up with its minimum above its maximum and covers
            // nothing.
            blocked[lane].Add((MathF.Min(near.Z, far.Z) + OBSTACLE_DEPTH_SLACK, MathF.Max(near.Z, far.Z) - OBSTACLE_DEPTH_SLACK));
        }
    }

    /// <summary>How far a wing is flung out from hanging straight down, in degrees.</summary>
    private static float Spread(Transform wing)
    {
        // Angles above 180 are read as turns the other way, so 350 becomes -10 and counts as 10
        // degrees, while 40 stays 40.
        float z = wing.LocalEulerAngles.Z;
        return MathF.Abs(z > 180f ? z - 360f : z);
    }

    /// <summary>
    /// Both ends belong to a span, and a lane without spans covers nothing.
    /// </summary>
    private static bool Covers(List<(float Min, float Max)> spans, float z)
    {
        foreach ((float min, float max) in spans)
        {
            if (z >= min && z <= max)
            {
                return true;
            }
        }

        return false;
    }

    private static void Look(HashSet<string> seen)
    {
        foreach (Train train in EngineObject.FindObjectsOfType<Train>())
        {
            // Trains that stand still are passed over; only one that may move counts as rolling.
            if (train.canMove)
            {
                seen.Add("Rolling train");
            }
        }

        if (EngineObject.FindObjectOfType<SpikePit>() is not null)
        {
            seen.Add("SpikePit");
        }

        if (EngineObject.FindObjectOfType<StickyTrap>() is not null)
        {
            seen.Add("StickyTrap");
        }

        if (EngineObject.FindObjectOfType<ObstacleChicken>() is not null)
        {
            seen.Add("Rooster");
        }

        // The shoes and the magnet draw at their creation whether they stay; placed is what the track decides.
        if (EngineObject.FindObjectsOfType<ItemJumpShoes>(includeInactive: true).Count > 0)
        {
            seen.Add("Shoes");
        }

        // Inactive ones count too, for the same reason as the shoes.
        if (EngineObject.FindObjectsOfType<ItemMagnet>(includeInactive: true).Count > 0)
        {
            seen.Add("Magnet");
        }

        foreach (Rotate spinner in EngineObject.FindObjectsOfType<Rotate>())
        {
            // The ghost is told by its tag, as other spinning objects carry the same component.
            if (spinner.CompareTag(RunSceneBuilder.GHOST_TAG))
            {
                seen.Add("Ghost");
            }
        }
    }

    /// <summary>An autoplayed session from the boot scene on, as the headless program runs it; one line per run.</summary>
    private static string[] Session(int seed, double seconds)
    {
        using GameHost game = GameHost.Start(loadFirstScene: false, seed: seed);
        // The pilot's chance of a mistake is left at its default here, so that runs can end and
        // leave lines to compare.
        game.Context.LoadInitialScene(0);
        new GameObject("AutoPilot").AddComponent<AutoPilot>();
        RunReport report = RunReport.Attach();
        game.StepSeconds(seconds);
        var writer = new System.IO.StringWriter();
        report.Write(writer);
        // Dropping empty entries removes the one after the last line break, so the array holds
        // only written lines.
        return writer.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }
}
