/*
 * Measures the game's performance figures and prints them as a Markdown table with a verdict for
 * each row. RunTable walks the array of ids and starts this program again with --figure for each;
 * RunOne then calls that figure's measuring method and writes its rows to standard output as
 * tab-separated lines, which InChild turns back into Figure records. A row's fields therefore have
 * to keep the same order in RunOne and InChild. The measuring methods drive benches, headless
 * races, window races or launched processes, and compare raw values with the limits, not the
 * rounded text they print.
 */
using System.Diagnostics;
using System.Globalization;
using System.Runtime;
using Dunerush.Desktop;
using Dunerush.Gameplay;
using Dunerush.Platform;

namespace Dunerush.Bench;

/// <summary>
/// One row of the performance table: what was measured, its target and whether it holds. A row
/// that only reports (no target of its own, shown beside a figure that has one) never misses.
/// </summary>
public sealed record Figure(string Title, string Measured, string Target, bool Holds, string Note = "", bool ReportOnly = false);

/// <summary>
/// The performance table. Each figure is measured in a process of its own (<c>--figure ID</c>), so
/// no figure runs on another's compiled code, heap or statics; <c>--table</c> runs them all.
/// </summary>
public static class Figures
{
    /// <summary>
    /// Numbers in the rows keep a decimal point whatever the machine's locale, so tables from two
    /// machines compare as text.
    /// </summary>
    private static readonly CultureInfo C = CultureInfo.InvariantCulture;

    /// <summary>
    /// The order here is the order of measuring and of the printed rows. RunOne takes the first
    /// entry whose id matches, so ids have to differ. The entries are delegates: building the array
    /// measures nothing.
    /// </summary>
    private static readonly (string Id, Func<Figure[]> Measure)[] all =
    [
        ("race-frame", RaceFrame),
        ("gen2", Gen2During60Seconds),
        ("race-speed", RaceSpeed),
        ("parallel", ParallelSimulation),
        ("window-frame", WindowFrame),
        ("ghost-frame", GhostFrame),
        ("silhouette-frame", SilhouetteFrame),
        ("first-frame", FirstDrawnFrame),
        ("memory-window", MemoryWindow),
        ("menu-cpu", MenuCpuFigures),
        ("sweep", Sweep),
        ("memory", MemoryAfter50Races),
        ("save-load", SaveAndLoad),
        ("coin-award", CoinAward),
    ];

    /// <summary>
    /// Tells a row from the progress lines that some figures print on the same stream, such as
    /// RaceSpeed's line for each level. The tab belongs to the prefix, so what follows it splits
    /// straight into the fields.
    /// </summary>
    private const string Prefix = "FIGURE\t";

    /// <summary>Measures one figure in this process and writes its rows for the table to collect.</summary>
    public static int RunOne(string id)
    {
        // The entries are value tuples, so an unknown id yields a default tuple rather than null;
        // its null Measure is the sign that nothing matched.
        var entry = all.FirstOrDefault(f => f.Id == id);
        if (entry.Measure is null)
        {
            // Written to standard error, with exit code 2, so a parent collecting rows sees a
            // failed child and not a malformed row.
            Console.Error.WriteLine($"No figure \"{id}\"; the figures are: {string.Join(", ", all.Select(f => f.Id))}.");
            return 2;
        }
        // The measuring method runs to its end before the first row is written, so one that throws
        // reports no rows. Titles, values and notes must hold no tab or line break, since InChild
        // splits on both. A reporting row is sent as "report" whatever its Holds says, and an
        // empty note still leaves an empty fifth field.
        foreach (var row in entry.Measure())
            Console.WriteLine(Prefix + string.Join('\t', row.Title, row.Measured, row.Target, row.ReportOnly ? "report" : row.Holds ? "yes" : "no", row.Note));
        return 0;
    }

