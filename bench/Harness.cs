using System.Diagnostics;

namespace Dunerush.Bench;

/// <summary>A benchmark: set up once, then run one operation many times.</summary>
public interface IBenchmark
{
    string Name { get; }
    void Setup();
    void Run();
    void Cleanup() { }

    /// <summary>Runs after setup before anything is timed; at least this many, and at least a second of them.</summary>
    int WarmupRuns => 200;

    /// <summary>Timed runs.</summary>
    int Runs => 2000;
}

/// <summary>What one benchmark measured: times in microseconds per run, bytes allocated per run.</summary>
public sealed record BenchResult(string Name, double Median, double P90, double P99, double Max, double BytesPerRun, int Runs)
{
    public static BenchResult Of(string name, double[] microseconds, double bytesPerRun)
    {
        var sorted = (double[])microseconds.Clone();
        Array.Sort(sorted);
        return new BenchResult(name, Percentile(sorted, 0.5), Percentile(sorted, 0.9), Percentile(sorted, 0.99), sorted[^1], bytesPerRun, sorted.Length);
    }

    /// <summary>The nearest-rank percentile of sorted samples.</summary>
    public static double Percentile(double[] sorted, double fraction) =>
        sorted[Math.Clamp((int)Math.Ceiling(fraction * sorted.Length) - 1, 0, sorted.Length - 1)];

    public override string ToString() =>
        $"{Name,-52} median {Median,10:F1} µs   p90 {P90,10:F1} µs   p99 {P99,10:F1} µs   {BytesPerRun,10:F1} B/run";
}

public static class Harness
{
    /// <summary>Warms up, then times each run on its own; prints and returns the median, p90, p99 and bytes allocated per run.</summary>
    public static BenchResult Measure(IBenchmark bench, bool print = true)
    {
        bench.Setup();
        try
        {
            // Warm up by count and by time, so the JIT has promoted fast paths before anything is timed.
            var warmStart = Stopwatch.GetTimestamp();
            for (var i = 0; i < bench.WarmupRuns || Stopwatch.GetElapsedTime(warmStart).TotalSeconds < 1.0; i++) bench.Run();
            var runs = bench.Runs;
            var samples = new double[runs];
            var allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < runs; i++)
            {
                var start = Stopwatch.GetTimestamp();
                bench.Run();
                samples[i] = Stopwatch.GetElapsedTime(start).TotalMicroseconds;
            }
            var allocated = (GC.GetAllocatedBytesForCurrentThread() - allocatedBefore) / (double)runs;
            var result = BenchResult.Of(bench.Name, samples, allocated);
            if (print) Console.WriteLine(result);
            return result;
        }
        finally
        {
            bench.Cleanup();
        }
    }
}
