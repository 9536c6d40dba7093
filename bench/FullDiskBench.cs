/*
 * Plays one seeded session on a full disk and one on a roomy folder, then compares what each left
 * behind. Run mounts the small disk, Fill uses up its space, and Play runs the races in a folder
 * and reads the saved game and profile back from its files into an Outcome. The sessions run one
 * after the other, since Play reaches the game through static members. The exit code is 0 when the
 * results agree, 1 when they differ and 2 when the disk could not be mounted.
 */
using System.Diagnostics;
using System.Globalization;
using System.Xml.Linq;
using Dunerush.Gameplay;
using Dunerush.Platform;

namespace Dunerush.Bench;

/// <summary>
/// Saves win over diagnostics on a disk that is full: the same seeded unattended session of races is
/// played twice in this process, once on a 64 KiB file system that an old log and events file have
/// filled to the last byte, once on a roomy temporary folder. The saved game and the profile each
/// leaves behind must hold the same level and coins. The small disk is a tmpfs mounted for the run,
/// which needs root; without it the figure is reported as not measured.
/// </summary>
public static class FullDiskBench
{
    /// <summary>
    /// 64 &lt;&lt; 10 is 65,536; shifting back by 10 gives the 64 used in the mount option and the
    /// messages.
    /// </summary>
    public const int DiskBytes = 64 << 10;

    /// <summary>
    /// Saved and Profile values are read from the files, Memory values from the game before its
    /// host is disposed. As a record struct it compares by value, which Run uses once Seconds is
    /// levelled.
    /// </summary>
    public readonly record struct Outcome(int SavedLevel, int SavedStars, int ProfileCoins, int ProfileLevel, int MemoryLevel, int MemoryCoins, double Seconds);

