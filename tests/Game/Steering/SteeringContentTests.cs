using System.Text.RegularExpressions;
using Dunerush.Game;
using Dunerush.Platform;
using static Dunerush.Game.InputHandler;

namespace Dunerush.Tests.Game.Steering;

public sealed class SteeringContentTests
{
    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void A_level_whose_bot_rate_is_not_a_positive_number_is_refused_by_name(float factor)
    {
        var e = Assert.Throws<InvalidDataException>(() => SteeringContent.Validate(new LevelSettings { avoidancePossibality = factor }, 7));
        Assert.Contains("level 7", e.Message);
        Assert.Contains("avoidancePossibality", e.Message);
        SteeringContent.Validate(new LevelSettings { avoidancePossibality = 0.01f }, 7);
    }

    [Theory]
    [InlineData("0")]
    [InlineData("-0.5")]
    public void The_level_table_refuses_a_record_without_a_positive_bot_rate(string factor)
    {
        Resources.Register(typeof(GameManager).Assembly);
        var shipped = Resources.LoadText(LevelTable.Resource);
        var table = LevelTable.Parse(shipped);
        for (var i = 0; i < table.Levels.Length; i++) SteeringContent.Validate(table.Levels[i], i + 1);

        var level3 = new Regex("(<Level number=\"3\"[^>]*avoidancePossibality=\")[^\"]*");
        Assert.Matches(level3, shipped);
        var e = Assert.Throws<InvalidDataException>(() => LevelTable.Parse(level3.Replace(shipped, "${1}" + factor)));
        Assert.Contains("level 3", e.Message);
        Assert.Contains("avoidancePossibality", e.Message);
    }

    [Fact]
    public void A_bot_does_not_start_on_a_level_record_without_a_positive_bot_rate()
    {
        using var rig = new SteeringRig();
        rig.Level.avoidancePossibality = 0f;
        rig.Runner(PlayerType.Bot);
        Assert.Throws<InvalidDataException>(() => rig.Host.Step());
    }
}
