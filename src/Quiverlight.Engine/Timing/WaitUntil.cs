namespace Quiverlight.Engine.Timing;

/// <summary>Waits until a condition holds; checked once per frame.</summary>
public sealed class WaitUntil : IWait
{
    private readonly Func<bool> mCondition;
    private readonly float mTimeoutSeconds = float.PositiveInfinity;
    private readonly bool mTimed;
    private double mStart;

    public WaitUntil(Func<bool> condition) { mCondition = condition; }

    /// <summary>
    /// Waits at most <paramref name="timeoutSeconds"/> of unscaled frame time for a condition on state that
    /// only the main thread changes (after input or a posted answer), so no frame needs to run for it
    /// until one of those or the timeout comes.
    /// </summary>
    public WaitUntil(Func<bool> condition, float timeoutSeconds)
    {
        mCondition = condition;
        mTimeoutSeconds = timeoutSeconds;
        mTimed = true;
    }

    public void Begin(FrameTime time) => mStart = time.UnscaledTime;
    public bool KeepWaiting(FrameTime time) => !mCondition() && !(mTimed && time.UnscaledTime - mStart >= mTimeoutSeconds);
    public double ResumeAt(FrameTime time)
        => mTimed ? time.FrameStartRealtime + (mTimeoutSeconds - (time.UnscaledTime - mStart)) : Wake.EveryFrame;
}