    /// <summary>Runs every figure in a child process and prints the table; non-zero when a figure misses or fails to run.</summary>
    public static int RunTable(IReadOnlyCollection<string> only)
    {
        // Rows gather here until all children are done, so the table comes out in one piece after
        // the progress lines.
        var rows = new List<Figure>();
        var failed = false;
        foreach (var (id, _) in all)
        {
            // An empty list selects the whole table. With ids given, the rows still follow the
            // order of the array, not that of the arguments.
            if (only.Count > 0 && !only.Contains(id)) continue;
            // Progress goes to standard error, so standard output can be redirected to keep just
            // the table and its verdict.
            Console.Error.WriteLine($"measuring {id} ...");
            var (figures, error) = InChild(id);
            if (error is not null)
            {
                // Rows the child managed to write before failing are dropped: a child that wrote
                // two rows and exited with 1 shows as a single row, with its id as title and the
                // error as note. That row does not hold, so it counts among the misses too.
                failed = true;
                rows.Add(new Figure(id, "failed to run", "", false, error));
                continue;
            }
            rows.AddRange(figures);
        }
        Console.WriteLine();
        Console.WriteLine(Table(rows));
        // Reporting rows come back from InChild with Holds set to true, so they add nothing to
        // this count.
        var misses = rows.Count(r => !r.Holds);
        Console.WriteLine(misses == 0 ? "Every figure holds." : $"{misses} figure(s) miss.");
        return misses == 0 && !failed ? 0 : 1;
    }

