namespace Quiverlight.Engine.Timing;

/// <summary>Waits real seconds, counted in unscaled frame time (a time scale of 0 does not stop it).</summary>
public sealed class WaitForSecondsUnscaled : IWait
{
    private readonly float mSeconds;
    private double mUntil;

    public WaitForSecondsUnscaled(float seconds) { mSeconds = seconds; }

    public void Begin(FrameTime time) => mUntil = time.UnscaledTime + (double)mSeconds;
    public bool KeepWaiting(FrameTime time) => time.UnscaledTime < mUntil;
    public double ResumeAt(FrameTime time) => time.FrameStartRealtime + (mUntil - time.UnscaledTime);
}
