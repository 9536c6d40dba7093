using System.Runtime.InteropServices;
using Dunerush.Platform;

namespace Dunerush.Desktop;

/// <summary>
/// Finds out, before the window library starts, whether a window can open here: the library opens
/// a window with an OpenGL 3.3 context and falls over inside itself (a segmentation fault) when
/// there is no display or no such context, so those are asked first. On Linux: a display (X11 or
/// Wayland) is named, the window library and what it needs of the system load, and an X11 display
/// makes an OpenGL 3.3 core context. Windows and macOS always have a display and OpenGL 3.3 on the
/// systems the game supports; there only the library's load is tried.
/// </summary>
public static class WindowCheck
{
    /// <summary>The library the window comes from, as Raylib-cs names it.</summary>
    public const string LibraryName = "raylib";

    /// <summary>
    /// Why no window can open, in words for one line, or null when it can.
    /// <paramref name="library"/> is a path to load in place of the shipped window library (tests).
    /// </summary>
    public static string? Problem(Func<string, string?> environment, string? library = null)
    {
        string? display = null;
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        {
            display = environment("DISPLAY");
            if (string.IsNullOrEmpty(display) && string.IsNullOrEmpty(environment("WAYLAND_DISPLAY")))
                return "there is no display to open the window on: neither DISPLAY (X11) nor WAYLAND_DISPLAY (Wayland) is set (--headless plays without one)";
        }
        if (LibraryProblem(library) is { } cannotLoad) return cannotLoad;
        return OperatingSystem.IsLinux() && !string.IsNullOrEmpty(display) ? X11Problem(display) : null;
    }

    /// <summary>Why the window library cannot load, naming the system library or version it lacks; null when it loads.</summary>
    public static string? LibraryProblem(string? library)
    {
        try
        {
            if (library is null) NativeLibrary.Load(LibraryName, typeof(Raylib_cs.Raylib).Assembly, null);
            else NativeLibrary.Load(library);
            return null;
        }
        catch (DllNotFoundException e)
        {
            return "the window library cannot load: " + Cause(e.Message);
        }
        catch (BadImageFormatException e)
        {
            return "the window library cannot load: " + e.Message.TrimEnd('.');
        }
    }

    // The loader lists every place it tried; the line that names a missing version or library says why.
    internal static string Cause(string message)
    {
        var lines = message.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        var versioned = Array.Find(lines, l => l.Contains("version `", StringComparison.Ordinal));
        if (versioned is not null)
        {
            var at = versioned.IndexOf("version `", StringComparison.Ordinal) + 9;
            var end = versioned.IndexOf('\'', at);
            var needed = end > at ? versioned[at..end] : "";
            var have = OperatingSystem.IsLinux() && needed.StartsWith("GLIBC_", StringComparison.Ordinal) && LibcVersion() is { } v ? $", and this system has glibc {v}" : "";
            var what = needed.StartsWith("GLIBC_", StringComparison.Ordinal) ? $"it needs glibc {needed[6..]} or later{have}" : $"it needs {needed}";
            return $"{what} ({versioned.TrimEnd('.')})";
        }
        var missing = Array.Find(lines, l => l.Contains("cannot open shared object file", StringComparison.Ordinal) && l.Contains(':') && !l.StartsWith(LibraryName, StringComparison.Ordinal))
            ?? Array.Find(lines, l => l.StartsWith('/') && l.Contains(':'));
        return (missing ?? lines.FirstOrDefault() ?? "it was not found").TrimEnd('.');
    }