    /// <summary>
    /// The error is null just when the child exited with 0 and sent at least one row; the caller
    /// should use the rows only then.
    /// </summary>
    private static (List<Figure> Rows, string? Error) InChild(string id)
    {
        // Redirection needs UseShellExecute off. Standard error is left alone, so the child's
        // messages reach the console directly and there is no second pipe to drain.
        var info = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, UseShellExecute = false };
        // Started through the host as this process was, with its own assembly as the program.
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath!) == "dotnet") info.ArgumentList.Add(typeof(Figures).Assembly.Location);
        info.ArgumentList.Add("--figure");
        info.ArgumentList.Add(id);
        using var child = Process.Start(info)!;
        var rows = new List<Figure>();
        // ReadLine gives null once the child's output is closed, which ends the loop. Reading to
        // the end before WaitForExit matters: a child that fills the pipe would otherwise block on
        // its write while this process waits for it.
        while (child.StandardOutput.ReadLine() is { } line)
        {
            if (!line.StartsWith(Prefix, StringComparison.Ordinal))
            {
                // Not a row, so it is passed on as indented progress and stays out of the table.
                Console.Error.WriteLine("    " + line);
                continue;
            }
            // "FIGURE", "T", "0.100 ms", "≤ 2 ms", "yes" and an empty note, joined by tabs, give
            // the parts T, 0.100 ms, ≤ 2 ms, yes and "". Both "yes" and "report" are read as
            // holding; "report" also sets ReportOnly, which makes Table print a dash.
            var parts = line[Prefix.Length..].Split('\t');
            rows.Add(new Figure(parts[0], parts[1], parts[2], parts[3] is "yes" or "report", parts.Length > 4 ? parts[4] : "", parts[3] == "report"));
        }
        child.WaitForExit();
        // The exit code is looked at first, so a crash is named as such even when no row arrived.
        // An exit with 0 and no rows is an error too, or the figure would vanish from the table
        // unnoticed.
        if (child.ExitCode != 0) return (rows, $"exit code {child.ExitCode}");
        return rows.Count == 0 ? (rows, "no figures reported") : (rows, null);
    }

    /// <summary>
    /// Puts a note in brackets behind the measured value. Cells are written as they are, so a title
    /// or note with a vertical bar would split its row.
    /// </summary>
    public static string Table(IEnumerable<Figure> rows)
    {
        var lines = new List<string> { "| figure | measured | target | holds |", "|---|---|---|---|" };
        foreach (var r in rows)
            lines.Add($"| {r.Title} | {r.Measured}{(r.Note.Length > 0 ? " (" + r.Note + ")" : "")} | {r.Target} | {(r.ReportOnly ? "—" : r.Holds ? "yes" : "**no**")} |");
        return string.Join(Environment.NewLine, lines);
    }

    /// <summary>
    /// Takes microseconds: 1500 becomes "1.500". Limits beside a value printed this way are in
    /// microseconds too, so 2000 there means 2 ms.
    /// </summary>
    private static string Ms(double microseconds) => (microseconds / 1000.0).ToString("0.000", C);

    // ---- the figures ----

    private static Figure[] RaceFrame()
    {
        // The authored level has to run first, while the process is still cold; the dense one then
        // finds much of the code already compiled. Only the dense rows are returned and judged. Of
        // the authored run, the first row's value and note survive, inside the note of the first
        // dense row.
        var authored = RaceFrames(new RaceBench(dense: false));
        var dense = RaceFrames(new RaceBench(dense: true));
        return
        [
            dense[0] with { Note = string.Create(C, $"{dense[0].Note}. Level {RaceBench.Level} as authored, measured first in the process: {authored[0].Measured}, {authored[0].Note}") },
            .. dense.Skip(1),
        ];
    }

    /// <summary>
    /// A lower bound: the count is checked between calls of Run, so the cold sample can be larger
    /// when one call adds several frames.
    /// </summary>
    private const int ColdFrames = 1800;

    /// <summary>
    /// Works in three stages: cold frames, warm-up runs, then the measured frames. Reset stands
    /// between the last two, so that the counters read below cover the measured stage alone.
    /// </summary>
    private static Figure[] RaceFrames(RaceBench bench)
    {
        // Outside the try, so Cleanup runs only after a Setup that completed.
        bench.Setup();
        try
        {
            // The first race frames of the process, as a player's first race runs them.
            while (bench.FrameTimes.Count < ColdFrames) bench.Run();
            // Copied before the warm-up and Reset, since the note below still needs the cold
            // times. Percentile is handed sorted arrays throughout, hence the sort.
            var cold = bench.FrameTimes.ToArray();
            Array.Sort(cold);
            for (var i = 0; i < bench.WarmupRuns; i++) bench.Run();
            bench.Reset();
            while (bench.FrameTimes.Count < bench.Runs) bench.Run();
            var sorted = bench.FrameTimes.ToArray();
            Array.Sort(sorted);
            // Frame times are in microseconds, so the limits of 200 and 1000 below are the 0.2 ms
            // and 1 ms of the target.
            var median = BenchResult.Percentile(sorted, 0.5);
            var p99 = BenchResult.Percentile(sorted, 0.99);
            // Sorted so that the middle entry is the median and the two ends are the smallest and
            // largest count; this needs at least one sample.
            var live = bench.LiveObstacles.ToArray();
            Array.Sort(live);
            var frameNote = string.Create(C, $"{sorted.Length} race frames of level {RaceBench.Level}, {bench.Races} retries; the first {ColdFrames} of the process: {Ms(BenchResult.Percentile(cold, 0.5))} / {Ms(BenchResult.Percentile(cold, 0.99))} ms; live obstacles median {live[live.Length / 2]}, {live[0]} to {live[^1]}");
            // Spawns aside: the frame of each spawn and the one after it, where the new obstacle runs its
            // first steps. The frame in which a runner finishes is the race's end, not a frame of a race
            // going on: it writes the player's progress to disk, and each file opened makes a handle
            // object. It is reported in a row of its own, and the mean with it is in the note.
            var rest = bench.QuietFrames + bench.DespawnFrames + bench.EventFrames;
            var restBytes = bench.QuietBytes + bench.DespawnBytes + bench.EventBytes;
            // Math.Max(1, …) keeps an empty group at 0 B instead of NaN. With 990 frames that
            // allocated nothing and 10 ending frames of 5,000 B each, this mean is 0.0 B and the
            // one including the ends is 50,000 / 1,000 = 50.0 B.
            var perFrame = restBytes / (double)Math.Max(1, rest);
            var withEnd = (restBytes + bench.EndBytes) / (double)Math.Max(1, rest + bench.EndFrames);
            var bytesNote = string.Create(C, $"{rest} frames after setting aside {bench.SpawnFrames} spawn frames and the frame after each, and the {bench.EndFrames} frames that ended the race; of them {bench.DespawnFrames} let obstacles go ({bench.DespawnBytes / (double)Math.Max(1, bench.DespawnFrames):0.0} B each), {bench.EventFrames} made a component or routine ({bench.EventBytes / (double)Math.Max(1, bench.EventFrames):0.0} B each); with the frames that ended the race the mean is {withEnd:0.0} B");
            var endNote = string.Create(C, $"{bench.EndFrames} races; the result rows, the prize with the profile and preferences writes, the saved game, the event and log lines, the podium, and every spawned obstacle let go");
            // Quiet frames are a subset of the frames above, without those that let obstacles go
            // or made a component or routine, so this tells a steady leak of allocations from the
            // cost of such events.
            var steady = bench.QuietBytes / (double)Math.Max(1, bench.QuietFrames);
            var steadyNote = string.Create(C, $"{bench.QuietFrames} frames, {bench.QuietFramesThatAllocated} of them allocated");
            // The two rows with a target of 0 test the byte total, not the printed mean: 40 B over
            // 1,000 frames prints as 0.0 B and still misses.
            return
            [
                new Figure("race frame without drawing, median / 99th percentile", $"{Ms(median)} / {Ms(p99)} ms", "≤ 0.2 ms / ≤ 1 ms", median <= 200 && p99 <= 1000, frameNote),
                new Figure("bytes allocated per race frame once warm, spawns and the race's end aside (mean)", perFrame.ToString("0.0", C) + " B", "0", restBytes == 0, bytesNote),
                new Figure("… of which frames that make or let go of nothing (no object, component or routine)", steady.ToString("0.0", C) + " B", "0", bench.QuietBytes == 0, steadyNote),
                new Figure("the frame in which a runner finishes, the race's end (once a race)", (bench.EndBytes / (double)Math.Max(1, bench.EndFrames)).ToString("0", C) + " B", "no target: reported", true, endNote, ReportOnly: true),
            ];
        }
        finally
        {
            bench.Cleanup();
        }
    }

    /// <summary>
    /// Counts collections that racing itself brings about: nothing in the measured stretch forces
    /// one.
    /// </summary>
    private static Figure[] Gen2During60Seconds()
    {
        // A warm process: one race first, so start-up's own heap growth is not counted.
        using var races = new HeadlessRaces();
        races.Run(RaceBench.Level);
        var host = races.Host;
        var manager = GameManager.instance!;
        var ui = UiManager.instance!;
        // The counters run from the start of the process, so the values before the minute are
        // subtracted after it. A collection of an older generation also raises the counts of the
        // younger ones, so the three numbers overlap.
        var gen0 = GC.CollectionCount(0);
        var gen1 = GC.CollectionCount(1);
        var gen2 = GC.CollectionCount(2);
        // At a frame time of 1/60 s this is 3,600. Rounding matters, as a float quotient just
        // under a whole number would lose a frame in the cast.
        var frames = (int)MathF.Round(60f / host.FrameTime);
        var retries = 0;
        manager.activeLevel = RaceBench.Level;
        manager.ReloadScene();
        for (var i = 0; i < frames; i++)
        {
            // A finished race is retried at once, so the minute is all racing.
            if (ui.levelPassScreen.main.IsEnabled || ui.levelFailScreen.main.IsEnabled)
            {
                // Set again before each reload, so the retry runs on the same level whatever
                // activeLevel holds once a race is over.
                manager.activeLevel = RaceBench.Level;
                manager.ReloadScene();
                retries++;
            }
            host.Step();
        }
        var collected = GC.CollectionCount(2) - gen2;
        var note = string.Create(C, $"{frames} frames of level {RaceBench.Level}, {retries} retry; gen 0: {GC.CollectionCount(0) - gen0}, gen 1: {GC.CollectionCount(1) - gen1}");
        return [new Figure("gen-2 collections during a 60-second race", collected.ToString(C), "0", collected == 0, note)];
    }

    /// <summary>
    /// Each level counts once, whatever its length, as the median is taken over the 25 speed ratios
    /// and not over total time.
    /// </summary>
    private static Figure[] RaceSpeed()
    {
        using var races = new HeadlessRaces();
        // Kept out of the median and shown in the note: one-off costs such as compiling fall on
        // this race and not on the measured one on level 1.
        var first = races.Run(1);
        var speeds = new List<double>();
        for (var level = 1; level <= 25; level++)
        {
            var race = races.Run(level);
            Console.WriteLine(string.Create(C, $"level {level}: {race.GameSeconds:0.0} s of race in {race.WallSeconds * 1000:0} ms, {race.TimesRealTime:0}×"));
            // A race cut short has no whole-race speed, so the figure fails here instead of giving
            // a median over fewer levels.
            if (!race.Finished) throw new InvalidOperationException($"The race on level {level} did not finish.");
            speeds.Add(race.TimesRealTime);
        }
        speeds.Sort();
        // With 25 speeds this is index 12, the true middle; after the sort, index 0 is the
        // slowest.
        var median = speeds[speeds.Count / 2];
        var note = string.Create(C, $"one race on each of levels 1 to 25 after a first race at {first.TimesRealTime:0}×; slowest {speeds[0]:0}×");
        return [new Figure("headless race speed (a whole race, scene load included)", string.Create(C, $"{median:0} × real time"), "≥ 80 × real time", median >= 80, note)];
    }

    // The same simulation at 1, 4 and all cores, one world per thread: what sharing nothing buys.
    private static Figure[] ParallelSimulation()
    {
        var cores = Environment.ProcessorCount;
        // Distinct drops repeats on small machines: 4 cores give 1 and 4, 2 cores give 1 and 2.
        // The first entry stays 1, which the speed-up below relies on.
        var jobs = new[] { 1, Math.Min(4, cores), cores }.Distinct().ToArray();
        var speeds = new List<(int Jobs, double RacesPerSecond)>();
        var tables = new List<string>();
        foreach (var n in jobs)
        {
            var clock = System.Diagnostics.Stopwatch.StartNew();
            // The same seed and number of races at every thread count, so the work is equal and
            // the tables can be compared as text.
            var levels = RaceSimulation.Run(racesPerLevel: 2, seed: 1, jobs: n);
            clock.Stop();
            var races = levels.Sum(l => l.Races.Count);
            speeds.Add((n, races / clock.Elapsed.TotalSeconds));
            tables.Add(string.Join("\n", levels.Select(RaceSimulation.FormatLevel)));
            Console.WriteLine(string.Create(C, $"{n} thread(s): {races} races in {clock.Elapsed.TotalSeconds:0.0} s"));
        }
        // The single-thread run is the base: 10 races a second there and 35 with 4 threads print
        // as ×1.0 and ×3.5.
        var one = speeds[0].RacesPerSecond;
        var measured = string.Join(" · ", speeds.Select(s => string.Create(C, $"{s.Jobs}: {s.RacesPerSecond:0.0} races/s (×{s.RacesPerSecond / one:0.0})")));
        var same = tables.All(t => t == tables[0]) ? "the same table at every count" : "tables differ where seeded races drift at float level";
        var note = string.Create(C, $"--simulate 2 --seed 1 on {cores} cores, one world per level; {same}");
        return [new Figure("simulation speed-up, one world per thread", measured, "no target: reported", true, note, ReportOnly: true)];
    }

    /// <summary>
    /// Unlike the race frame without drawing, these times are in milliseconds, so they are compared
    /// with 16.7 and 25 directly and printed without Ms.
    /// </summary>
    private static Figure[] WindowFrame()
    {
        using var race = new WindowRace(RaceBench.Level);
        // Past the first race's start: textures and merged meshes are made, the code is compiled.
        race.Frames(1200, time: false);
        race.Frames(3600, time: true);
        var sorted = race.FrameMilliseconds.ToArray();
        Array.Sort(sorted);
        var median = BenchResult.Percentile(sorted, 0.5);
        var p99 = BenchResult.Percentile(sorted, 0.99);
        var note = string.Create(C, $"{sorted.Length} race frames of level {RaceBench.Level}, Mesa llvmpipe under Xvfb; up to {race.DrawCalls} draw calls; {race.Bytes / (double)Math.Max(1, sorted.Length):0.0} B allocated per frame with spawns and the race's end ({race.FramesThatAllocated} frames allocated), {race.BytesSpawnsAside / (double)Math.Max(1, race.FramesSpawnsAside):0.0} B without ({race.FramesSpawnsAsideThatAllocated} of {race.FramesSpawnsAside} frames allocated)");
        return [new Figure("window frame at 540 × 960, software renderer, median / 99th percentile", string.Create(C, $"{median:0.00} / {p99:0.00} ms"), "≤ 16.7 ms / ≤ 25 ms", median <= 16.7 && p99 <= 25, note)];
    }

    // The ghost shown and hidden by turns of a second in one race, so both halves share the same
    // stretch of track, the same machine load and the same compiled code.
    private static Figure[] GhostFrame()
    {
        using var race = new WindowRace(RaceBench.Level, ghost: true);
        race.Frames(300, time: false);
        // Without a ghost both halves would draw the same picture and the difference would mean
        // nothing, so the figure fails instead.
        var ghost = GameManager.instance!.Object.Get<GhostRacer>()!.Ghost ?? throw new InvalidOperationException("The race has no ghost.");
        var shown = new List<double>();
        var hidden = new List<double>();
        // Even turns draw the ghost and odd ones hide it, twelve of each. The first two frames
        // after a switch are left out, so 58 of a turn's 60 timed frames can count.
        for (var turn = 0; turn < 24; turn++)
        {
            ghost.SetEnabled(turn % 2 == 0);
            // Cleared so that the list holds this turn's frames alone; AddRange has already copied
            // the earlier ones out.
            race.FrameMilliseconds.Clear();
            race.Frames(60, time: true);
            (turn % 2 == 0 ? shown : hidden).AddRange(race.FrameMilliseconds.Skip(2));
        }
        var with = Median(shown);
        var without = Median(hidden);
        var note = string.Create(C, $"{shown.Count} frames with the ghost drawn and {hidden.Count} without, by turns of 60 frames in one race of level {RaceBench.Level}, Mesa llvmpipe under Xvfb");
        return [new Figure("window frame with the ghost drawn / without (median)", string.Create(C, $"{with:0.00} / {without:0.00} ms ({with - without:+0.00;-0.00} ms)"), "no target: reported", true, note, ReportOnly: true)];
    }

    // The player's runner showing through what hides it, and not, by turns of a second in one race,
    // as for the ghost. Its ring and tag stay: only the silhouette's own work is measured.
    private static Figure[] SilhouetteFrame()
    {
        using var race = new WindowRace(RaceBench.Level);
        race.Frames(300, time: false);
        var shown = new List<double>();
        var hidden = new List<double>();
        for (var turn = 0; turn < 24; turn++)
        {
            var through = turn % 2 == 0;
            race.FrameMilliseconds.Clear();
            // Frames are run one by one here so that the marking can precede each of them, while
            // the times still gather over the whole turn. A frame without a player is run and
            // timed with nothing set, and transparent materials are passed over.
            for (var i = 0; i < 60; i++)
            {
                // Set before every frame: a race that starts again in the turn dresses its runner anew.
                if (GameManager.instance?.player is { } player)
                    foreach (var renderer in player.GetAllInChildren<MeshRenderer>())
                        if (!renderer.SharedMaterial.Transparent) renderer.ShowThrough = through ? RunnerMarks.Through : null;
                race.Frames(1, time: true);
            }
            (through ? shown : hidden).AddRange(race.FrameMilliseconds.Skip(2));
        }
        var with = Median(shown);
        var without = Median(hidden);
        var note = string.Create(C, $"{shown.Count} frames with the player's runner showing through and {hidden.Count} without, by turns of 60 frames in one race of level {RaceBench.Level}, Mesa llvmpipe under Xvfb");
        return [new Figure("window frame with the runner's silhouette / without (median)", string.Create(C, $"{with:0.00} / {without:0.00} ms ({with - without:+0.00;-0.00} ms)"), "no target: reported", true, note, ReportOnly: true)];
    }

    /// <summary>
    /// Sorts a copy, so the caller's list keeps its order. An empty list gives NaN, which shows in
    /// the row, rather than asking Percentile for a value from nothing.
    /// </summary>
    private static double Median(List<double> values)
    {
        var sorted = values.ToArray();
        Array.Sort(sorted);
        return sorted.Length == 0 ? double.NaN : BenchResult.Percentile(sorted, 0.5);
    }

    /// <summary>
    /// Odd, so that index Launches / 2, here 2 of 0 to 4, is the exact median of the sorted
    /// results.
    /// </summary>
    private const int Launches = 5;

    // The game and the bare window launched by turns, so both meet the same load of the machine.
    private static (FirstFrame.Seen[] Game, FirstFrame.Seen[] Bare) LaunchBoth(int frames)
    {
        // The first launch of each reads the files from disk; the figure is a launch like every later one.
        FirstFrame.Bare(frames);
        FirstFrame.Game(frames);
        // The results of the two launches above are discarded, so a call starts twelve processes:
        // two to warm up and five of each kind to measure.
        var game = new FirstFrame.Seen[Launches];
        var bare = new FirstFrame.Seen[Launches];
        for (var i = 0; i < Launches; i++)
        {
            bare[i] = FirstFrame.Bare(frames);
            game[i] = FirstFrame.Game(frames);
        }
        return (game, bare);
    }

    private static Figure[] FirstDrawnFrame()
    {
        var (game, bare) = LaunchBoth(frames: 5);
        // Each series is sorted by itself, so the ratio compares two medians and not the two
        // launches of one turn.
        var g = game.Select(s => s.FirstFrameSeconds).Order().ToArray();
        var b = bare.Select(s => s.FirstFrameSeconds).Order().ToArray();
        // Medians of 0.60 s and 0.40 s give 1.5× and hold. The limit is tested on the unrounded
        // ratio: 2.04 prints as 2.0× and misses.
        var ratio = g[Launches / 2] / b[Launches / 2];
        var note = string.Create(C, $"medians of {Launches} launches each, by turns, of {FirstFrame.GameLabel} with a fresh data folder ({g[0]:0.00} to {g[^1]:0.00} s) and of the bare window ({b[0]:0.00} to {b[^1]:0.00} s)");
        return
        [
            new Figure("start to first drawn frame, the game vs a bare window", string.Create(C, $"{ratio:0.0}× ({g[Launches / 2]:0.00} s against {b[Launches / 2]:0.00} s)"), "≤ 2×", ratio <= 2.0, note),
        ];
    }

    private static Figure[] MemoryWindow()
    {
        const int frames = 120;
        var (game, bare) = LaunchBoth(frames);
        // Decimal megabytes, a million bytes each; the figure for 50 races divides by 1,048,576
        // and says MiB, so the two are not directly comparable.
        static double Mb(long bytes) => bytes / 1e6;
        var g = game.Select(s => s.PeakResidentBytes).Order().ToArray();
        var b = bare.Select(s => s.PeakResidentBytes).Order().ToArray();
        // The cast avoids whole-number division, which would turn 180 MB against 100 MB into 1
        // instead of 1.8.
        var ratio = g[Launches / 2] / (double)b[Launches / 2];
        var note = string.Create(C, $"the kernel's high-water mark (VmHWM) over {frames} window frames from the start screen's launch; medians of {Launches} launches each, by turns, of {FirstFrame.GameLabel} ({Mb(g[0]):0} to {Mb(g[^1]):0} MB) and of the bare window ({Mb(b[0]):0} to {Mb(b[^1]):0} MB)");
        return
        [
            new Figure("peak resident memory, the game vs a bare window", string.Create(C, $"{ratio:0.0}× ({Mb(g[Launches / 2]):0} MB against {Mb(b[Launches / 2]):0} MB)"), "≤ 2×", ratio <= 2.0, note),
        ];
    }

    /// <summary>
    /// The screens in use are judged against the race's own cost, measured in the same call, so a
    /// slower machine moves both sides. The screens left alone are judged against a tenth of one
    /// core, whatever the race costs.
    /// </summary>
    private static Figure[] MenuCpuFigures()
    {
        const double seconds = 6.0;
        var (start, levels, store, startAlone, storeAlone, race) = MenuCpu.All(seconds);
        string Cores(MenuCpu.Cost cost) => string.Create(C, $"{cost.Cores * 100:0}%");
        // At 0.30 cores against 0.60 in the race this gives "30% (50% of a race's; …)", which is
        // within the 2/3 allowed the start screen (0.40) but over the 1/3 allowed the others
        // (0.20).
        string Measured(MenuCpu.Cost cost) => string.Create(C, $"{Cores(cost)} ({cost.Cores / race.Cores * 100:0}% of a race's; {cost.Pictures:0} pictures a second)");
        var note = string.Create(C, $"4 s of each from 0.5 s after the switch to it (so within the {DrawPacer.IdleSeconds:0} s it counts as used), {seconds:0} s of the race, in one window at 540 × 960, the pointer still, Mesa llvmpipe under Xvfb; the process's CPU time over wall time, every thread counted; the race: {Cores(race)}, {race.Pictures:0} pictures a second");
        return
        [
            new Figure("CPU on the start screen vs in a race", Measured(start), "≤ 2/3 of a race's", start.Cores <= race.Cores * 2.0 / 3.0, note),
            new Figure("CPU on the level list vs in a race", Measured(levels), "≤ 1/3 of a race's", levels.Cores <= race.Cores / 3.0),
            new Figure("CPU in the store vs in a race", Measured(store), "≤ 1/3 of a race's", store.Cores <= race.Cores / 3.0),
            new Figure("CPU on the start screen left alone for 5 s", string.Create(C, $"{Cores(startAlone)} of a core ({startAlone.Pictures:0.0} pictures a second)"), "≤ 10% of a core", startAlone.Cores <= 0.10,
                "the same window after 6 s on the screen without a pointer move, a key or a change"),
            new Figure("CPU in the store left alone for 5 s", string.Create(C, $"{Cores(storeAlone)} of a core ({storeAlone.Pictures:0.0} pictures a second)"), "≤ 10% of a core", storeAlone.Cores <= 0.10,
                "its dancing preview on it; measured from 5 s after the store opened"),
        ];
    }

    /// <summary>
    /// Judged on the median, in microseconds; the 90th percentile appears in the note without a
    /// limit.
    /// </summary>
    private static Figure[] Sweep()
    {
        var result = Harness.Measure(new TrackSweepBench(), print: false);
        var note = string.Create(C, $"p90 {Ms(result.P90)} ms; level 5 of the game's table");
        return [new Figure("start-up sweep (initialSetupDistance 100), median", Ms(result.Median) + " ms", "≤ 2 ms", result.Median <= 2000, note)];
    }

    /// <summary>
    /// All 50 races share one HeadlessRaces, so whatever it or the statics hold on to adds up. The
    /// first race comes before the baseline, so memory needed once is in both readings. The loop
    /// starts at 1 and adds the other 49.
    /// </summary>
    private static Figure[] MemoryAfter50Races()
    {
        using var races = new HeadlessRaces();
        races.Run(RaceBench.Level);
        var first = Settled();
        for (var i = 1; i < 50; i++) races.Run(RaceBench.Level);
        var last = Settled();
        // From 40 MiB to 41 MiB is 0.025, printed as +2.5% and within the limit; a shrinking heap
        // gives a negative value and holds too.
        var growth = (last - first) / (double)first;
        var note = string.Create(C, $"level {RaceBench.Level} each time; {first / 1048576.0:0.0} MiB after the first, {last / 1048576.0:0.0} MiB after the 50th");
        return [new Figure("managed memory after 50 races in one process vs after the first", string.Create(C, $"{growth * 100:+0.0;-0.0}%"), "≤ +5%", growth <= 0.05, note)];
    }

    /// <summary>
    /// Gives the bytes still in use once garbage is gone. The compaction mode applies to the next
    /// blocking full collection and then falls back to its default, so it is set at each call.
    /// Finalizers are waited for after the first collection, and GetTotalMemory collects again to
    /// take what they released.
    /// </summary>
    private static long Settled()
    {
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        return GC.GetTotalMemory(forceFullCollection: true);
    }

    /// <summary>
    /// The limits are on the medians, in microseconds (500 is 0.5 ms); the 99th percentiles are
    /// shown but cannot make a row miss.
    /// </summary>
    private static Figure[] SaveAndLoad()
    {
        var load = Harness.Measure(new SavedGameLoadBench(), print: false);
        var save = Harness.Measure(new SavedGameSaveBench(), print: false);
        return
        [
            new Figure("saved game Load (26 levels), median / 99th percentile", $"{Ms(load.Median)} / {Ms(load.P99)} ms", "≤ 0.5 ms median", load.Median <= 500),
            new Figure("saved game Save (26 levels, flush and rename), median / 99th percentile", $"{Ms(save.Median)} / {Ms(save.P99)} ms", "≤ 2 ms median", save.Median <= 2000),
        ];
    }

    /// <summary>
    /// As with the saved game, just the median decides, against 2000 microseconds.
    /// </summary>
    private static Figure[] CoinAward()
    {
        var award = Harness.Measure(new ProfileCoinAwardBench(), print: false);
        return [new Figure("coin award with its profile save, median / 99th percentile", $"{Ms(award.Median)} / {Ms(award.P99)} ms", "≤ 2 ms median", award.Median <= 2000)];
    }
}
