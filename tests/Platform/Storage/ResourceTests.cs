using Dunerush.Platform;

namespace Dunerush.Tests.Platform.Storage;

public sealed class ResourceTests
{
    public ResourceTests() => Resources.Register(typeof(global::Game).Assembly);

    [Fact]
    public void Content_is_found_by_its_path_without_extension()
    {
        Assert.True(Resources.Exists("DataFiles/UserData"));
        Assert.StartsWith("<", Resources.LoadText("DataFiles/UserData").TrimStart());
        Assert.False(Resources.Exists("DataFiles/UserData.xml"));
    }

    [Fact]
    public void An_unknown_resource_is_a_clear_error_naming_it()
    {
        var error = Assert.Throws<KeyNotFoundException>(() => Resources.LoadText("DataFiles/Nope"));
        Assert.Contains("\"DataFiles/Nope\"", error.Message);
    }
}
