using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.CompilerServices;
using Dunerush.Gameplay;
using Dunerush.Platform;

namespace Dunerush.Desktop;

/// <summary>
/// Work the start screen needs that does not need the window, started on other cores while the
/// window and its font open on the main thread: the start screen's music is synthesised, and the
/// game's and the engine's code is compiled, so the first scene finds it ready. Neither changes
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
        // The game's code first: the boot scene builds the screens with it before the first frame.
        foreach (var assembly in (Assembly[])[typeof(BootScene).Assembly, typeof(World).Assembly])
            ThreadPool.UnsafeQueueUserWorkItem(static a => Compile(a), assembly, preferLocal: false);
#endif
    }

    // Release builds trim only the runtime's own libraries: the game's and the engine's are kept whole.
    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "The game's and the engine's assemblies are not trimmed.")]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "The game's and the engine's assemblies are not trimmed.")]
    [UnconditionalSuppressMessage("Trimming", "IL2065", Justification = "The game's and the engine's assemblies are not trimmed.")]
    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = "The game's and the engine's assemblies are not trimmed.")]
    private static void Compile(Assembly assembly)
    {
        Type[] types;
        try
        {
            types = assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            types = e.Types.OfType<Type>().ToArray();
        }
        foreach (var type in types)
        {
            if (type.ContainsGenericParameters) continue;
            foreach (var method in type.GetMethods(BindingFlags.DeclaredOnly | BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic))
            {
                if (method.IsAbstract || method.ContainsGenericParameters) continue;
                Prepare(method.MethodHandle);
            }
            foreach (var constructor in type.GetConstructors(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
                Prepare(constructor.MethodHandle);
        }
    }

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
