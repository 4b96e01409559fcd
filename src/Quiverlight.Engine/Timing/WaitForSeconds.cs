namespace Quiverlight.Engine.Timing;

/// <summary>Waits scaled seconds of the frame clock; the routine resumes in the first frame at or past the end.</summary>
public sealed class WaitForSeconds : IWait
{
    private readonly float mSeconds;
    private double mUntil;

    public WaitForSeconds(float seconds) { mSeconds = seconds; }

    public void Begin(FrameTime time) => mUntil = time.TimeAsDouble + mSeconds;
    public bool KeepWaiting(FrameTime time) => time.TimeAsDouble < mUntil;
    public double ResumeAt(FrameTime time) => time.TimeScale > 0
        ? time.FrameStartRealtime + (mUntil - time.TimeAsDouble) / time.TimeScale
        : Wake.OnInput;
}
