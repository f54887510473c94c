/*
 * Runs an action untimed as warm-up, then times each run separately and reads the median and
 * percentiles by index from the sorted samples.
 */
using System.Diagnostics;

namespace Pelagrin.Bench;

/// <summary>Runs an action many times and reports the median and spread.</summary>
public static class Stats
{
    public static double MedianMs(int warmup, int runs, Action action, string label)
    {
        for (var i = 0; i < warmup; i++) action();
        var samples = new double[runs];
        for (var i = 0; i < runs; i++)
        {
            var start = Stopwatch.GetTimestamp();
            action();
            samples[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }
        Array.Sort(samples);
        // Needs at least one run. For 30 runs this is index 15, and p99 is index 29, the largest.
        var median = samples[runs / 2];
        Console.WriteLine($"{label}: median {median:F4} ms, p10 {samples[runs / 10]:F4} ms, p90 {samples[runs * 9 / 10]:F4} ms, p99 {samples[runs * 99 / 100]:F4} ms over {runs} runs");
        return median;
    }
}
