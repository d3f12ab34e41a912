/*
 * Sorts the samples once and reads nearest-rank percentiles from that array.
 */
namespace Tonk.Bench.Server;

internal sealed record Percentiles(int Count, double P50, double P99, double Max)
{
    public static Percentiles Of(IEnumerable<double> values)
    {
        var sorted = values.OrderBy(x => x).ToArray();
        // Five samples at q 0.5 give ceil(2.5) - 1, index 2; no samples give NaN here but Max 0.
        double At(double q) => sorted.Length == 0 ? double.NaN : sorted[Math.Min(sorted.Length - 1, Math.Max(0, (int)Math.Ceiling(q * sorted.Length) - 1))];
        return new Percentiles(sorted.Length, At(0.5), At(0.99), sorted.LastOrDefault());
    }

    public override string ToString() => $"p50 {P50:F1} ms, p99 {P99:F1} ms, max {Max:F1} ms ({Count} samples)";
}