    private static string? LibcVersion()
    {
        try
        {
            return Marshal.PtrToStringUTF8(GnuLibcVersion());
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Why an X11 display opens no OpenGL 3.3 core context, or null when it does.</summary>
    internal static string? X11Problem(string display)
    {
        IntPtr x = IntPtr.Zero;
        try
        {
            x = XOpenDisplay(IntPtr.Zero);
            if (x == IntPtr.Zero) return $"the display {display} cannot be opened: no X server answers there, or it refuses this program";
            return GlProblem(x);
        }
        catch (DllNotFoundException e)
        {
            return "the window needs a system library that is not installed: " + Cause(e.Message);
        }
        catch (EntryPointNotFoundException e)
        {
            return "the system's X11 or OpenGL library is too old: " + e.Message.TrimEnd('.');
        }
        finally
        {
            if (x != IntPtr.Zero) XCloseDisplay(x);
        }
    }

    private const string NeedsGl = "OpenGL 3.3 or later, which the display's driver does not offer";

    // An X error (a context the driver cannot make) would end the process in the default handler; it is counted instead.
    [ProcessWide("X errors the window check's probe caught, counted by the X error handler the process installs once.")]
    private static int xErrors;
    private static readonly XErrorHandler countErrors = (_, _) =>
    {
        xErrors++;
        return 0;
    };

    private static string? GlProblem(IntPtr x)
    {
        if (!GlxQueryVersion(x, out var major, out var minor)) return $"the game needs {NeedsGl}: the display has no OpenGL (GLX) at all";
        if (major < 1 || major == 1 && minor < 3) return $"the game needs {NeedsGl}: the display has GLX {major}.{minor}";
        int[] wanted = [GlxRenderType, GlxRgbaBit, GlxDrawableType, GlxWindowBit, GlxDoubleBuffer, 1, 0];
        var configs = GlxChooseFbConfig(x, XDefaultScreen(x), wanted, out var count);
        if (configs == IntPtr.Zero || count < 1) return $"the game needs {NeedsGl}: the display has no frame buffer for OpenGL";
        try
        {
            var create = GlxGetProcAddress("glXCreateContextAttribsARB");
            if (create == IntPtr.Zero) return $"the game needs {NeedsGl}: the driver cannot make a context of a chosen version";
            var make = Marshal.GetDelegateForFunctionPointer<CreateContextAttribs>(create);
            int[] attributes = [ContextMajor, 3, ContextMinor, 3, ContextProfile, CoreProfile, 0];
            xErrors = 0;
            var previous = XSetErrorHandler(countErrors);
            IntPtr context;
            try
            {
                context = make(x, Marshal.ReadIntPtr(configs), IntPtr.Zero, true, attributes);
                XSync(x, false);
            }
            finally
            {
                XRestoreErrorHandler(previous);
            }
            if (context == IntPtr.Zero || xErrors > 0)
            {
                if (context != IntPtr.Zero) GlxDestroyContext(x, context);
                return $"the game needs {NeedsGl}";
            }
            GlxDestroyContext(x, context);
            return null;
        }
        finally
        {
            XFree(configs);
        }
    }

    private const int GlxRenderType = 0x8011, GlxRgbaBit = 1, GlxDrawableType = 0x8010, GlxWindowBit = 1, GlxDoubleBuffer = 5;
    private const int ContextMajor = 0x2091, ContextMinor = 0x2092, ContextProfile = 0x9126, CoreProfile = 1;

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int XErrorHandler(IntPtr display, IntPtr error);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate IntPtr CreateContextAttribs(IntPtr display, IntPtr config, IntPtr share, [MarshalAs(UnmanagedType.I1)] bool direct, int[] attributes);

#pragma warning disable SYSLIB1054 // The source-generated form needs unsafe code; these few calls run once at start.
    [DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay(IntPtr name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);

    [DllImport("libX11.so.6")]
    private static extern int XDefaultScreen(IntPtr display);

    [DllImport("libX11.so.6")]
    private static extern int XSync(IntPtr display, [MarshalAs(UnmanagedType.Bool)] bool discard);

    [DllImport("libX11.so.6")]
    private static extern int XFree(IntPtr data);

    [DllImport("libX11.so.6")]
    private static extern IntPtr XSetErrorHandler(XErrorHandler handler);

    [DllImport("libX11.so.6", EntryPoint = "XSetErrorHandler")]
    private static extern IntPtr XRestoreErrorHandler(IntPtr handler);

    [DllImport("libGL.so.1", EntryPoint = "glXQueryVersion")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static extern bool GlxQueryVersion(IntPtr display, out int major, out int minor);

    [DllImport("libGL.so.1", EntryPoint = "glXChooseFBConfig")]
    private static extern IntPtr GlxChooseFbConfig(IntPtr display, int screen, int[] attributes, out int count);

    [DllImport("libGL.so.1", EntryPoint = "glXGetProcAddressARB")]
    private static extern IntPtr GlxGetProcAddress([MarshalAs(UnmanagedType.LPUTF8Str)] string name);

    [DllImport("libGL.so.1", EntryPoint = "glXDestroyContext")]
    private static extern void GlxDestroyContext(IntPtr display, IntPtr context);

    [DllImport("libc", EntryPoint = "gnu_get_libc_version")]
    private static extern IntPtr GnuLibcVersion();
#pragma warning restore SYSLIB1054
}
