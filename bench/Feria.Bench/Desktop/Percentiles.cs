/*
 * Sorts the caller's list in place and reads nearest-rank percentiles: with 1,200 samples, p99 is
 * index 1187; an empty list throws.
 */
namespace Feria.Bench.Desktop;

internal static class Percentiles
{
    public static string Describe(List<double> milliseconds)
    {
        milliseconds.Sort();
        double At(double p) => milliseconds[Math.Min(milliseconds.Count - 1, (int)Math.Ceiling(p * milliseconds.Count) - 1)];
        return $"p50 {At(0.5):0.0000} ms, p99 {At(0.99):0.0000} ms, max {milliseconds[^1]:0.0000} ms over {milliseconds.Count}";
    }
}
