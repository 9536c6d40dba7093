/*
 * Checks that the game's content is found by a path without extension, and that an unknown path
 * raises an error quoting it.
 */
using Dunerush.Platform;

namespace Dunerush.Tests.Platform.Storage;

public sealed class ResourceTests
{
    /// <summary>
    /// xUnit builds the class anew for each test, so registering the same assembly again must be
    /// harmless.
    /// </summary>
    public ResourceTests() => Resources.Register(typeof(Dunerush.Gameplay.Game).Assembly);

    [Fact]
    public void ContentIsFoundByItsPathWithoutExtension()
    {
        Assert.True(Resources.Exists("DataFiles/UserData"));
        Assert.StartsWith("<", Resources.LoadText("DataFiles/UserData").TrimStart());
        Assert.False(Resources.Exists("DataFiles/UserData.xml"));
    }

    [Fact]
    public void AnUnknownResourceIsAClearErrorNamingIt()
    {
        var error = Assert.Throws<KeyNotFoundException>(() => Resources.LoadText("DataFiles/Nope"));
        Assert.Contains("\"DataFiles/Nope\"", error.Message);
    }
}
