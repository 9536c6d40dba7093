using System.Diagnostics;

namespace Dunerush.Bench;

/// <summary>A benchmark: set up once, then run one operation many times.</summary>
public interface IBenchmark
{
    string Name { get; }
    void Setup();
    void Run();
    void Cleanup() { }
}

public static class Harness
{
    /// <summary>Warms up, then times each run on its own; reports the median and bytes allocated per run.</summary>
    public static void Measure(IBenchmark bench, int warmup = 200, int runs = 2000)
    {
        bench.Setup();
        // Warm up by count and by time, so the JIT has promoted fast paths before anything is timed.
        var warmStart = Stopwatch.GetTimestamp();
        for (var i = 0; i < warmup || Stopwatch.GetElapsedTime(warmStart).TotalSeconds < 1.0; i++) bench.Run();
        var samples = new double[runs];
        var allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < runs; i++)
        {
            var start = Stopwatch.GetTimestamp();
            bench.Run();
            samples[i] = Stopwatch.GetElapsedTime(start).TotalMicroseconds;
        }
        var allocated = (GC.GetAllocatedBytesForCurrentThread() - allocatedBefore) / (double)runs;
        bench.Cleanup();
        Array.Sort(samples);
        Console.WriteLine($"{bench.Name,-48} median {samples[runs / 2],10:F1} µs   p90 {samples[runs * 9 / 10],10:F1} µs   {allocated,10:F1} B/run");
    }
}
