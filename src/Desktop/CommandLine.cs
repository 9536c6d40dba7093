/*
 * Turns the launch arguments into one settings value, or into a single message saying why they are
 * refused. Parse walks the arguments once from left to right, and options that take a value fetch
 * it through Value, which also moves the walk past it. Each option is checked on its own during
 * the walk, and the first error ends it. Rules about options that exclude or need each other run
 * only after the walk, so the order on the command line doesn't matter to them. Nothing is kept
 * between calls, and no file, folder or window is touched here.
 */
using System.Globalization;

namespace Dunerush.Desktop;

/// <summary>Reads the options; anything unknown or malformed is refused with a message that says what and why.</summary>
public static class CommandLine
{
    /// <summary>
    /// Printed text, indented relative to the closing quotes: their column is what gets stripped
    /// from each line, so a line that starts left of them doesn't compile. Numbers in it, such as
    /// the 1000 races, are typed out by hand, whereas the error messages below take theirs from the
    /// constants; change a limit and this text has to be changed with it.
    /// </summary>
    public const string Usage = """
        Usage: dunerush [options]
          --help              show the options
          --version           show the game's version
          --data-dir DIR      keep the saved game, profile and preferences in DIR
          --seed N            seed the random source (headless, one seed plays the same races in
                              every launch)
          --size WxH          window size in pixels (default: as you left it, else fitted to the
                              screen, at most 540x960; a size larger than the screen is fitted)
          --frames N          quit after N frames
          --screenshot FILE   write a PNG of the last frame at exit
          --mute              no sound
          --headless          run the same frame loop with no window, drawing or sound
          --autoplay          play unattended: Play is pressed, the runner steers itself, results go on
          --cheats            developer keys, in a running race: P passes it, F fails it
          --simulate N        race N times on every level headless (N at most 1000) for each of five
                              players (the autopilot, a novice autopilot, the autopilot using powers,
                              an idle runner, random swipes) and print per level who wins, the race
                              times and the objects spawned, then the balance table
          --jobs N            with --simulate: run N levels at once, one world each (default: one
                              per core); the table is the same for every N
          --record FILE       write each finished race to FILE as a replay, and print a line at
                              its end: race level=N winner=NAME frames=F hash=H (headless, the
                              run ends with the first race)
          --replay FILE       play a recorded race back, headless or in a window the size it was
                              recorded at, and print the same line at its end (exit 1 when it
                              came out otherwise)
          --verbose           echo the whole log on the console, with stack traces
        """;

    /// <summary>The most races per level <c>--simulate</c> takes: 25,000 races, hours of play.</summary>
    public const int MaxSimulate = 1000;

    /// <summary>More threads than this only share the same cores.</summary>
    public const int MaxJobs = 256;

    /// <summary>
    /// Smallest and largest window side in pixels, both inclusive, applied to width and height
    /// separately: 64x8192 passes, 63x960 doesn't.
    /// </summary>
    private const int MinSide = 64;
    private const int MaxSide = 8192;

