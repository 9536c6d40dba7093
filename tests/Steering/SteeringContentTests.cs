/*
 * Checks that SteeringContent.Validate throws on an unusable avoidancePossibality and accepts each
 * level LevelTable loads.
 */
using Dunerush.Game;

namespace Dunerush.Tests.Steering;

public sealed class SteeringContentTests
{
    /// <summary>
    /// NaN and infinity are here because a lone "&lt;= 0" check would let both through.
    /// </summary>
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
    }

    [Fact]
    public void Every_level_of_the_shipped_table_has_a_usable_bot_rate()
    {
        Dunerush.Platform.Resources.Register(typeof(GameManager).Assembly);
        var table = LevelTable.Load();
        // No assert is needed, since a throw fails the test; index 0 is passed as level 1.
        for (var i = 0; i < table.Levels.Length; i++) SteeringContent.Validate(table.Levels[i], i + 1);
        // A rate as small as 0.01 must still pass, whatever the table holds.
        SteeringContent.Validate(new LevelSettings { avoidancePossibality = 0.01f }, 1);
    }
}
