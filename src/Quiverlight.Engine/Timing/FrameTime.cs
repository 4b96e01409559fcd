namespace Quiverlight.Engine.Timing;

/// <summary>
/// The frame clock. <see cref="Time"/> is the scaled time at the start of the current frame, the same for
/// everything that runs within the frame; the deltas are the length of the previous frame.
/// </summary>
public sealed class FrameTime
{
    private readonly IRealtimeClock mClock;
    private double mScaledTime;
    private double mUnscaledTime;
    private double mLastFrameStart = double.NaN;
    private double mStartRealtime = double.NaN;

    public FrameTime(IRealtimeClock clock) { mClock = clock; }

    /// <summary>Scaled seconds at the start of this frame (single precision, as games read it).</summary>
    public float Time => (float)mScaledTime;
    /// <summary>The same in double precision.</summary>
    public double TimeAsDouble => mScaledTime;
    public float DeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    public float UnscaledTime => (float)mUnscaledTime;
    public float TimeScale { get; set; } = 1f;
    public int FrameCount { get; private set; }
    /// <summary>Real-time clock seconds at the start of this frame.</summary>
    public double FrameStartRealtime { get; private set; }

    /// <summary>The real-time clock now (double seconds, not frozen within a frame).</summary>
    public double Realtime => mClock.Now;

    /// <summary>Real seconds since the first frame.</summary>
    public double RealtimeSinceStartup => double.IsNaN(mStartRealtime) ? 0 : mClock.Now - mStartRealtime;

    internal void BeginFrame()
    {
        double now = mClock.Now;
        double delta = 0;
        if (double.IsNaN(mLastFrameStart)) mStartRealtime = now;
        else delta = Math.Max(0, now - mLastFrameStart);
        mLastFrameStart = now;
        FrameStartRealtime = now;
        UnscaledDeltaTime = (float)delta;
        DeltaTime = (float)(delta * TimeScale);
        // Summed in double: rounding each delta to single precision first makes 12 frames at 60 per second
        // read 199 ms at some uptimes.
        mScaledTime += delta * TimeScale;
        mUnscaledTime += delta;
        FrameCount++;
    }
}
