using System.Globalization;

namespace ServerBench;

/// <summary>One measured row: requests answered in the measured window, their latencies, and the failures.</summary>
internal sealed record Figures(long Count, int MeasuredSeconds, double P50Ms, double P99Ms, long Failures)
{
    public double PerSecond => Count / (double)MeasuredSeconds;

    public string Line(string what)
        => string.Create(CultureInfo.InvariantCulture, $"{what,-18} {PerSecond,10:F0} requests/s   p50 {P50Ms,7:F2} ms   p99 {P99Ms,7:F2} ms   ({Count} requests, {Failures} failed)");
}
