/*
 * Pins down the order of race entries: two distances, null or another type passed to CompareTo,
 * and a List.Sort that goes through the same comparison.
 */
using Dunerush.Gameplay;

namespace Dunerush.Tests.Game.Core;

public sealed class PlayerCompareTests
{
    [Theory]
    [InlineData(1f, 2f, -1)]
    [InlineData(2f, 1f, 1)]
    [InlineData(3.5f, 3.5f, 0)]
    [InlineData(-0f, 0f, 0)]
    [InlineData(1f, 1000f, -1)]
    [InlineData(float.NaN, float.NaN, 0)]
    [InlineData(float.NaN, float.NegativeInfinity, -1)]
    [InlineData(float.NegativeInfinity, float.NaN, 1)]
    [InlineData(0f, float.NaN, 1)]
    public void EntriesCompareByDistance(float mine, float theirs, int expected)
    {
        // NaN equals itself and ranks below even negative infinity, and -0 equals 0, so the result
        // is a total order that sorting can rely on.
        Assert.Equal(expected, new Player { distance = mine }.CompareTo(new Player { distance = theirs }));
    }

    [Fact]
    public void NullComesFirstAndAnythingElseIsRefused()
    {
        Assert.Equal(1, new Player { distance = float.NaN }.CompareTo(null));
        Assert.Throws<ArgumentException>(() => new Player().CompareTo("runner"));
        Assert.Throws<ArgumentException>(() => new Player().CompareTo(3f));
    }

    [Fact]
    public void SortingPutsTheShortestDistanceFirst()
    {
        // NaN sorts first, then 3, then 12, which gives the indexes 1, 2, 0.
        var entries = new List<Player> { new() { index = 0, distance = 12f }, new() { index = 1, distance = float.NaN }, new() { index = 2, distance = 3f } };
        entries.Sort();
        Assert.Equal([1, 2, 0], entries.Select(e => e.index));
    }
}
