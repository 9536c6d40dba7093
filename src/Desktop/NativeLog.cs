using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Dunerush.Platform;
using Raylib_cs;

namespace Dunerush.Desktop;

/// <summary>
/// The native libraries' own messages go into the game's log, on the console only with --verbose:
/// Raylib's trace lines ("INFO: ...", "WARNING: AUDIO: ...") and, on Linux, ALSA's error lines,
/// which it otherwise prints straight to stderr (a machine without a sound card gets dozens while
/// the sound system looks for one). What matters to the player the game says itself, in one line.
/// </summary>
public static unsafe partial class NativeLog
{
    [ProcessWide("The window library reports to one callback for the whole process; it writes to the log of the world that opened the window.")]
    private static Log? target;

    /// <summary>From now on both libraries write into <paramref name="log"/>; idempotent.</summary>
    internal static void RouteTo(Log log)
    {
        var first = target is null;
        target = log;
        if (!first) return;
        Raylib.SetTraceLogCallback(&OnTrace);
        if (OperatingSystem.IsLinux()) QuietAlsa();
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnTrace(int level, sbyte* format, sbyte* args)
    {
        try
        {
            var text = Logging.GetLogMessage((IntPtr)format, (IntPtr)args);
            target?.Write("raylib " + (TraceLogLevel)level switch
            {
                TraceLogLevel.Fatal => "FATAL",
                TraceLogLevel.Error => "ERROR",
                TraceLogLevel.Warning => "WARNING",
                TraceLogLevel.Info => "INFO",
                _ => "DEBUG",
            } + ": " + text);
        }
        catch (Exception)
        {
            // A message that cannot be read is not worth unwinding into native code for.
        }
    }

    // ALSA's handler takes (file, line, function, err, fmt, ...). The arguments after fmt cannot be
    // read as a list here, so the line keeps fmt as it is, with the first argument put in when it
    // is the only one and a string or a number: the sixth argument, which arrives where a named
    // sixth one would on the 64-bit Linux calling conventions.
    private static void QuietAlsa()
    {
        try
        {
            snd_lib_error_set_handler(&OnAlsaError);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No ALSA on this system: nothing of it can print either.
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnAlsaError(sbyte* file, int line, sbyte* function, int error, sbyte* format, nint first)
    {
        try
        {
            var text = Marshal.PtrToStringUTF8((IntPtr)format) ?? "";
            text = FillOne(text, first);
            var where = $"{Marshal.PtrToStringUTF8((IntPtr)file)}:{line} {Marshal.PtrToStringUTF8((IntPtr)function)}";
            target?.Write($"ALSA {where}: {text}" + (error != 0 ? $" (error {error})" : ""));
        }
        catch (Exception)
        {
            // As above: never unwind into ALSA.
        }
    }

    /// <summary>The format with its one conversion (%s or %d) filled in; as it is when it has any other or more than one.</summary>
    public static string FillOne(string format, nint first)
    {
        var at = format.IndexOf('%');
        if (at < 0 || at + 1 >= format.Length || format.IndexOf('%', at + 2) >= 0) return format;
        var value = format[at + 1] switch
        {
            's' when first != 0 => Marshal.PtrToStringUTF8(first),
            'd' or 'i' => ((int)first).ToString(System.Globalization.CultureInfo.InvariantCulture),
            _ => null,
        };
        return value is null ? format : string.Concat(format.AsSpan(0, at), value, format.AsSpan(at + 2));
    }

    [LibraryImport("libasound.so.2")]
    private static partial int snd_lib_error_set_handler(delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, nint, void> handler);
}
