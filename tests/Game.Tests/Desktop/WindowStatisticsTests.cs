/*
 * Feeds WindowStatistics frames of known cost on a hand-driven clock and reads its report back as
 * text. The clock is a closure over a local variable that the loops advance by a sixtieth of a
 * second after each Record, so no real time passes.
 */
using System.Diagnostics;
using System.IO;
using Desktop;
using Engine.RaylibHost;
using Xunit;

namespace Game.Tests.Desktop;

public sealed class WindowStatisticsTests
{
    [Fact]
    public void Start_up_frames_are_left_out_and_the_rest_give_mean_median_and_99th_percentile()
    {
        double now = 0;
        var statistics = new WindowStatistics(() => now);
        // 600 frames at 60 a second fill the ten start-up seconds. Their 500 draw calls would pull
        // the reported 40.0 up if they were counted.
        for (int frame = 0; frame < 600; frame++, now += 1.0 / 60)
        {
            statistics.Record(new WindowFrame(Ticks(50), 500, 1));
        }

        // Costs of 1 to 100 ms sum to 5050, hence the mean of 50.5. The median is 50, not 50.5, so
        // it is one of the samples; the 99th percentile is the 99 ms one.
        for (int ms = 1; ms <= 100; ms++, now += 1.0 / 60)
        {
            statistics.Record(new WindowFrame(Ticks(ms), 40, 1000));
        }

        string report = Report(statistics);

        Assert.Contains("frames                 700 (100 after start-up", report);
        Assert.Contains("mean 50.500 ms, median 50.000 ms, 99th percentile 99.000 ms", report);
        Assert.Contains("draw calls per frame   40.0", report);
        Assert.Contains("triangles per frame    1000", report);
    }

    [Fact]
    public void A_run_shorter_than_start_up_says_so_instead_of_printing_zeros()
    {
        double now = 0;
        var statistics = new WindowStatistics(() => now);
        // 120 frames cover only two seconds, so none lies past start-up.
        for (int frame = 0; frame < 120; frame++, now += 1.0 / 60)
        {
            statistics.Record(new WindowFrame(Ticks(5), 10, 10));
        }

        string report = Report(statistics);

        Assert.Contains("frames                 120 (none after start-up: the run ended within the first 10 seconds, which are left out)", report);
        Assert.DoesNotContain("frame work", report);
    }

    /// <summary>
    /// Stopwatch ticks depend on the machine: at 10,000,000 a second, 5 ms is 50,000 ticks. The
    /// cast drops any fraction.
    /// </summary>
    private static long Ticks(double milliseconds) => (long)(milliseconds * Stopwatch.Frequency / 1000.0);

    private static string Report(WindowStatistics statistics)
    {
        using var output = new StringWriter();
        statistics.Report(output);
        return output.ToString();
    }
}
