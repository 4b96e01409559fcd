namespace Quiverlight.Engine.Timing;

/// <summary>
/// Waits for one callback's answer, at most <c>timeoutSeconds</c> of unscaled frame time. Hand <see cref="Take"/>
/// to the request as its callback; after the wait, <see cref="Arrived"/> says whether it answered in time. An
/// answer that comes after the timeout is ignored. The answer is taken on the main thread (posted through
/// <see cref="MainThreadQueue"/>, which wakes a sleeping host), so between the two nothing is polled.
/// </summary>
public sealed class WaitForAnswer<T> : IWait where T : class
{
    private readonly float mTimeoutSeconds;
    private double mStart;
    private bool mTimedOut;

    public WaitForAnswer(float timeoutSeconds) { mTimeoutSeconds = timeoutSeconds; }

    public T? Value { get; private set; }
    public bool Arrived { get; private set; }

    public void Take(T value)
    {
        if (Arrived || mTimedOut) return;
        Arrived = true;
        Value = value;
    }

    public void Begin(FrameTime time) => mStart = time.UnscaledTime;

    public bool KeepWaiting(FrameTime time)
    {
        if (Arrived) return false;
        if (time.UnscaledTime - mStart < mTimeoutSeconds) return true;
        mTimedOut = true;
        return false;
    }

    public double ResumeAt(FrameTime time)
        => Arrived ? Wake.EveryFrame : time.FrameStartRealtime + (mTimeoutSeconds - (time.UnscaledTime - mStart));
}
