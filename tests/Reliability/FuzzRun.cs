using System.Diagnostics;
using Xunit.Abstractions;

namespace Dunerush.Tests.Reliability;

/// <summary>
/// Runs damaged files one by one through a load path and keeps the tally: how each case ended,
/// the most any case allocated and the longest any took, and every case that broke a promise
/// (escaped, over-allocated, or ended outside the refusal path). Times are reported, never judged:
/// a loaded machine makes any limit flaky. A case that never returns is caught by <see cref="Guarded"/>.
/// </summary>
internal sealed class FuzzRun(string format)
{
    public const long MaxBytes = 16L << 20;

    private readonly List<string> faults = new();
    private readonly Dictionary<string, int> byDamage = new();
    private TimeSpan totalTime;
    public int Cases { get; private set; }
    public int Loaded { get; private set; }
    public int Refused { get; private set; }
    public long WorstBytes { get; private set; }
    public string WorstBytesCase { get; private set; } = "";
    public TimeSpan WorstTime { get; private set; }
    public string WorstTimeCase { get; private set; } = "";

    /// <summary>
    /// One case: <paramref name="load"/> runs the load path and says whether the file was taken (true)
    /// or refused (false); <paramref name="check"/> then asserts the state that outcome must leave.
    /// </summary>
    public void Case(string damage, string name, Func<bool> load, Action<bool> check)
    {
        Cases++;
        byDamage[damage] = byDamage.GetValueOrDefault(damage) + 1;
        bool loaded;
        var before = GC.GetAllocatedBytesForCurrentThread();
        var clock = Stopwatch.StartNew();
        try
        {
            loaded = load();
        }
        catch (Exception e)
        {
            faults.Add($"{name}: escaped as {e.GetType().Name}: {e.Message}");
            return;
        }
        finally
        {
            clock.Stop();
            totalTime += clock.Elapsed;
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (bytes > WorstBytes) (WorstBytes, WorstBytesCase) = (bytes, name);
            if (clock.Elapsed > WorstTime) (WorstTime, WorstTimeCase) = (clock.Elapsed, name);
            if (bytes > MaxBytes) faults.Add($"{name}: allocated {bytes:N0} bytes");
        }
        if (loaded) Loaded++;
        else Refused++;
        try
        {
            check(loaded);
        }
        catch (Exception e)
        {
            faults.Add($"{name}: {(loaded ? "loaded" : "refused")}, but {e.Message.ReplaceLineEndings(" ")}");
        }
    }

    /// <summary>Writes the figures and fails with the first faults, if any.</summary>
    public void Report(ITestOutputHelper output, int atLeast)
    {
        output.WriteLine($"{format}: {Cases} cases, {Loaded} loaded, {Refused} refused; " +
                         $"worst allocation {WorstBytes:N0} bytes ({WorstBytesCase}); worst time {WorstTime.TotalMilliseconds:F1} ms ({WorstTimeCase}); " +
                         $"{totalTime.TotalSeconds:F1} s in the load path");
        output.WriteLine("  by damage: " + string.Join(", ", byDamage.OrderBy(p => p.Key).Select(p => $"{p.Key} {p.Value}")));
        Assert.True(faults.Count == 0, $"{faults.Count} of {Cases} {format} cases broke the load promise:\n" + string.Join("\n", faults.Take(25)));
        Assert.True(Cases >= atLeast, $"only {Cases} {format} cases were made");
    }

    /// <summary>
    /// A fresh folder for the damaged files, in memory where the system has a memory file system:
    /// every case writes, moves or saves a file, and on a disk that costs more than the load itself.
    /// </summary>
    public static string NewFolder() => Directory.Exists("/dev/shm")
        ? Directory.CreateDirectory(Path.Combine("/dev/shm", "dunerush-fuzz-" + Guid.NewGuid().ToString("N")[..8])).FullName
        : Directory.CreateTempSubdirectory("dunerush-fuzz-").FullName;

    /// <summary>Runs the whole fuzz body on a thread of its own, so that a case that never returns fails the test instead of stalling the run.</summary>
    public static void Guarded(Action body, TimeSpan limit)
    {
        Exception? failure = null;
        var thread = new Thread(() =>
        {
            try { body(); }
            catch (Exception e) { failure = e; }
        })
        { IsBackground = true };
        thread.Start();
        Assert.True(thread.Join(limit), $"the fuzz run did not finish within {limit.TotalSeconds} s: a case hangs");
        if (failure is not null) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(failure);
    }
}
