/*
 * Guards the borders between assemblies by reading the metadata of the built ones, so a forbidden
 * dependency fails a test even though it compiles.
 */
using System.Reflection;

namespace Dunerush.Tests.Platform.Core;

public sealed class LayeringTests
{
    [Theory]
    [InlineData("Dunerush.Platform")]
    [InlineData("Dunerush.Game")]
    public void TheEngineAndTheGameNeverReferenceTheDrawingLibrary(string assemblyName)
    {
        // The compiler records only references that the code uses, so a project reference alone
        // does not show up here.
        var references = Assembly.Load(assemblyName).GetReferencedAssemblies().Select(a => a.Name ?? "");
        Assert.DoesNotContain(references, name => name.Contains("Raylib", StringComparison.OrdinalIgnoreCase));
    }

    [Fact]
    public void TheEngineNeverReferencesTheGame()
    {
        var references = Assembly.Load("Dunerush.Platform").GetReferencedAssemblies().Select(a => a.Name);
        Assert.DoesNotContain("Dunerush.Game", references);
    }

    [Theory]
    [InlineData("Dunerush.Platform")]
    [InlineData("Dunerush.Game")]
    public void TheWindowProgramSeesOnlyWhatTheEngineAndTheGameMakePublic(string assemblyName)
    {
        var friends = Assembly.Load(assemblyName).GetCustomAttributes<System.Runtime.CompilerServices.InternalsVisibleToAttribute>().Select(a => a.AssemblyName);
        Assert.DoesNotContain("dunerush", friends);
    }
}
