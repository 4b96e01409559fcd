using System.Runtime.InteropServices;

namespace Quiverlight.Desktop;

/// <summary>
/// The calling thread's processor time and page faults so far (Linux), for the frame stats: a stage whose
/// wall time is far above its processor time waited for the processor; one with many minor faults was
/// touching memory the kernel had to map (new or given back pixels); one preempted lost the processor
/// to another thread.
/// </summary>
internal static partial class ThreadUsage
{
    private const int RUSAGE_THREAD = 1;
    private const int CLOCK_THREAD_CPUTIME_ID = 3;
    private static bool sMissing = !OperatingSystem.IsLinux();

    public readonly record struct Sample(long CpuUs, long MinorFaults, long Preempted)
    {
        public Sample Since(Sample before) => new(CpuUs - before.CpuUs, MinorFaults - before.MinorFaults, Preempted - before.Preempted);
    }

    public static Sample Now()
    {
        if (sMissing) return default;
        try
        {
            if (getrusage(RUSAGE_THREAD, out RUsage u) != 0) return default;
            // The usage's own processor times count whole scheduler ticks; the thread's clock is exact.
            long cpu = clock_gettime(CLOCK_THREAD_CPUTIME_ID, out TimeSpec t) == 0 ? t.Sec * 1_000_000 + t.Nsec / 1000 : 0;
            return new Sample(cpu, u.MinFlt, u.NivCsw);
        }
        catch (EntryPointNotFoundException) { sMissing = true; return default; }
        catch (DllNotFoundException) { sMissing = true; return default; }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct RUsage
    {
        public long UtimeSec, UtimeUsec, StimeSec, StimeUsec;
        public long MaxRss, IxRss, IdRss, IsRss, MinFlt, MajFlt, NSwap, InBlock, OuBlock, MsgSnd, MsgRcv, NSignals, NvCsw, NivCsw;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Sec, Nsec;
    }

    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int clock_gettime(int clock, out TimeSpec time);

    [LibraryImport("libc", EntryPoint = "getrusage")]
    private static partial int getrusage(int who, out RUsage usage);
}
