using Dunerush.Bench;

// --table [ID ...]: every figure of the performance table (or the named ones), each in a child process.
// --figure ID: one figure, measured in this process. --profile [FRAMES]: where a race frame goes.
// --full-disk [RACES] [SEED]: the same seeded session on a full 64 KiB disk and a roomy one keeps the same progress.
// --trace [LEVEL] [SEED]: one seeded race, every runner's and spawned object's position each frame.
// Otherwise every IBenchmark in this assembly runs, optionally filtered by a name fragment.
switch (args)
{
    case ["--table", .. var only]:
        return Figures.RunTable(only);
    case ["--figure", var id]:
        return Figures.RunOne(id);
    case ["--allocations", ..]:
        AllocationSampler.Run(args.Length > 1 ? int.Parse(args[1]) : 100000);
        return 0;
    case ["--full-disk", ..]:
        return FullDiskBench.Run(args.Length > 1 ? int.Parse(args[1]) : 300, args.Length > 2 ? int.Parse(args[2]) : 7);
    case ["--trace", ..]:
        RaceTrace.Run(args.Length > 1 ? int.Parse(args[1]) : 8, args.Length > 2 ? int.Parse(args[2]) : 3, Console.Out);
        return 0;
    case ["--profile", ..]:
        FrameProfile.Run(args.Length > 1 ? int.Parse(args[1]) : 20000);
        return 0;
}
var filter = args.Length > 0 ? args[0] : "";
var benches = typeof(Program).Assembly.GetTypes()
    .Where(t => typeof(IBenchmark).IsAssignableFrom(t) && !t.IsInterface && !t.IsAbstract)
    .Select(t => (IBenchmark)Activator.CreateInstance(t)!)
    .Where(b => b.Name.Contains(filter, StringComparison.OrdinalIgnoreCase))
    .OrderBy(b => b.Name);
foreach (var bench in benches) Harness.Measure(bench);
return 0;
