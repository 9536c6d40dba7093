using System.Reflection;

namespace Dunerush.Tests.Platform.Core;

public sealed class LayeringTests
{
    [Theory]
    [InlineData("Dunerush.Platform")]
    [InlineData("Dunerush.Game")]
    public void The_engine_and_the_game_never_reference_the_drawing_library(string assemblyName)
    {
        var references = Assembly.Load(assemblyName).GetReferencedAssemblies().Select(a => a.Name ?? "");
        Assert.DoesNotContain(references, name => name.Contains("Raylib", StringComparison.OrdinalIgnoreCase));
    }

    [Fact]
    public void The_engine_never_references_the_game()
    {
        var references = Assembly.Load("Dunerush.Platform").GetReferencedAssemblies().Select(a => a.Name);
        Assert.DoesNotContain("Dunerush.Game", references);
    }

    [Theory]
    [InlineData("Dunerush.Platform")]
    [InlineData("Dunerush.Game")]
    public void The_window_program_sees_only_what_the_engine_and_the_game_make_public(string assemblyName)
    {
        var friends = Assembly.Load(assemblyName).GetCustomAttributes<System.Runtime.CompilerServices.InternalsVisibleToAttribute>().Select(a => a.AssemblyName);
        Assert.DoesNotContain("dunerush", friends);
    }
}
