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
            long cpu = u.UtimeSec * 1_000_000 + u.UtimeUsec + u.StimeSec * 1_000_000 + u.StimeUsec;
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

    [LibraryImport("libc", EntryPoint = "getrusage")]
    private static partial int getrusage(int who, out RUsage usage);
}
