using System.Runtime.InteropServices;

namespace Quiverlight.Desktop;

/// <summary>
/// The Windows build is a windowed program, so it has no console of its own: started from a command prompt it
/// writes --help, --version and errors into that prompt's console. Output already redirected stays redirected.
/// </summary>
internal static partial class WindowsConsole
{
    private const int AttachParentProcess = -1;
    private const int StdOutputHandle = -11;

    public static void AttachToParent()
    {
        if (!OperatingSystem.IsWindows()) return;
        nint handle = GetStdHandle(StdOutputHandle);
        if (handle != 0 && handle != -1) return;
        AttachConsole(AttachParentProcess);
    }

    [LibraryImport("kernel32.dll")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool AttachConsole(int processId);

    [LibraryImport("kernel32.dll")]
    private static partial nint GetStdHandle(int stdHandle);
}
