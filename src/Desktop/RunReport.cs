/*
 * Turns an autoplayed session into a list of run records and a closing summary. Attach creates the
 * component on an object that outlives scene loads, and Update then watches for a game manager it
 * has not yet seen whose run has started. From that moment it holds the run's starting score and
 * time, its score component, its pickup tally and the runner's collision handler. The manager's
 * fail event closes the run through OnFail, which builds the record and appends it. Write can be
 * called during a run, and adds a provisional record for it.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using Engine.Objects;
using Engine.Physics;
using Engine.Timing;
using Game.Run;
using Game.World;

namespace Desktop;

/// <summary>
/// Follows an autoplayed session across its scene loads and keeps one record per run: the score, the coins and
/// power-ups the runner touched, and what ended it, judged by the volume the runner's side last reacted to.
/// </summary>
internal sealed class RunReport : Behaviour
{
    private readonly List<RunRecord> _runs = new();
    /// <summary>
    /// The manager whose run was last picked up; Update compares against it by reference, so each
    /// manager is taken up once.
    /// </summary>
    private MyGameManager? _manager;
    private bool _running;
    private double _startedAt;
    private PickupTally? _tally;
    private BehaviourHandler? _handler;
    private Highscore? _score;
    /// <summary>
    /// The score when the run was picked up, subtracted in Record to get the run's own points.
    /// </summary>
    private float _scoreAtStart;
    private Action? _onFail;

    public IReadOnlyList<RunRecord> Runs => _runs;

    public static RunReport Attach()
    {
        var holder = new GameObject("RunReport");
        // Without this the next scene load would destroy the holder, and the finished runs with
        // it.
        DontDestroyOnLoad(holder);
        return holder.AddComponent<RunReport>();
    }

    /// <summary>What a deadly volume belonged to, as the game's end screen names it.</summary>
    public static RunEnding Classify(Collider? killer) => DeathCauses.Of(killer) switch
    {
        DeathCause.Train => RunEnding.Train,
        DeathCause.Barrier => RunEnding.Barrier,
        DeathCause.Block => RunEnding.Block,
        DeathCause.Rooster => RunEnding.Rooster,
        _ => RunEnding.Other,
    };

    /// <summary>One line for every run, the one still going included, then the summary line.</summary>
    public void Write(TextWriter output)
    {
        ArgumentNullException.ThrowIfNull(output);
        // A copy, so the provisional record never enters _runs and the run can still be recorded
        // under the same number when it fails.
        var runs = new List<RunRecord>(_runs);
        if (_running)
        {
            runs.Add(Record(RunEnding.StillRunning));
        }

        foreach (RunRecord run in runs)
        {
            output.WriteLine(run.Describe());
        }

        output.WriteLine(Summary(runs, Time.UnscaledTime));
    }

    public static string Summary(IReadOnlyList<RunRecord> runs, double seconds)
    {
        ArgumentNullException.ThrowIfNull(runs);
        int best = 0;
        // Summed as a long so that many high scores cannot overflow an int before the mean is
        // taken.
        long total = 0;
        int coins = 0;
        int magnets = 0;
        int shoes = 0;
        int ghosts = 0;
        // Indexed by the enum's numeric value, which works only while RunEnding's values run from
        // zero without gaps.
        var endings = new int[Enum.GetValues<RunEnding>().Length];
        foreach (RunRecord run in runs)
        {
            best = Math.Max(best, run.Score);
            total += run.Score;
            coins += run.Coins;
            magnets += run.Magnets;
            shoes += run.Shoes;
            ghosts += run.Ghosts;
            endings[(int)run.Ending]++;
        }

        // Runs that ended are the rest: with three records, one still running, this gives 2.
        int deaths = runs.Count - endings[(int)RunEnding.StillRunning];
        CultureInfo c = CultureInfo.InvariantCulture;
        // The session score is placeholder 16, so its argument comes last although it prints
        // early. The mean rounds halves up: scores 2 and 3 give 2.5, printed as 3. An empty list
        // prints zeros.
        return string.Format(
            c,
            "summary: {0} runs in {1:0} s, best score {2}, mean score {3}, session score {16}, coins {4}, power-ups {5} (magnet {6}, shoes {7}, ghost {8}), "
                + "ended {9} (train {10}, barrier {11}, block {12}, rooster {13}, other {14}), still running {15}",
            runs.Count,
            seconds,
            best,
            runs.Count == 0 ? 0 : (int)Math.Round((double)total / runs.Count, MidpointRounding.AwayFromZero),
            coins,
            magnets + shoes + ghosts,
            magnets,
            shoes,
            ghosts,
            deaths,
            endings[(int)RunEnding.Train],
            endings[(int)RunEnding.Barrier],
            endings[(int)RunEnding.Block],
            endings[(int)RunEnding.Rooster],
            endings[(int)RunEnding.Other],
            endings[(int)RunEnding.StillRunning],
            runs.Count == 0 ? 0 : runs[^1].SessionScore);
    }

    protected override void Awake()
    {
        // Set before Update can subscribe, and kept so that OnFail unsubscribes with the same
        // delegate.
        _onFail = OnFail;
    }

    protected override void Update()
    {
        MyGameManager? manager = MyGameManager.Instance;
        if (manager is null || ReferenceEquals(manager, _manager) || !manager.startGame)
        {
            return;
        }

        // A new run scene whose run has just begun: looked up once a run.
        _manager = manager;
        // If the manager has already failed when first seen, the run counts as not running and
        // OnFail will record nothing for it.
        _running = !manager.failed;
        _startedAt = Time.UnscaledTime;
        _score = manager.GetComponent<Highscore>();
        _scoreAtStart = _score?.score ?? 0f;
        GameObject? player = GameObject.FindWithTag(ChunkObject.PLAYER_TAG);
        _handler = player?.GetComponent<BehaviourHandler>();
        _tally = player?.AddComponent<PickupTally>();
        manager.OnGameFail += _onFail;
    }

    private void OnFail()
    {
        // Lets a run be recorded once only, even if the event is raised again.
        if (!_running)
        {
            return;
        }

        _running = false;
        // Record runs before the add, so its number is the count so far plus one.
        _runs.Add(Record(Classify(_handler?.other)));
        if (_tally is not null)
        {
            _tally.Counting = false;
        }

        if (_manager is not null)
        {
            _manager.OnGameFail -= _onFail;
        }
    }

    private RunRecord Record(RunEnding ending)
    {
        // The score component carries a session's points from run to run; the run's own points are the rise.
        float session = _score?.score ?? 0f;
        // With 120 at the start and 200.5 now, the rise is 80.5, which rounds to 81.
        int score = (int)MathF.Round(session - _scoreAtStart, MidpointRounding.AwayFromZero);
        PickupTally? t = _tally;
        return new RunRecord(_runs.Count + 1, score, (int)MathF.Round(session, MidpointRounding.AwayFromZero), t?.Coins ?? 0, t?.Magnets ?? 0, t?.Shoes ?? 0, t?.Ghosts ?? 0, Time.UnscaledTime - _startedAt, Time.UnscaledTime, ending);
    }
}