    public static int Run(int races, int seed)
    {
        var roomy = Directory.CreateTempSubdirectory("dunerush-roomy-").FullName;
        var tiny = Directory.CreateTempSubdirectory("dunerush-tiny-").FullName;
        // Mount returns null on success, so this branch is the failure. Nothing has been written
        // yet, so a plain Delete of the empty folders is enough, and the try with its Unmount is
        // not entered.
        if (Mount(tiny) is { } problem)
        {
            Console.WriteLine($"full disk: a {DiskBytes >> 10} KiB disk could not be made ({problem}); not measured.");
            Directory.Delete(roomy);
            Directory.Delete(tiny);
            return 2;
        }
        try
        {
            var (oldLog, oldEvents) = Fill(tiny);
            var free = new DriveInfo(tiny).AvailableFreeSpace;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"full disk: {DiskBytes >> 10} KiB tmpfs filled by an old log of {oldLog:N0} B and an old events file of {oldEvents:N0} B; {free:N0} B free at the start"));
            var small = Play(tiny, races, seed);
            // Free space and file sizes are read while the disk is still mounted; once unmounted,
            // its contents are gone.
            var freeAfter = new DriveInfo(tiny).AvailableFreeSpace;
            var files = string.Join(", ", Directory.GetFiles(tiny).Order(StringComparer.Ordinal).Select(f => $"{Path.GetFileName(f)} {new FileInfo(f).Length:N0} B"));
            var big = Play(roomy, races, seed);
            Console.WriteLine($"  {"disk",-8} {"saved level",12} {"saved stars",12} {"profile coins",14} {"profile level",14} {"in memory (level, coins)",26} {"time",8}");
            foreach (var (name, o) in new[] { ("64 KiB", small), ("roomy", big) })
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"  {name,-8} {o.SavedLevel,12} {o.SavedStars,12} {o.ProfileCoins,14:N0} {o.ProfileLevel,14} {$"{o.MemoryLevel}, {o.MemoryCoins:N0}",26} {o.Seconds,7:F1}s"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  the small disk after {races} races: {files}; {freeAfter:N0} B free"));
            // The time taken differs from run to run, so it is set to 0 on both sides; the other
            // six values must agree.
            var same = small with { Seconds = 0 } == big with { Seconds = 0 };
            // Agreement alone is not enough: if both runs saved level 6 while the game held level
            // 7, same would be true, and this check is the one that misses.
            var whole = small.SavedLevel == small.MemoryLevel && small.ProfileCoins == small.MemoryCoins;
            Console.WriteLine(same && whole
                ? "  holds: the full disk kept every race's level and coins"
                : "  MISSES: the full disk's files differ from the roomy run's or from what the game held");
            return same && whole ? 0 : 1;
        }
        finally
        {
            // Unmounting comes first, because a folder in use as a mount point cannot be removed.
            // This also runs when a session throws.
            Unmount(tiny);
            Directory.Delete(tiny, recursive: true);
            Directory.Delete(roomy, recursive: true);
        }
    }

    // Months of play before the fix: the log and the events file took the disk to its last byte.
    private static (long Log, long Events) Fill(string folder)
    {
        // The log is limited to a third of the disk: 65,536 / 3 is 21,845, room for 2,184 lines of
        // 10 bytes. The events file has no such limit and must come second, as it takes whatever
        // is left.
        var line = "GA Start1\n"u8.ToArray();
        var logged = FillWith(Path.Combine(folder, "dunerush.log"), line, DiskBytes / 3);
        var events = FillWith(Path.Combine(folder, "events.jsonl"),
            """{"time":"2026-01-01T00:00:00.0000000Z","service":"analytics","event":"design","name":"Level","value":1}"""u8.ToArray().Append((byte)'\n').ToArray(), long.MaxValue);
        return (logged, events);
    }

    /// <summary>
    /// Appends whole lines until the next would pass the limit or the disk refuses one. A buffer
    /// size of 1 and the flush send each line out at once, so the refusal comes inside the try. The
    /// result is the file's real length, which would include part of a last line that did not fit.
    /// </summary>
    private static long FillWith(string path, byte[] line, long most)
    {
        using var file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, 1);
        long written = 0;
        try
        {
            while (written + line.Length <= most)
            {
                file.Write(line);
                file.Flush();
                written += line.Length;
            }
        }
        catch (IOException)
        {
            // Full.
        }
        return new FileInfo(path).Length;
    }

    private static Outcome Play(string folder, int races, int seed)
    {
        // Runs until the files have been read back, so Seconds covers starting and closing the
        // game as well as the races.
        var clock = Stopwatch.StartNew();
        int memoryLevel, memoryCoins;
        using (var host = new HeadlessHost(DunerushGame.Options(new WorldOptions { DataDirectory = folder, Seed = seed, Muted = true, Headless = true, LogFileName = "dunerush.log" })))
        {
            PlayOptions.Of(host.World).Autoplay = true;
            DunerushGame.Start(host.World);
            var manager = GameManager.instance!;
            var ui = UiManager.instance!;
            // The level object whose result was last counted. A result screen stays up for a
            // while, so without this check the next wait could end at once on the same race.
            SetupLevel? finished = null;
            for (var race = 0; race < races; race++)
            {
                host.RunUntil(() => manager.setupLevel.Alive() && manager.setupLevel != finished && (ui.levelPassScreen.main.IsEnabled || ui.levelFailScreen.main.IsEnabled),
                    150 * 60, $"race {race + 1} to reach its result");
                finished = manager.setupLevel;
            }
            host.Quit();
            // Read after Quit and inside the using block, so these are the final values of a game
            // whose host still exists.
            memoryLevel = GameManager.MyData.currentLevel;
            memoryCoins = UserProfile.CoinBalance;
        }
        // The files are opened only after the host is disposed, so they show what the session
        // really left on disk.
        var saved = SavedGameFile.Read(File.ReadAllBytes(SavedGameFile.PathFor(folder)));
        var profile = XDocument.Parse(DataEncryptor.Decrypt(File.ReadAllText(Path.Combine(folder, UserProfile.userDataXMLName)))).Root!;
        // A missing element or a value that is no number throws, so a damaged profile stops the
        // bench rather than passing as zero coins.
        int Value(string element) => int.Parse(profile.Element(element)!.Attribute("value")!.Value, CultureInfo.InvariantCulture);
        return new Outcome(saved.currentLevel, saved.LevelCollection.Sum(l => l.stars), Value("CoinValue"), Value("UserLevel"), memoryLevel, memoryCoins, clock.Elapsed.TotalSeconds);
    }

    /// <summary>
    /// Returns null when the disk is mounted, otherwise the reason as text for Run to print.
    /// </summary>
    private static string? Mount(string folder)
    {
        if (!OperatingSystem.IsLinux()) return "a tmpfs needs Linux";
        var (code, error) = Command("mount", "-t", "tmpfs", "-o", $"size={DiskBytes >> 10}k,mode=0700", "tmpfs", folder);
        return code == 0 ? null : $"mount -t tmpfs failed: {error.Trim()}; it needs root";
    }

    private static void Unmount(string folder) => Command("umount", folder);

    /// <summary>
    /// Arguments are passed as a list, so a folder name with a space stays one argument. A program
    /// that cannot be started gives code -1 and the system's message instead of an exception, which
    /// lets Mount report it like any other failure.
    /// </summary>
    private static (int Code, string Error) Command(string file, params string[] args)
    {
        try
        {
            using var process = Process.Start(new ProcessStartInfo(file, args) { RedirectStandardError = true, RedirectStandardOutput = true })!;
            var error = process.StandardError.ReadToEnd();
            process.StandardOutput.ReadToEnd();
            process.WaitForExit();
            return (process.ExitCode, error);
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            return (-1, e.Message);
        }
    }
}
