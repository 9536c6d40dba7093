using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.CompilerServices;
using Dunerush.Gameplay;

namespace Dunerush.Desktop;

/// <summary>
/// Work the start screen needs that does not need the window, started on other cores while the
/// window and its font open on the main thread: the start screen's music is synthesised, and the
/// game's code is compiled, so the first scene finds it ready. Neither changes
/// anything the game does: the tune is the same pure function of nothing, and compiling ahead
/// runs no code (no static constructor either).
/// </summary>
internal static class StartupWarmUp
{
    public static void Begin()
    {
        // The start screen's music source is given its clip when the screens are built, sound or none.
        ThreadPool.UnsafeQueueUserWorkItem(static _ => _ = GameSounds.BackgroundTune, null);
#if !READY_TO_RUN
        // The game's code, which the boot scene runs to build the screens before the first frame.
        // The engine's is left to compile as it is met: compiling all of it ahead held some 10 MB
        // more for no start measurably sooner.
        ThreadPool.UnsafeQueueUserWorkItem(static a => Compile(a), typeof(BootScene).Assembly, preferLocal: false);
#endif
    }

    // Every method of the assembly by its row in the method table, without reflection's method
    // objects, which would stay cached for the whole run. The game's and the engine's assemblies
    // are never trimmed, so their tokens are their own (and release builds skip this altogether).
    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "The game's and the engine's assemblies are not trimmed.")]
    private static void Compile(Assembly assembly)
    {
        var module = assembly.ManifestModule.ModuleHandle;
        for (var row = 1; ; row++)
        {
            RuntimeMethodHandle method;
            try
            {
                method = module.ResolveMethodHandle(MethodTable | row);
            }
            catch (ArgumentOutOfRangeException)
            {
                return; // past the last method
            }
            catch (Exception e) when (e is ArgumentException or TypeLoadException or BadImageFormatException or MissingMethodException)
            {
                continue;
            }
            Prepare(method);
        }
    }

    private const int MethodTable = 0x06000000;

    private static void Prepare(RuntimeMethodHandle method)
    {
        try
        {
            RuntimeHelpers.PrepareMethod(method);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or NotSupportedException or BadImageFormatException or TypeLoadException)
        {
            // A method the runtime will not compile ahead (an interop stub, say): it compiles when first called.
        }
    }
}
