using System.Globalization;
using System.Runtime.InteropServices;

namespace Quiverlight.Desktop;

/// <summary>
/// The C library's heap on Linux. Pictures come and go in blocks of megabytes (a share card, a list's
/// kept pixels); glibc raises its threshold for mapping such blocks on their own each time one is freed,
/// so later ones are cut from the heap and their memory is seldom given back: the resident size then
/// creeps up over a long session. A fixed threshold keeps every large block mapped on its own.
/// Smaller blocks (sprites, text, shaping, the store) are freed into the heaps of the threads that made
/// them, and glibc gives back only the free end of a heap: the free pages in the middle of each thread's
/// heap stayed resident and added up to ~10 MB in a session. A trim every half minute returns them.
/// </summary>
internal static partial class NativeHeap
{
    private const int M_MMAP_THRESHOLD = -3;
    private const int ThresholdBytes = 128 * 1024;
    private static readonly TimeSpan TrimEvery = TimeSpan.FromSeconds(30);
    private static Timer? sTrim;
    private const long CollectAfterBytes = 2L << 20;

    public static void ReturnLargeBlocks()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { _ = mallopt(M_MMAP_THRESHOLD, ThresholdBytes); }
        // Another C library (musl) has no such settings.
        catch (EntryPointNotFoundException) { }
        catch (DllNotFoundException) { }
    }

    /// <summary>
    /// Starts the half-minute trim. Called off the main thread: the first timer starts the runtime's timer
    /// thread, about 5 ms.
    /// </summary>
    public static void StartTrimming()
    {
        if (!OperatingSystem.IsLinux()) return;
        // 0.5-1 ms on a pool thread; each heap's lock is held only while that heap is trimmed.
        var timer = new Timer(static _ => Trim(), null, TrimEvery, TrimEvery);
        if (Interlocked.CompareExchange(ref sTrim, timer, null) != null) timer.Dispose();
    }

    private static long sAllocatedAtCollect;
    private static volatile bool sPressesTimed;

    /// <summary>
    /// Set by the frame loop each frame. While presses are timed the tidy-up waits for a later turn: a
    /// collection stops the thread that reads and stamps input, and a trim holds heap locks the drawing needs.
    /// </summary>
    public static bool PressesTimed { get => sPressesTimed; set => sPressesTimed = value; }

    private static void Trim()
    {
        if (sPressesTimed) return;
        // The game allocates little and seldom, so the collector's first-generation budget (sized by the
        // processor's cache, tens of MB) can take many minutes to fill: meanwhile the garbage, and the native
        // pictures and buffers its finalizers would free, stay resident. A background collection stops the
        // game only for its short young-generation part (well under a millisecond for this heap).
        long allocated = GC.GetTotalAllocatedBytes();
        if (allocated - sAllocatedAtCollect >= CollectAfterBytes)
        {
            GC.Collect(2, GCCollectionMode.Forced, blocking: false, compacting: false);
            sAllocatedAtCollect = allocated;
        }
        try { _ = malloc_trim(0); }
        // Another C library: no trimming, and no timer left to try again.
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException) { sTrim?.Dispose(); }
    }

    /// <summary>
    /// Where native memory sits, for the memory line of the frame stats: Skia's picture and glyph caches,
    /// kept pictures' memory waiting for reuse, and the C heap (in use, free but kept, mapped on its own), in MB.
    /// </summary>
    public static string Describe()
    {
        string skia = string.Format(CultureInfo.InvariantCulture, "skia-cache-mb={0:0.0} skia-cache-limit-mb={1:0} font-cache-mb={2:0.0} font-cache-limit-mb={3:0} font-cache-glyphs={4} pixel-pool-mb={5:0.0}",
            SkiaSharp.SKGraphics.GetResourceCacheTotalBytesUsed() / 1048576.0, SkiaSharp.SKGraphics.GetResourceCacheTotalByteLimit() / 1048576.0,
            SkiaSharp.SKGraphics.GetFontCacheUsed() / 1048576.0, SkiaSharp.SKGraphics.GetFontCacheLimit() / 1048576.0,
            SkiaSharp.SKGraphics.GetFontCacheCountUsed(), Quiverlight.Engine.Rendering.PixelPool.Shared.FreeBytes / 1048576.0);
        if (!OperatingSystem.IsLinux()) return skia;
        try
        {
            MallInfo2 m = mallinfo2();
            return skia + string.Format(CultureInfo.InvariantCulture, " malloc-used-mb={0:0.0} malloc-free-mb={1:0.0} malloc-mapped-mb={2:0.0}",
                m.uordblks / 1048576.0, m.fordblks / 1048576.0, m.hblkhd / 1048576.0);
        }
        catch (EntryPointNotFoundException) { return skia; }
        catch (DllNotFoundException) { return skia; }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct MallInfo2
    {
        public nuint arena, ordblks, smblks, hblks, hblkhd, usmblks, fsmblks, uordblks, fordblks, keepcost;
    }

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int mallopt(int param, int value);

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int malloc_trim(nuint pad);

    [LibraryImport("libc", EntryPoint = "mallinfo2")]
    private static partial MallInfo2 mallinfo2();
}
