/*
 * Checks the contract of CommandLine.Parse: an argument array goes in, and a pair of settings and
 * error comes out. An accepted line gives settings and a null error, a refused one gives null
 * settings and a message with the reason. The tests cover an empty line, each option read into its
 * setting, and a table of refusals. They share no state, so they can run in any order.
 */
using Dunerush.Desktop;

namespace Dunerush.Tests.Desktop;

public sealed class CommandLineTests
{
    [Fact]
    public void NoOptionsGiveThePortraitWindowWithNothingElseAsked()
    {
        var (settings, error) = CommandLine.Parse([]);
        Assert.Null(error);
        // Both sides are separate objects, so this relies on LaunchSettings comparing by value.
        Assert.Equal(new LaunchSettings(), settings);
        // The comparison above would follow any change of the defaults; this one holds them to 540
        // by 960.
        Assert.Equal((540, 960), (settings!.Width, settings.Height));
    }

    [Fact]
    public void EveryOptionIsRead()
    {
        // Some values test the edges: -42 starts with a dash yet is read as the seed, the size is
        // split at a capital X, and the .PNG ending passes in capitals.
        var (s, error) = CommandLine.Parse(["--data-dir", "/tmp/d", "--seed", "-42", "--size", "720X1280", "--frames", "120",
            "--screenshot", "out/shot.PNG", "--mute", "--autoplay", "--cheats", "--verbose"]);
        // Parsed apart from the long line because --simulate is refused together with
        // --screenshot.
        Assert.Equal(20, CommandLine.Parse(["--simulate", "20", "--seed", "3"]).Settings!.Simulate);
        // --jobs comes before the --simulate it depends on, so that need can only be judged once
        // the whole line is read.
        Assert.Equal(4, CommandLine.Parse(["--jobs", "4", "--simulate", "20"]).Settings!.Jobs);
        Assert.Equal("race.replay", CommandLine.Parse(["--record", "race.replay", "--autoplay"]).Settings!.Record);
        Assert.Equal("race.replay", CommandLine.Parse(["--replay", "race.replay", "--headless"]).Settings!.Replay);
        // This error is from the long line at the top; the calls in between drop theirs.
        Assert.Null(error);
        // The whole object is compared, so a setting not named here must still have its default.
        Assert.Equal(new LaunchSettings
        {
            DataDirectory = "/tmp/d",
            Seed = -42,
            Width = 720,
            Height = 1280,
            SizeGiven = true,
            Frames = 120,
            Screenshot = "out/shot.PNG",
            Mute = true,
            Autoplay = true,
            Cheats = true,
            Verbose = true,
        }, s);
        Assert.True(CommandLine.Parse(["--headless"]).Settings!.Headless);
        Assert.True(CommandLine.Parse(["--help"]).Settings!.Help);
        Assert.True(CommandLine.Parse(["--version"]).Settings!.Version);
        // The help is the only place a developer learns the keys --cheats gives.
        Assert.Contains("--cheats            developer keys, in a running race: P passes it, F fails it", CommandLine.Usage);
    }

    /// <summary>
    /// Each row is a part of the expected message, then the arguments. An option name is not taken
    /// as a value, so "--seed --mute" lacks one, while "-5" is taken and fails the range. 1001 is
    /// one past the limit for --simulate. The --jobs 0 row includes --simulate so that only the
    /// range can be at fault.
    /// </summary>
    [Theory]
    [InlineData("Unknown option \"--fast\"", "--fast")]
    [InlineData("Unexpected argument \"race\"", "race")]
    [InlineData("--seed needs a value", "--seed")]
    [InlineData("--seed needs a value", "--seed", "--mute")]
    [InlineData("--seed needs a whole number", "--seed", "12abc")]
    [InlineData("--seed needs a whole number", "--seed", "99999999999")]
    [InlineData("--frames needs a whole number of frames, 1 or more", "--frames", "0")]
    [InlineData("--frames needs a whole number of frames, 1 or more", "--frames", "-5")]
    [InlineData("--frames needs a whole number of frames, 1 or more", "--frames", "2.5")]
    [InlineData("--size needs WIDTHxHEIGHT", "--size", "540")]
    [InlineData("--size needs WIDTHxHEIGHT", "--size", "540x")]
    [InlineData("--size needs WIDTHxHEIGHT", "--size", "10x960")]
    [InlineData("--size needs WIDTHxHEIGHT", "--size", "540x960x2")]
    [InlineData("--size needs WIDTHxHEIGHT", "--size", "-540x960")]
    [InlineData("--data-dir needs a value", "--data-dir")]
    [InlineData("--data-dir needs a value", "--data-dir", "")]
    [InlineData("must end in .png", "--screenshot", "shot.jpg")]
    [InlineData("cannot go with --headless", "--headless", "--screenshot", "a.png")]
    [InlineData("--simulate needs a whole number of races per level from 1 to 1000", "--simulate", "0")]
    [InlineData("--simulate needs a whole number of races per level from 1 to 1000, not \"1001\"", "--simulate", "1001")]
    [InlineData("--simulate needs a whole number of races per level from 1 to 1000, not \"2147483647\"", "--simulate", "2147483647")]
    [InlineData("--simulate needs a value", "--simulate")]
    [InlineData("cannot go with --screenshot", "--simulate", "5", "--screenshot", "a.png")]
    [InlineData("--jobs needs a whole number of levels at once from 1 to 256, not \"0\"", "--simulate", "5", "--jobs", "0")]
    [InlineData("--jobs needs a whole number of levels at once from 1 to 256, not \"-2\"", "--simulate", "5", "--jobs", "-2")]
    [InlineData("so it needs --simulate", "--jobs", "4")]
    [InlineData("--record needs a value", "--record")]
    [InlineData("--replay needs a value", "--replay", "--headless")]
    [InlineData("--replay plays the race as it was recorded, so it cannot go with", "--replay", "a.replay", "--seed", "3")]
    [InlineData("--replay plays the race as it was recorded, so it cannot go with", "--replay", "a.replay", "--autoplay")]
    [InlineData("--replay plays the race as it was recorded, so it cannot go with", "--replay", "a.replay", "--record", "b.replay")]
    [InlineData("--simulate keeps no replays, so it cannot go with --record", "--simulate", "5", "--record", "b.replay")]
    public void UnknownOrMalformedOptionsAreRefusedWithTheReason(string reason, params string[] args)
    {
        var (settings, error) = CommandLine.Parse(args);
        Assert.Null(settings);
        // Only a fragment has to match, which leaves the rest of the wording free; a null error
        // fails here too.
        Assert.Contains(reason, error);
    }
}
