/*
 * Reduces the benchmark's per-frame samples to the percentiles and averages it prints, without
 * changing the caller's list; an empty list gives 0.
 */
namespace Petri.Desktop;

/// <summary>Summary figures over per-frame samples.</summary>
internal static class FrameStats
{
    /// <summary>The nearest-rank percentile (0–100) of the samples; 0 for none. Sorts a copy.</summary>
    public static double Percentile(IReadOnlyList<double> samples, double percent)
    {
        if (samples.Count == 0)
        {
            return 0;
        }

        double[] sorted = [.. samples];
        Array.Sort(sorted);
        // Of 10 samples, percent 99 gives ceiling(9.9) = 10, the largest; percent 0 gives rank 0,
        // which the clamp below turns into index 0.
        int rank = (int)Math.Ceiling(Math.Clamp(percent, 0, 100) / 100.0 * sorted.Length);
        return sorted[Math.Clamp(rank - 1, 0, sorted.Length - 1)];
    }

    public static double Mean(IReadOnlyList<double> samples)
    {
        if (samples.Count == 0)
        {
            return 0;
        }

        double sum = 0;
        foreach (double s in samples)
        {
            sum += s;
        }

        return sum / samples.Count;
    }
}
