using System.Globalization;

namespace Desktop;

/// <summary>One run of an autoplayed session: what it scored, what it picked up and how it ended.</summary>
/// <remarks>
/// <see cref="Score"/> is the run's own points; <see cref="SessionScore"/> the score shown at its end, which carries a
/// session's points over from earlier runs. <see cref="Seconds"/> is how long the run lasted and <see cref="EndedAt"/>
/// the session's clock when it ended, the time to ask a screenshot for.
/// </remarks>
public sealed record RunRecord(int Number, int Score, int SessionScore, int Coins, int Magnets, int Shoes, int Ghosts, double Seconds, double EndedAt, RunEnding Ending)
{
    public int PowerUps => Magnets + Shoes + Ghosts;

    public string Describe()
    {
        CultureInfo c = CultureInfo.InvariantCulture;
        string ending = Ending switch
        {
            RunEnding.StillRunning => string.Format(c, "still running at the end ({0:0.00} s)", EndedAt),
            RunEnding.Other => string.Format(c, "failed by something else at {0:0.00} s", EndedAt),
            _ => string.Format(c, "killed by {0} at {1:0.00} s", Name(Ending), EndedAt),
        };
        return string.Format(
            c,
            "run {0}: score {1} (session {2}), coins {3}, power-ups {4} (magnet {5}, shoes {6}, ghost {7}), {8:0.0} s, {9}",
            Number,
            Score,
            SessionScore,
            Coins,
            PowerUps,
            Magnets,
            Shoes,
            Ghosts,
            Seconds,
            ending);
    }

    public static string Name(RunEnding ending) => ending switch
    {
        RunEnding.StillRunning => "still running",
        _ => ending.ToString().ToLowerInvariant(),
    };
}