    /// <summary>The settings, or null and the reason the command line is refused.</summary>
    public static (LaunchSettings? Settings, string? Error) Parse(IReadOnlyList<string> args)
    {
        // Starts from the defaults, and each accepted option replaces this with a copy that has
        // its fields changed. An option given twice therefore keeps the last value: --seed 1
        // --seed 2 leaves 2.
        var s = new LaunchSettings();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string? error = null;
            // Names match exactly, case included, and a value has to be the next argument:
            // --seed=7 matches no case and is refused as unknown.
            switch (arg)
            {
                case "--help" or "-h": s = s with { Help = true }; break;
                case "--version": s = s with { Version = true }; break;
                case "--mute": s = s with { Mute = true }; break;
                case "--headless": s = s with { Headless = true }; break;
                case "--autoplay": s = s with { Autoplay = true }; break;
                case "--cheats": s = s with { Cheats = true }; break;
                case "--verbose": s = s with { Verbose = true }; break;
                case "--data-dir":
                    if (Value(args, ref i, arg, out var dir, out error)) s = s with { DataDirectory = dir };
                    break;
                case "--screenshot":
                    if (Value(args, ref i, arg, out var file, out error))
                    {
                        // Only the ending is checked, in any letter case, so shot.PNG passes;
                        // whether the file can be written isn't known until later.
                        if (!file.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) error = $"--screenshot writes a PNG: the file name must end in .png, not \"{file}\".";
                        else s = s with { Screenshot = file };
                    }
                    break;
                case "--record":
                    if (Value(args, ref i, arg, out var recordFile, out error)) s = s with { Record = recordFile };
                    break;
                case "--replay":
                    if (Value(args, ref i, arg, out var replayFile, out error)) s = s with { Replay = replayFile };
                    break;
                case "--seed":
                    if (Value(args, ref i, arg, out var seedText, out error))
                    {
                        // A leading sign is allowed, so -5 is a valid seed, while spaces,
                        // separators and numbers beyond an int make the parse fail and lead to the
                        // message.
                        if (int.TryParse(seedText, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var seed)) s = s with { Seed = seed };
                        else error = $"--seed needs a whole number from {int.MinValue} to {int.MaxValue}, not \"{seedText}\".";
                    }
                    break;
                case "--frames":
                    if (Value(args, ref i, arg, out var framesText, out error))
                    {
                        // NumberStyles.None takes digits alone, so -5 and +5 already fail to
                        // parse; the extra test is what turns away 0. The counts below are parsed
                        // the same way.
                        if (int.TryParse(framesText, NumberStyles.None, CultureInfo.InvariantCulture, out var frames) && frames >= 1) s = s with { Frames = frames };
                        else error = $"--frames needs a whole number of frames, 1 or more, not \"{framesText}\".";
                    }
                    break;
                case "--simulate":
                    if (Value(args, ref i, arg, out var racesText, out error))
                    {
                        if (int.TryParse(racesText, NumberStyles.None, CultureInfo.InvariantCulture, out var races) && races is >= 1 and <= MaxSimulate) s = s with { Simulate = races };
                        else error = $"--simulate needs a whole number of races per level from 1 to {MaxSimulate}, not \"{racesText}\".";
                    }
                    break;
                case "--jobs":
                    if (Value(args, ref i, arg, out var jobsText, out error))
                    {
                        if (int.TryParse(jobsText, NumberStyles.None, CultureInfo.InvariantCulture, out var jobs) && jobs is >= 1 and <= MaxJobs) s = s with { Jobs = jobs };
                        else error = $"--jobs needs a whole number of levels at once from 1 to {MaxJobs}, not \"{jobsText}\".";
                    }
                    break;
                case "--size":
                    if (Value(args, ref i, arg, out var sizeText, out error))
                    {
                        // SizeGiven records that the player asked for a size, which width and
                        // height alone can't show when they equal the defaults. The --replay rule
                        // below relies on it.
                        if (TryParseSize(sizeText, out var w, out var h)) s = s with { Width = w, Height = h, SizeGiven = true };
                        else error = $"--size needs WIDTHxHEIGHT in pixels, each {MinSide} to {MaxSide} (for example 540x960), not \"{sizeText}\".";
                    }
                    break;
                default:
                    error = arg.StartsWith('-') ? $"Unknown option \"{arg}\"." : $"Unexpected argument \"{arg}\": every setting is given as an option.";
                    break;
            }
            // Stops at the first bad argument, so --help followed by an unknown option gives the
            // error and not the help.
            if (error is not null) return (null, error);
        }
        // From here on, the first rule broken is the one reported.
        if (s.Headless && s.Screenshot is not null) return (null, "--screenshot needs the window, so it cannot go with --headless.");
        if (s.Simulate is not null && s.Screenshot is not null) return (null, "--simulate draws nothing, so it cannot go with --screenshot.");
        // Seed, Record and Simulate must stay null unless given, since null is how these rules
        // tell an absent option from one set to any number, 0 included.
        if (s.Replay is not null && (s.Record is not null || s.Simulate is not null || s.Autoplay || s.Cheats || s.Seed is not null || s.SizeGiven))
            return (null, "--replay plays the race as it was recorded, so it cannot go with --record, --simulate, --autoplay, --cheats, --seed or --size.");
        if (s.Record is not null && s.Simulate is not null) return (null, "--simulate keeps no replays, so it cannot go with --record.");
        if (s.Jobs is not null && s.Simulate is null) return (null, "--jobs sets how many levels --simulate runs at once, so it needs --simulate.");
        return (s, null);
    }

    private static bool Value(IReadOnlyList<string> args, ref int i, string option, out string value, out string? error)
    {
        // A following option is not taken as the value: --data-dir --mute reports a missing value
        // instead of using a folder called --mute. Only a double dash counts, which lets --seed -5
        // through; a path that begins with two dashes can be written as ./--name.
        if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal) || args[i + 1].Length == 0)
        {
            value = "";
            error = $"{option} needs a value.";
            return false;
        }
        // Steps the caller's index onto the value, and the loop's own increment then passes it.
        // With --seed 7 --mute, i goes from 0 to 1 here and reaches --mute at 2.
        value = args[++i];
        error = null;
        return true;
    }

    private static bool TryParseSize(string text, out int width, out int height)
    {
        // Both need a value before the chain below, which stops at its first failure. They mean
        // something only when the result is true: 540x leaves width at 540 and still returns
        // false.
        width = height = 0;
        var parts = text.Split('x', 'X');
        // Exactly two parts are required, so 540 and 540x960x2 are both refused before any number
        // is read.
        return parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out width)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out height)
            && width is >= MinSide and <= MaxSide && height is >= MinSide and <= MaxSide;
    }
}
