using System.Globalization;

namespace Quiverlight.Desktop;

/// <summary>
/// Where a drawn frame's time goes, printed to standard error when QUIVERLIGHT_FRAME_STATS is set. The
/// stages are timed where they run: the update (tick) and the handing over on the main thread, the
/// drawing on the render worker, the upload and the present on the main thread; the frame is the main
/// thread's whole time from the start of the tick to the present.
/// <c>QUIVERLIGHT_FRAME_STATS=1</c> draws every frame and prints the medians of every 120 drawn frames;
/// <c>QUIVERLIGHT_FRAME_STATS=worst</c> draws only changed frames, as the game does, and prints once a
/// second the slowest frame of that second with the wall-clock time, for probes that drive the game, and
/// each frame over 4 ms with its number, and with what its tick and drawing had of their threads (processor
/// time, page faults, preemptions: a stage far slower than its processor time waited; one with hundreds of
/// faults wrote memory the kernel had to map first);
/// <c>QUIVERLIGHT_FRAME_STATS=changed</c> draws only changed frames too and prints the medians of every 120
/// of them (what a frame a player causes costs: a hover, a focus move, a caret blink).
/// </summary>
internal sealed class FrameStageTimes
{
    private const int Window = 120;
    private readonly double[] mTick = new double[Window];
    private readonly double[] mRender = new double[Window];
    private readonly double[] mHandoff = new double[Window];
    private readonly double[] mUpload = new double[Window];
    private readonly double[] mPresent = new double[Window];
    private readonly double[] mFrame = new double[Window];
    private readonly double[] mSorted = new double[Window];
    private int mCount;
    private long mUnchanged;
    private int mPartFrames;
    private double mWorstInWindow;

    // The slowest frame of the current second, for the "worst" mode.
    private long mSecond = -1;
    private double mWorstFrame, mWorstTick, mWorstRender, mWorstHandoff, mWorstUpload, mWorstPresent;
    // Compiling on the main thread from the tick's start to the present, and in the whole process (the render
    // worker and the tiering thread too): a frame that is slow only the first time is often the JIT's.
    private double mWorstJitMain, mWorstJitAll;
    private TimeSpan mJitMainSeen, mJitAllSeen;
    private int mDrawnInSecond;
    private long mDrawnFrames;
    // The budget of a frame: one longer shows on a line of its own.
    private const double SlowFrameMs = 4;

    private FrameStageTimes(bool everyFrame, bool medians) { DrawsEveryFrame = everyFrame; mMedians = medians; }

    // Whether the medians of every 120 drawn frames are printed (else each second's slowest frame).
    private readonly bool mMedians;

    /// <summary>Whether every frame is drawn, changed or not (the medians mode).</summary>
    public bool DrawsEveryFrame { get; }

    public static FrameStageTimes? FromEnvironment() => Environment.GetEnvironmentVariable("QUIVERLIGHT_FRAME_STATS") switch
    {
        "1" => new FrameStageTimes(everyFrame: true, medians: true),
        "changed" => new FrameStageTimes(everyFrame: false, medians: true),
        "worst" => new FrameStageTimes(everyFrame: false, medians: false),
        _ => null,
    };

    public void Unchanged() => mUnchanged++;

    private ThreadUsage.Sample mTickUsage, mDrawUsage;

    /// <summary>Whether the host should sample its threads' usage each frame (only slow-frame lines print it).</summary>
    public bool TracksThreadUsage => !mMedians;

    /// <summary>What the next drawn frame's tick and drawing used of their threads (processor time, faults, preemptions).</summary>
    public void Used(ThreadUsage.Sample tick, ThreadUsage.Sample draw) => (mTickUsage, mDrawUsage) = (tick, draw);

    /// <summary>A frame's tick begins: what was compiled before it (while waiting, or in work done ahead) is not this frame's.</summary>
    public void TickStarting()
    {
        if (mMedians) return;
        mJitMainSeen = System.Runtime.JitInfo.GetCompilationTime(currentThread: true);
        mJitAllSeen = System.Runtime.JitInfo.GetCompilationTime();
    }

    /// <summary>
    /// One drawn frame, in SDL nanosecond ticks: the tick's start and end on the main thread, the drawing's
    /// start and end on the worker, and on the main thread the moment it saw the drawing done, the end of
    /// the upload and the end of the present; <paramref name="inPart"/>: only the changed places were drawn.
    /// </summary>
    public void Drawn(ulong tickStart, ulong tickEnd, ulong drawStart, ulong drawEnd, ulong drawSeen, ulong uploaded, ulong presented, bool inPart = false)
    {
        if (inPart) mPartFrames++;
        double tick = Ms(tickStart, tickEnd), render = Ms(drawStart, drawEnd);
        // From handing the frame over to seeing it done, less the drawing itself: the cost of the handover.
        double handoff = Math.Max(0, Ms(tickEnd, drawSeen) - render);
        double upload = Ms(drawSeen, uploaded), present = Ms(uploaded, presented), frame = Ms(tickStart, presented);
        TimeSpan jitMain = System.Runtime.JitInfo.GetCompilationTime(currentThread: true), jitAll = System.Runtime.JitInfo.GetCompilationTime();
        double jitMainMs = (jitMain - mJitMainSeen).TotalMilliseconds, jitAllMs = (jitAll - mJitAllSeen).TotalMilliseconds;
        if (mMedians) Window120(tick, render, handoff, upload, present, frame);
        else Worst(tick, render, handoff, upload, present, frame, jitMainMs, jitAllMs);
    }

