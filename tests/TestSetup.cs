// Each test class makes its own world, and worlds share nothing, so classes run side by side. Two
// collections hold the classes that use something the whole process or machine shares.

namespace Dunerush.Tests;

/// <summary>
/// Classes that change or count what every thread of the process sees: environment variables
/// (the display, the profile key, the data folder's), the console, the one Raylib window, and the
/// heap a memory census counts. They run alone, one after another, after the rest.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessWide
{
    public const string Name = "process-wide";
}

/// <summary>
/// Classes that start the built program or a helper as child processes (which take a data folder's
/// lock, a display, or are killed mid-write): one at a time, beside the other classes.
/// </summary>
[CollectionDefinition(Name)]
public sealed class ChildProcesses
{
    public const string Name = "child-processes";
}

/// <summary>
/// The trait of the classes that take most of the suite's time: long play, the window, the built
/// program as a child process. <c>--filter "Speed!=Slow"</c> leaves them out for a quick loop.
/// </summary>
public static class Slow
{
    public const string Trait = "Speed";
    public const string Value = "Slow";
}
