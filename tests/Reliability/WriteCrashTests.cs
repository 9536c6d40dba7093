using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using System.Text.Json;
using System.Xml.Linq;
using Dunerush.Gameplay;
using Dunerush.Platform;
using Xunit.Abstractions;

namespace Dunerush.Tests.Reliability;

/// <summary>
/// Kills a child process while it saves, again and again, and starts the game again on what the kill
/// left: each of the saved game, the profile and the preferences must then hold exactly the version
/// before the save in flight or the one it was writing, and start-up must load that and nothing else.
/// The child is tests/SaveLoop, which runs the game's own start-up and save paths.
/// </summary>
[Collection(ChildProcesses.Name)]
[Trait(Slow.Trait, Slow.Value)]
public sealed class WriteCrashTests(ITestOutputHelper output)
{
    private const int Kills = 200;

    // Every fifth start, and the last of every folder, is the whole game's; the others load the files
    // through the same code without building the scenes, which is what makes 200 kills affordable.
    private const int WholeGameEvery = 5;

    private static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(60);

    private enum Kind { Game, Profile, Prefs }

    private sealed class Tally
    {
        public int Kills, WholeGameStarts, FilesChecked, Old, New, LeftTemporary;
        public readonly List<string> Faults = new();
    }

    [Fact]
    public void AKillMidSaveLeavesEachFileTheOldOrTheNewVersionAndTheGameStartsOnIt()
    {
        var child = typeof(WriteCrashTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == "SaveLoop").Value!;
        Assert.True(File.Exists(child), $"The save loop was not built at {child}.");
        var folders = Math.Clamp(Environment.ProcessorCount - 2, 2, 12);
        var tallies = new Tally[folders];
        var clock = Stopwatch.StartNew();
        Parallel.For(0, folders, new ParallelOptions { MaxDegreeOfParallelism = folders }, lane =>
        {
            var kills = Kills / folders + (lane < Kills % folders ? 1 : 0);
            tallies[lane] = KillAgainAndAgain(child, kills, new Random(1300 + lane));
        });

        var faults = tallies.SelectMany(t => t.Faults).ToList();
        int Sum(Func<Tally, int> figure) => tallies.Sum(figure);
        output.WriteLine($"{Sum(t => t.Kills)} kills in {folders} folders, {Sum(t => t.WholeGameStarts)} whole-game starts, " +
                         $"{Sum(t => t.FilesChecked)} files checked: {Sum(t => t.Old)} old, {Sum(t => t.New)} new, {faults.Count} faults; " +
                         $"{Sum(t => t.LeftTemporary)} kills left a temporary file; {clock.Elapsed.TotalSeconds:F1} s");
        Assert.True(faults.Count == 0, string.Join("\n", faults.Take(20)));
        Assert.Equal(Kills, Sum(t => t.Kills));
        // Kills that land nowhere near a write would prove nothing.
        Assert.True(Sum(t => t.New) > 0 && Sum(t => t.LeftTemporary) > 0, "No kill landed inside a save.");
    }

