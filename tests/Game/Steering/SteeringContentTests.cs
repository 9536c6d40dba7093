/*
 * Checks that a bot rate which is not a finite positive number is refused at three points: by
 * SteeringContent.Validate, when the level table is parsed, and when a bot starts. The first two
 * must name the level and the field.
 */
using System.Text.RegularExpressions;
using Dunerush.Gameplay;
using Dunerush.Platform;
using static Dunerush.Gameplay.InputHandler;

namespace Dunerush.Tests.Game.Steering;

public sealed class SteeringContentTests
{
    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void ALevelWhoseBotRateIsNotAPositiveNumberIsRefusedByName(float factor)
    {
        var e = Assert.Throws<InvalidDataException>(() => SteeringContent.Validate(new LevelSettings { avoidancePossibality = factor }, 7));
        Assert.Contains("level 7", e.Message);
        Assert.Contains("avoidancePossibality", e.Message);
        // A small positive rate must pass, so the limit is zero itself.
        SteeringContent.Validate(new LevelSettings { avoidancePossibality = 0.01f }, 7);
    }

    [Theory]
    [InlineData("0")]
    [InlineData("-0.5")]
    public void TheLevelTableRefusesARecordWithoutAPositiveBotRate(string factor)
    {
        // Has to come before LoadText, which looks the table up among registered resources.
        Resources.Register(typeof(GameManager).Assembly);
        var shipped = Resources.LoadText(LevelTable.Resource);
        var table = LevelTable.Parse(shipped);
        for (var i = 0; i < table.Levels.Length; i++) SteeringContent.Validate(table.Levels[i], i + 1);

        var level3 = new Regex("(<Level number=\"3\"[^>]*avoidancePossibality=\")[^\"]*");
        // Without a match the replacement would change nothing, and the test would parse the valid
        // table.
        Assert.Matches(level3, shipped);
        // The braces keep the group number apart from the digits of the factor: "$1" followed by
        // "0" would read as group 10.
        var e = Assert.Throws<InvalidDataException>(() => LevelTable.Parse(level3.Replace(shipped, "${1}" + factor)));
        Assert.Contains("level 3", e.Message);
        Assert.Contains("avoidancePossibality", e.Message);
    }

    [Fact]
    public void ABotDoesNotStartOnALevelRecordWithoutAPositiveBotRate()
    {
        using var rig = new SteeringRig();
        rig.Level.avoidancePossibality = 0f;
        rig.Runner(PlayerType.Bot);
        // Creating the runner does not throw; its first step does.
        Assert.Throws<InvalidDataException>(() => rig.Host.Step());
    }
}
