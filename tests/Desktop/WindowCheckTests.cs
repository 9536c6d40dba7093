/*
 * Checks the one-line explanation WindowCheck gives when a native library fails to load. One test
 * alters a copy of the shipped library so that the real Linux loader rejects it, the other names a
 * file that does not exist; both write or look only in a temporary folder.
 */
using Dunerush.Desktop;

namespace Dunerush.Tests.Desktop;

/// <summary>What the start says when the shipped window library cannot load on this system.</summary>
public sealed class WindowCheckTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("dunerush-window-check-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [SkippableFact]
    public void AWindowLibraryThatNeedsANewerCLibraryNamesTheVersionItNeeds()
    {
        var shipped = Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libraylib.so");
        Skip.IfNot(OperatingSystem.IsLinux() && File.Exists(shipped), "the shipped Linux window library is what is tried");
        // The library as an older system meets it: it asks libm for a glibc version the system lacks.
        var bytes = File.ReadAllBytes(shipped);
        // The zero bytes on both sides match the whole name and not part of a longer one. The
        // replacement has the same length, so nothing else in the binary moves.
        var at = bytes.AsSpan().IndexOf("\0GLIBC_2.35\0"u8);
        Assert.True(at >= 0, "the shipped library no longer asks for glibc 2.35 by name");
        "\0GLIBC_9.35\0"u8.CopyTo(bytes.AsSpan(at));
        var library = Path.Combine(folder, "libraylib.so");
        File.WriteAllBytes(library, bytes);

        var problem = WindowCheck.LibraryProblem(library);

        Assert.NotNull(problem);
        Assert.StartsWith("the window library cannot load: it needs glibc 9.35 or later, and this system has glibc ", problem);
        Assert.Contains("version `GLIBC_9.35' not found", problem);
        Assert.DoesNotContain('\n', problem);
        // The untouched library must load here, which shows that the changed name alone caused the
        // problem.
        Assert.Null(WindowCheck.LibraryProblem(shipped));
    }

    [SkippableFact]
    public void ALibraryThatIsMissingItselfOrADependencyIsNamed()
    {
        // The expected text is the dynamic loader's own wording.
        Skip.IfNot(OperatingSystem.IsLinux(), "the loader's words are Linux's");
        var missing = Path.Combine(folder, "libnothing.so");
        Assert.StartsWith($"the window library cannot load: {missing}: cannot open shared object file", WindowCheck.LibraryProblem(missing));
    }
}
