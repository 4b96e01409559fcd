using System.Runtime.InteropServices;

namespace Quiverlight.Desktop;

/// <summary>
/// The C library's heap on Linux. Pictures come and go in blocks of megabytes (a share card, a list's
/// kept pixels); glibc raises its threshold for mapping such blocks on their own each time one is freed,
/// so later ones are cut from the heap and their memory is seldom given back: the resident size then
/// creeps up over a long session. A fixed threshold keeps every large block mapped on its own.
/// </summary>
internal static partial class NativeHeap
{
    private const int M_MMAP_THRESHOLD = -3;
    private const int ThresholdBytes = 128 * 1024;

    public static void ReturnLargeBlocks()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { _ = mallopt(M_MMAP_THRESHOLD, ThresholdBytes); }
        // Another C library (musl) has no such setting.
        catch (EntryPointNotFoundException) { }
        catch (DllNotFoundException) { }
    }

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int mallopt(int param, int value);
}
