/*
 * Pins the text that RunReport and RunRecord produce and the way a run's ending is decided.
 * Describe and Summary are checked as whole strings built from hand-made records, so wording,
 * order and rounding all count. Classify is checked on real engine objects, because it works from
 * a collider's tag and from the object above it. The records already carry their RunEnding, so the
 * text tests do not depend on Classify.
 */
using System.Collections.Generic;
using Desktop;
using Engine.Hosting;
using Engine.Objects;
using Engine.Physics;
using Xunit;

namespace Game.Tests.Desktop;

public sealed class RunReportTests
{
    /// <summary>
    /// The power-up total is the sum of the three counts after the coins: 1, 0 and 2 read as 3. The
    /// run's length gets one decimal (39.62 gives 39.6) and the moment it ended gets two (43.315
    /// gives 43.32).
    /// </summary>
    public static TheoryData<RunRecord, string> Lines => new()
    {
        {
            new RunRecord(1, 950, 950, 113, 1, 0, 2, 39.62, 43.315, RunEnding.Barrier),
            "run 1: score 950 (session 950), coins 113, power-ups 3 (magnet 1, shoes 0, ghost 2), 39.6 s, killed by barrier at 43.32 s"
        },
        {
            new RunRecord(4, 61, 2178, 7, 0, 0, 0, 2.5, 120.5, RunEnding.Rooster),
            "run 4: score 61 (session 2178), coins 7, power-ups 0 (magnet 0, shoes 0, ghost 0), 2.5 s, killed by rooster at 120.50 s"
        },
        {
            new RunRecord(9, 0, 0, 0, 0, 0, 0, 0, 300, RunEnding.StillRunning),
            "run 9: score 0 (session 0), coins 0, power-ups 0 (magnet 0, shoes 0, ghost 0), 0.0 s, still running at the end (300.00 s)"
        },
        {
            new RunRecord(2, 12, 30, 1, 0, 1, 0, 3.04, 9.5, RunEnding.Other),
            "run 2: score 12 (session 30), coins 1, power-ups 1 (magnet 0, shoes 1, ghost 0), 3.0 s, failed by something else at 9.50 s"
        },
    };

    /// <summary>
    /// Owner name, volume tag and expected ending. A "(Clone)" suffix must not matter, and a deadly
    /// tag under an unlisted owner such as Crate gives Other.
    /// </summary>
    public static TheoryData<string, string, RunEnding> Killers => new()
    {
        { "Train", "Death_Entity", RunEnding.Train },
        { "Train(Clone)", "Death_Entity", RunEnding.Train },
        { "Barrier(Clone)", "Death_Entity", RunEnding.Barrier },
        { "Block(Clone)", "Death_Entity", RunEnding.Block },
        { "Rooster(Clone)", "Death_Entity_Chicken", RunEnding.Rooster },
        { "Crate", "Death_Entity", RunEnding.Other },

        // A volume that is not deadly did not end the run, whatever it hangs under.
        { "Train", "Untagged", RunEnding.Other },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void A_run_reads_as_one_line(RunRecord run, string expected)
    {
        Assert.Equal(expected, run.Describe());
    }

    [Fact]
    public void The_summary_adds_up_the_runs_and_counts_each_ending()
    {
        var runs = new List<RunRecord>
        {
            new(1, 950, 950, 113, 1, 0, 2, 39.6, 43.3, RunEnding.Barrier),
            new(2, 700, 1650, 87, 0, 1, 0, 28.9, 73.9, RunEnding.Train),
            new(3, 227, 1877, 24, 0, 0, 0, 12.8, 88.4, RunEnding.Train),
            new(4, 124, 2001, 10, 0, 0, 1, 5.0, 300, RunEnding.StillRunning),
        };

        // Scores add up to 950 + 700 + 227 + 124 = 2001, and 2001 / 4 = 500.25 prints as 500.
        // Coins are 113 + 87 + 24 + 10 = 234, ghosts 2 + 1 = 3, and 300.2 s prints as 300. The run
        // still going is in the sums but not among the 3 ended.
        Assert.Equal(
            "summary: 4 runs in 300 s, best score 950, mean score 500, session score 2001, coins 234, power-ups 5 (magnet 1, shoes 1, ghost 3), "
                + "ended 3 (train 2, barrier 1, block 0, rooster 0, other 0), still running 1",
            RunReport.Summary(runs, 300.2));
    }

    [Fact]
    public void A_session_with_no_run_sums_to_zeros()
    {
        // With no runs there is no best score and nothing to divide by, yet both must read 0.
        Assert.Equal(
            "summary: 0 runs in 5 s, best score 0, mean score 0, session score 0, coins 0, power-ups 0 (magnet 0, shoes 0, ghost 0), "
                + "ended 0 (train 0, barrier 0, block 0, rooster 0, other 0), still running 0",
            RunReport.Summary(new List<RunRecord>(), 5));
    }

    [Theory]
    [MemberData(nameof(Killers))]
    public void A_deadly_volume_is_told_by_what_it_hangs_under(string owner, string tag, RunEnding expected)
    {
        using var host = new HeadlessHost(new EngineOptions { RethrowComponentExceptions = true });
        var obstacle = new GameObject(owner);
        // The collider goes on a child named "Hit" while the telling name is on the parent, so
        // Classify has to look upwards from the volume it is given.
        GameObject volume = obstacle.CreateChild("Hit");
        volume.Tag = tag;

        Assert.Equal(expected, RunReport.Classify(volume.AddComponent<BoxCollider>()));
    }

    [Fact]
    public void A_fail_with_no_contact_is_told_as_something_else()
    {
        Assert.Equal(RunEnding.Other, RunReport.Classify(null));
    }
}