    private static double Ms(ulong from, ulong to) => to > from ? (to - from) / 1e6 : 0;

    private void Window120(double tick, double render, double handoff, double upload, double present, double frame)
    {
        mTick[mCount] = tick;
        mRender[mCount] = render;
        mHandoff[mCount] = handoff;
        mUpload[mCount] = upload;
        mPresent[mCount] = present;
        mFrame[mCount] = frame;
        mWorstInWindow = Math.Max(mWorstInWindow, frame);
        if (++mCount < Window) return;
        var inv = CultureInfo.InvariantCulture;
        Console.Error.WriteLine(string.Format(inv,
            "frame-stages render-ms={0:0.000} upload-ms={1:0.000} present-ms={2:0.000} tick-ms={3:0.000} handoff-ms={4:0.000} frame-ms={5:0.000} worst-frame-ms={6:0.000} (medians of {7} drawn frames, {9} of them in part; {8} unchanged frames not drawn)",
            Median(mRender), Median(mUpload), Median(mPresent), Median(mTick), Median(mHandoff), Median(mFrame), mWorstInWindow, Window, mUnchanged, mPartFrames));
        mCount = 0;
        mPartFrames = 0;
        mUnchanged = 0;
        mWorstInWindow = 0;
    }

    private void Worst(double tick, double render, double handoff, double upload, double present, double frame, double jitMain, double jitAll)
    {
        double now = (DateTime.UtcNow - DateTime.UnixEpoch).TotalSeconds;
        long second = (long)Math.Floor(now);
        if (second != mSecond) Flush(second);
        mDrawnInSecond++;
        mDrawnFrames++;
        // Each frame over budget on its own line, numbered: the first frames of a process and of a screen show here.
        if (frame > SlowFrameMs)
            Console.Error.WriteLine(string.Format(CultureInfo.InvariantCulture,
                "frame-slow t={0:0.000} n={1} frame-ms={2:0.000} tick-ms={3:0.000} render-ms={4:0.000} handoff-ms={5:0.000} upload-ms={6:0.000} present-ms={7:0.000} jit-main-ms={8:0.000} jit-all-ms={9:0.000} tick-cpu-ms={10:0.000} tick-faults={11} tick-preempted={12} render-cpu-ms={13:0.000} render-faults={14} render-preempted={15}",
                now, mDrawnFrames, frame, tick, render, handoff, upload, present, jitMain, jitAll,
                mTickUsage.CpuUs / 1000.0, mTickUsage.MinorFaults, mTickUsage.Preempted, mDrawUsage.CpuUs / 1000.0, mDrawUsage.MinorFaults, mDrawUsage.Preempted));
        if (frame <= mWorstFrame) return;
        (mWorstFrame, mWorstTick, mWorstRender, mWorstHandoff, mWorstUpload, mWorstPresent) = (frame, tick, render, handoff, upload, present);
        (mWorstJitMain, mWorstJitAll) = (jitMain, jitAll);
    }

    private long mMemorySecond;

    /// <summary>
    /// Once per frame, drawn or not: in the "worst" mode, ends a second that passed without drawing and
    /// every 10 s prints the memory (resident, managed heap, gen-2 collections, Skia's caches, the C heap).
    /// </summary>
    public void Poll()
    {
        if (mMedians) return;
        long second = (long)Math.Floor((DateTime.UtcNow - DateTime.UnixEpoch).TotalSeconds);
        if (second != mSecond) Flush(second);
        if (second - mMemorySecond < 10) return;
        mMemorySecond = second;
        var info = GC.GetGCMemoryInfo();
        Console.Error.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "memory t={0} rss-mb={1:0.0} gc-heap-mb={2:0.0} gc-committed-mb={3:0.0} gen2={4} gen0={5} gen1={6} {7}",
            second, Environment.WorkingSet / 1048576.0, GC.GetTotalMemory(false) / 1048576.0, info.TotalCommittedBytes / 1048576.0, GC.CollectionCount(2),
            GC.CollectionCount(0), GC.CollectionCount(1), NativeHeap.Describe()));
    }

    /// <summary>Prints the second that ended (when a frame was drawn in it) and starts <paramref name="next"/>.</summary>
    public void Flush(long next = -1)
    {
        if (mSecond >= 0 && mDrawnInSecond > 0)
            Console.Error.WriteLine(string.Format(CultureInfo.InvariantCulture,
                "frame-worst t={0} frame-ms={1:0.000} tick-ms={2:0.000} render-ms={3:0.000} handoff-ms={4:0.000} upload-ms={5:0.000} present-ms={6:0.000} drawn={7} jit-main-ms={8:0.000} jit-all-ms={9:0.000}",
                mSecond, mWorstFrame, mWorstTick, mWorstRender, mWorstHandoff, mWorstUpload, mWorstPresent, mDrawnInSecond, mWorstJitMain, mWorstJitAll));
        mSecond = next;
        mDrawnInSecond = 0;
        mWorstFrame = 0;
    }

    private double Median(double[] values)
    {
        Array.Copy(values, mSorted, Window);
        Array.Sort(mSorted);
        return mSorted[Window / 2];
    }
}