    [Fact]
    public void StartingOnAFolderRemovesTheTemporaryFilesACrashedSaveLeftAndNothingElse()
    {
        var folder = Directory.CreateTempSubdirectory("dunerush-leftovers-").FullName;
        try
        {
            string[] ours = [".Dunerush.gd.0badf00d.tmp", ".UserData.xml.12345678.tmp", ".preferences.json.abcdef01.tmp"];
            string[] others = ["notes.tmp", ".Dunerush.gd.tmp", ".Dunerush.gd.0BADF00D.tmp", ".x.123.tmp", "Dunerush.gd.0badf00d.tmp", SavedGameFile.FileName];
            foreach (var name in ours.Concat(others)) File.WriteAllText(Path.Combine(folder, name), name);

            using var host = new HeadlessHost(DunerushGame.Options(new WorldOptions { DataDirectory = folder }));

            Assert.Equal(others.Order(), Directory.GetFiles(folder).Select(Path.GetFileName).Order());
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    // One data folder: a first launch, then kill after kill, each followed by a start that must find
    // what the files held after the kill; the last start is the whole game's and must end cleanly.
    private static Tally KillAgainAndAgain(string child, int kills, Random random)
    {
        var tally = new Tally();
        var folder = Directory.CreateTempSubdirectory("dunerush-kill-").FullName;
        try
        {
            (int game, int profile, int prefs)? found = null;
            for (var round = 0; round <= kills && tally.Faults.Count == 0; round++)
            {
                var last = round == kills;
                var wholeGame = last || round % WholeGameEvery == 0;
                if (wholeGame) tally.WholeGameStarts++;
                using var process = Start(child, folder, wholeGame, loop: !last);
                var (start, problems) = ReadStart(process);
                var where = $"{Path.GetFileName(folder)} round {round}";
                tally.Faults.AddRange(problems.Select(p => $"{where}: {p}"));
                if (start is not { } loaded)
                {
                    process.Kill();
                    tally.Faults.Add($"{where}: no start line");
                    break;
                }
                if (found is { } files && files != loaded)
                    tally.Faults.Add($"{where}: the files held {files} but start-up loaded {loaded}");
                if (last)
                {
                    if (!process.WaitForExit(StartLimit) || process.ExitCode != 0) tally.Faults.Add($"{where}: the last start did not end cleanly");
                    var leftovers = Directory.GetFiles(folder, "*.tmp");
                    if (leftovers.Length > 0) tally.Faults.Add($"{where}: temporary files outlived a start: {string.Join(", ", leftovers)}");
                    break;
                }

                // The first round of saves compiles the save paths; the kill comes at a random moment after it.
                var warm = AwaitFirstRound(process);
                if (warm is null)
                {
                    process.Kill();
                    tally.Faults.Add($"{where}: the first round of saves did not finish");
                    break;
                }
                Thread.Sleep(random.Next(0, 12));
                process.Kill();
                process.WaitForExit();
                tally.Kills++;
                var saved = Completed(warm + process.StandardOutput.ReadToEnd());
                if (Directory.GetFiles(folder, "*.tmp").Length > 0) tally.LeftTemporary++;
                found = Check(folder, loaded, saved, tally, where);
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
        return tally;
    }

    private static Process Start(string child, string folder, bool wholeGame, bool loop)
    {
        var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(child);
        info.ArgumentList.Add(folder);
        if (wholeGame) info.ArgumentList.Add("--game");
        if (loop) info.ArgumentList.Add("--loop");
        var process = Process.Start(info)!;
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        return process;
    }

    // The child prints its problems before its start line, so both are in once the start line is.
    private static ((int, int, int)? start, List<string> problems) ReadStart(Process process)
    {
        var problems = new List<string>();
        var reading = Task.Run(() =>
        {
            while (process.StandardOutput.ReadLine() is { } line)
            {
                if (line.StartsWith("problem ", StringComparison.Ordinal)) problems.Add(line);
                else if (line.StartsWith("start ", StringComparison.Ordinal))
                {
                    var v = line.Split(' ').Skip(1).Select(int.Parse).ToArray();
                    return ((int, int, int)?)(v[0], v[1], v[2]);
                }
                else problems.Add("unexpected line before the start: " + line);
            }
            return null;
        });
        if (!reading.Wait(StartLimit)) return (null, ["the start took longer than " + StartLimit]);
        return (reading.Result, problems);
    }

    private static string? AwaitFirstRound(Process process)
    {
        var reading = Task.Run(() =>
        {
            var lines = new System.Text.StringBuilder();
            while (process.StandardOutput.ReadLine() is { } line)
            {
                lines.Append(line).Append('\n');
                if (line.StartsWith("prefs ", StringComparison.Ordinal)) return lines.ToString();
            }
            return null;
        });
        return reading.Wait(StartLimit) ? reading.Result : null;
    }

    /// <summary>The last version of each file whose save returned; a line the kill cut off does not count.</summary>
    private static Dictionary<Kind, int> Completed(string printed)
    {
        var done = new Dictionary<Kind, int>();
        var lines = printed.Split('\n');
        foreach (var line in lines.Take(lines.Length - 1))
        {
            var parts = line.Split(' ');
            if (parts.Length != 2 || !int.TryParse(parts[1], CultureInfo.InvariantCulture, out var v)) continue;
            switch (parts[0])
            {
                case "game": done[Kind.Game] = v; break;
                case "profile": done[Kind.Profile] = v; break;
                case "prefs": done[Kind.Prefs] = v; break;
            }
        }
        return done;
    }

    // Each file must hold the last version whose save returned (old) or the one after it (new): the
    // loop writes every file once per version, starting one past the highest version start-up found.
    private static (int, int, int)? Check(string folder, (int game, int profile, int prefs) loaded, Dictionary<Kind, int> saved, Tally tally, string where)
    {
        var firstOfLoop = Math.Max(loaded.game, Math.Max(loaded.profile, loaded.prefs)) + 1;
        var found = new Dictionary<Kind, int>();
        foreach (var (kind, atStart) in new[] { (Kind.Game, loaded.game), (Kind.Profile, loaded.profile), (Kind.Prefs, loaded.prefs) })
        {
            var old = saved.TryGetValue(kind, out var done) ? done : atStart;
            var next = saved.ContainsKey(kind) ? done + 1 : firstOfLoop;
            tally.FilesChecked++;
            string? fault;
            int version;
            try
            {
                (version, fault) = Read(folder, kind);
            }
            catch (Exception e)
            {
                (version, fault) = (-1, $"unreadable: {e.GetType().Name}: {e.Message}");
            }
            if (fault is null && version == old) tally.Old++;
            else if (fault is null && version == next) tally.New++;
            else fault ??= $"version {version}, neither the old {old} nor the new {next}";
            if (fault is not null) tally.Faults.Add($"{where}: {kind} {fault}");
            found[kind] = version;
        }
        return (found[Kind.Game], found[Kind.Profile], found[Kind.Prefs]);
    }

    // Reads a file as the test sees it, independently of the child; a fault names what is inconsistent.
    private static (int version, string? fault) Read(string folder, Kind kind)
    {
        switch (kind)
        {
            case Kind.Game:
                {
                    var game = SavedGameFile.Read(File.ReadAllBytes(SavedGameFile.PathFor(folder)));
                    var named = Version(game.playerName);
                    var levels = game.LevelCollection[^1].xpPoint;
                    return (named, named == levels ? null : $"torn: the name holds version {named} and the last level {levels}");
                }
            case Kind.Profile:
                {
                    var text = File.ReadAllText(Path.Combine(folder, UserProfile.userDataXMLName));
                    var power = XDocument.Parse(DataEncryptor.Decrypt(text)).Descendants("Power").First(p => p.Attribute("id")!.Value == "1");
                    return (int.Parse(power.Attribute("value")!.Value, CultureInfo.InvariantCulture), null);
                }
            default:
                {
                    var path = Path.Combine(folder, PreferenceStore.FileName);
                    if (!File.Exists(path)) return (0, null);
                    using var json = JsonDocument.Parse(File.ReadAllBytes(path));
                    return (json.RootElement.GetProperty("texts").TryGetProperty(UserProfile.PlayerNameKey, out var name) ? Version(name.GetString()) : 0, null);
                }
        }
    }

    private static int Version(string? name) =>
        name is not null && name.StartsWith("Runner ", StringComparison.Ordinal) ? int.Parse(name[7..], CultureInfo.InvariantCulture) : 0;
}
