/*
 * Runs a body untimed, then times each further run on its own and reduces the sorted samples to a
 * Result that Print writes as one aligned line.
 */
using System.Diagnostics;

namespace Ropefall.Bench;

/// <summary>A plain Stopwatch harness: warm up, time many runs, report median and allocations.</summary>
public static class Measure
{
    public readonly record struct Result(double MedianMs, double MeanMs, double P95Ms, double BytesPerRun);

    public static Result Run(Action body, int warmup = 200, int runs = 2000)
    {
        for (int i = 0; i < warmup; i++) body();
        var times = new double[runs];
        // Read after the samples array is allocated, so that array is not counted; allocations on
        // other threads are not counted either.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < runs; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            body();
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Array.Sort(times);
        // Needs runs of at least 1. With 2,000 sorted samples the median is index 1000 and p95
        // index 1900.
        return new Result(times[runs / 2], times.Average(), times[(int)(runs * 0.95)], bytes / (double)runs);
    }

    public static void Print(string name, Result r) =>
        Console.WriteLine($"{name,-48} median {r.MedianMs,8:0.0000} ms   mean {r.MeanMs,8:0.0000} ms   p95 {r.P95Ms,8:0.0000} ms   alloc {r.BytesPerRun,8:0.0} B/run");
}
