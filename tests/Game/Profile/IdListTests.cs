/*
 * Checks how ids kept as comma-separated text are appended, matched and counted; empty text still
 * counts as one piece, so appending 5 to it gives ",5", which has two.
 */
using Dunerush.Gameplay;

namespace Dunerush.Tests.Game.Profile;

public sealed class IdListTests
{
    [Theory]
    [InlineData("", 5, ",5")]
    [InlineData("1,2", 5, "1,2,5")]
    [InlineData("1", -2, "1,-2")]
    public void AppendingAddsACommaAndTheId(string list, int id, string expected) =>
        Assert.Equal(expected, IdList.Append(list, id));

    /// <summary>
    /// Pieces are compared whole: 1 is not found in "10,11", and in "1, 2" the space keeps " 2"
    /// from matching 2.
    /// </summary>
    [Theory]
    [InlineData("10,11", 1, false)]
    [InlineData("10,11", 11, true)]
    [InlineData(",5", 5, true)]
    [InlineData("", 0, false)]
    [InlineData("1, 2", 2, false)]
    public void AnIdIsInTheListOnlyAsAnExactEntry(string list, int id, bool expected) =>
        Assert.Equal(expected, IdList.Contains(list, id));

    [Theory]
    [InlineData("", 1)]
    [InlineData(",5", 2)]
    [InlineData("1,2,3", 3)]
    public void EmptyPiecesCount(string list, int pieces) => Assert.Equal(pieces, IdList.PieceCount(list));
}
