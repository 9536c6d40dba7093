/*
 * Turns the command line into an exit code: parse errors, help and version end here, anything else
 * goes to the launcher.
 */
using Dunerush.Desktop;
using Dunerush.Gameplay;
using Dunerush.Platform;

WindowsConsole.AttachToParent();
var (settings, error) = CommandLine.Parse(args);
if (settings is null)
{
    Console.Error.WriteLine("dunerush: " + error);
    Console.Error.WriteLine(CommandLine.Usage);
    return 2;
}
// Tested before the version, so help wins when both are set.
if (settings.Help)
{
    Console.WriteLine(CommandLine.Usage);
    return 0;
}
if (settings.Version)
{
    Console.WriteLine(GameVersion.Line);
    return 0;
}
return Launcher.Run(settings);
