using Dunerush.Bench;

// Every IBenchmark in this assembly runs, optionally filtered by a name fragment.
var filter = args.Length > 0 ? args[0] : "";
var benches = typeof(Program).Assembly.GetTypes()
    .Where(t => typeof(IBenchmark).IsAssignableFrom(t) && !t.IsInterface && !t.IsAbstract)
    .Select(t => (IBenchmark)Activator.CreateInstance(t)!)
    .Where(b => b.Name.Contains(filter, StringComparison.OrdinalIgnoreCase))
    .OrderBy(b => b.Name);
foreach (var bench in benches) Harness.Measure(bench);
