using System.Diagnostics;
using Dunerush.Gameplay;

namespace Dunerush.Tests.Desktop;

/// <summary>
/// Replays across processes: a race recorded by one launch of the built program comes out the same in
/// another, and a replay that this build cannot play is refused in one line with exit code 2.
/// </summary>
[Collection(ChildProcesses.Name)]
[Trait(Slow.Trait, Slow.Value)]
public sealed class ReplayProgramTests : IDisposable
{
    private readonly string parent = Directory.CreateTempSubdirectory("dunerush-replay-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(parent, recursive: true); } catch (IOException) { }
    }

    private static string Program => Path.Combine(AppContext.BaseDirectory, "dunerush");

    private static (int Code, string[] Out, string[] Err) Run(params string[] args)
    {
        var info = new ProcessStartInfo(Program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) info.ArgumentList.Add(a);
        using var process = Process.Start(info)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"dunerush {string.Join(' ', args)} did not exit within 2 minutes.");
        }
        return (process.ExitCode, Lines(stdout.Result), Lines(stderr.Result));
    }

    private static string[] Lines(string text) => text.Split('\n', StringSplitOptions.RemoveEmptyEntries);

    // A returning player's folder, the tutorial behind them, on the level to record.
    private string FolderOnLevel(string name, int level)
    {
        var folder = Directory.CreateDirectory(Path.Combine(parent, name)).FullName;
        var game = SavedGameFile.Blank(26);
        game.isFirstOpen = false;
        game.currentLevel = level;
        for (var l = 1; l <= level; l++) game.LevelCollection[l].isOpen = true;
        File.WriteAllBytes(SavedGameFile.PathFor(folder), SavedGameFile.Write(game));
        return folder;
    }

    private static string EndLine(string[] lines) => Assert.Single(lines, l => l.StartsWith("race ", StringComparison.Ordinal));

    [Theory]
    [InlineData(1, 5)]
    [InlineData(17, 6)]
    [InlineData(22, 7)]
    public void ARaceRecordedInOneProcessReplaysInAnotherToTheSameEndLine(int level, int seed)
    {
        var data = FolderOnLevel("player", level);
        var replay = Path.Combine(parent, "race.replay");
        var recorded = Run("--headless", "--autoplay", "--seed", seed.ToString(System.Globalization.CultureInfo.InvariantCulture), "--record", replay, "--data-dir", data);
        Assert.True(recorded.Code == 0, string.Join('\n', recorded.Err));
        var line = EndLine(recorded.Out);
        Assert.Matches($"^race level={level} winner=.+ frames=[1-9][0-9]* hash=[0-9a-f]{{16}}$", line);
        // The kept last race is the same race, byte for byte.
        Assert.Equal(File.ReadAllBytes(replay), File.ReadAllBytes(Path.Combine(data, RaceRecorder.LastRaceFileName)));

        var saved = File.ReadAllBytes(SavedGameFile.PathFor(data));
        var replayed = Run("--headless", "--replay", replay, "--data-dir", data);
        Assert.True(replayed.Code == 0, string.Join('\n', replayed.Err));
        Assert.Equal(line, EndLine(replayed.Out));
        // Watching a replay leaves the player's progress as it was.
        Assert.Equal(saved, File.ReadAllBytes(SavedGameFile.PathFor(data)));

        // Stopped before its race ends, a replay has come out no other way: no end line, exit code 0.
        var stopped = Run("--headless", "--replay", replay, "--frames", "120", "--data-dir", data);
        Assert.True(stopped.Code == 0, string.Join('\n', stopped.Err));
        Assert.DoesNotContain(stopped.Out, l => l.StartsWith("race ", StringComparison.Ordinal));
        Assert.Contains(stopped.Out.Concat(stopped.Err), l => l.Contains("The replay was stopped before its race ended.", StringComparison.Ordinal));

        // Another seed is another race, so the line says something.
        var other = Run("--headless", "--autoplay", "--seed", (seed + 100).ToString(System.Globalization.CultureInfo.InvariantCulture), "--record", replay, "--data-dir", FolderOnLevel("other", level));
        Assert.NotEqual(line, EndLine(other.Out));
    }

    public static TheoryData<string, Func<byte[], byte[]>, string> BadReplays() => new()
    {
        { "another build", bytes => OfBuild(bytes, "1.0.0+000000000000"), "it was recorded by Dunerush 1.0.0+000000000000, and races replay exactly only on the build that recorded them (this is " },
        { "a flipped byte", bytes => { bytes[bytes.Length / 2] ^= 0x20; return bytes; }, "it is damaged or cut short (its check does not match)." },
        { "cut short", bytes => bytes[..(bytes.Length - 3)], "it is damaged or cut short (its check does not match)." },
        { "no replay at all", _ => "not a replay"u8.ToArray(), "it is not a Dunerush replay file." },
        { "a later format", bytes => { bytes[4] = 9; return bytes; }, "it is of replay format 9, and this game plays format 1." },
        { "an empty file", _ => [], "it is not a Dunerush replay file." },
    };

    [Theory]
    [MemberData(nameof(BadReplays))]
    public void AReplayThisBuildCannotPlayIsRefusedInOneLineWithExitCodeTwo(string what, Func<byte[], byte[]> spoil, string reason)
    {
        var data = FolderOnLevel("player", 1);
        var good = Path.Combine(parent, "good.replay");
        Assert.Equal(0, Run("--headless", "--autoplay", "--seed", "3", "--record", good, "--data-dir", data).Code);
        var bad = Path.Combine(parent, "bad.replay");
        File.WriteAllBytes(bad, spoil(File.ReadAllBytes(good)));

        var (code, stdout, stderr) = Run("--headless", "--replay", bad, "--data-dir", data);

        Assert.True(code == 2, $"{what}: exit {code}");
        Assert.Empty(stdout);
        var line = Assert.Single(stderr);
        Assert.StartsWith($"dunerush: cannot replay {bad}: {reason}", line);
    }

    // The same race under another build's name, with a check that matches, as that build would write it.
    private static byte[] OfBuild(byte[] bytes, string build)
    {
        var tape = ReplayFile.Read(bytes);
        tape.Build = build;
        return ReplayFile.Write(tape);
    }
}
