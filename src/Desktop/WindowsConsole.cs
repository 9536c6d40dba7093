using System.Runtime.InteropServices;

namespace Dunerush.Desktop;

/// <summary>
/// The Windows build is a window program, so double-clicking it opens no console beside the game.
/// Started from a terminal, it writes its help, refusals and errors into that terminal instead.
/// </summary>
internal static partial class WindowsConsole
{
    private const int ParentProcess = -1;

    public static void AttachToParent()
    {
        if (OperatingSystem.IsWindows()) AttachConsole(ParentProcess);
    }

    [LibraryImport("kernel32.dll", SetLastError = true)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool AttachConsole(int processId);
}
