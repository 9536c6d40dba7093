using System.Diagnostics;
using System.Reflection;
using Xunit.Abstractions;

namespace Dunerush.Tests.Reliability;

/// <summary>
/// The same seeded races played in two processes at once come out the same, pose for pose, frame
/// for frame. Object hash codes and the addresses things live at differ from process to process, so
/// anything that orders the simulation by them shows here and nowhere within one process. The child
/// is tests/PoseRace, which plays the game's own race scene headless and prints a hash of every
/// runner's and obstacle's pose each frame.
/// </summary>
[Collection(ChildProcesses.Name)]
[Trait(Slow.Trait, Slow.Value)]
public sealed class SeededRaceProcessesTests(ITestOutputHelper output)
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(120);

    // A sunny-beach, a rocky-cove and a sea level, each on a seed whose race two processes used to
    // play apart (two runners pressed against each other while touching the ground and obstacles).
    private static readonly (int Level, int Seed)[] Races = [(9, 23766), (12, 2), (17, 5)];

    [Fact]
    public async Task TwoProcessesPlayTheSameSeededRacesPoseForPose()
    {
        var child = typeof(SeededRaceProcessesTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == "PoseRace").Value!;
        Assert.True(File.Exists(child), $"The race child was not built at {child}.");
        var runs = await Task.WhenAll(Play(child), Play(child));
        var (first, second) = (runs[0], runs[1]);

        var ends = first.Where(l => l.StartsWith("race ", StringComparison.Ordinal)).ToList();
        foreach (var line in ends) output.WriteLine(line);
        Assert.Equal(Races.Select(r => $"race level={r.Level} "), ends.Select(l => l[..(l.IndexOf(' ', 5) + 1)]));
        foreach (var (level, _) in Races)
        {
            // A whole race: the runners start, obstacles come and go, and someone finishes well before the limit.
            var frames = first.Count(l => l.StartsWith($"frame {level} ", StringComparison.Ordinal));
            Assert.InRange(frames, 1000, 4000);
        }

        // Each race's first frame that differs, so one failure tells which levels part and where.
        var parted = new List<string>();
        foreach (var (level, _) in Races)
        {
            var mine = first.Where(l => l.StartsWith($"frame {level} ", StringComparison.Ordinal)).ToList();
            var theirs = second.Where(l => l.StartsWith($"frame {level} ", StringComparison.Ordinal)).ToList();
            var at = Enumerable.Range(0, Math.Min(mine.Count, theirs.Count)).FirstOrDefault(i => mine[i] != theirs[i], -1);
            if (at >= 0) parted.Add($"level {level} parts at \"{mine[at]}\" / \"{theirs[at]}\"");
            else if (mine.Count != theirs.Count) parted.Add($"level {level} ran {mine.Count} frames in one process, {theirs.Count} in the other");
        }
        Assert.True(parted.Count == 0, string.Join("; ", parted));
        Assert.Equal(first, second);
    }

    private static async Task<List<string>> Play(string child)
    {
        var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(child);
        foreach (var (level, seed) in Races) info.ArgumentList.Add(FormattableString.Invariant($"{level}:{seed}"));
        using var process = Process.Start(info)!;
        var errors = process.StandardError.ReadToEndAsync();
        var lines = new List<string>();
        using var limit = new CancellationTokenSource(Limit);
        try
        {
            while (await process.StandardOutput.ReadLineAsync(limit.Token) is { } line) lines.Add(line);
            await process.WaitForExitAsync(limit.Token);
        }
        catch (OperationCanceledException)
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"The race child took longer than {Limit}.");
        }
        Assert.True(process.ExitCode == 0, $"The race child ended with {process.ExitCode}: {await errors}");
        return lines;
    }
}
