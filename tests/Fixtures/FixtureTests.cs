/*
 * Checks that a missing fixture is reported with its full path and that the reference data other
 * tests build on is present and of the expected size.
 */
namespace Dunerush.Tests;

public sealed class FixtureTests
{
    [Fact]
    public void AMissingFixtureNamesItsPath()
    {
        var error = Assert.Throws<FileNotFoundException>(() => Fixture.Path("Reference/no-such-file.gd"));
        Assert.Equal("test fixture not found: " + Path.Combine(Fixture.Folder, "Reference", "no-such-file.gd"), error.Message);
    }

    [Fact]
    public void TheReferenceFilesAreInTheTree()
    {
        Assert.Equal(32, Game.Profile.ProfileVectors.Key.Length);
        Assert.NotEqual(Game.Profile.ProfileFixture.TestKey, Game.Profile.ProfileVectors.Key);
        // The damaged-file tests cut this same length one byte short, at 1174.
        Assert.Equal(1175, Fixture.Bytes("Reference/saved-game-fresh.gd").Length);
    }
}
