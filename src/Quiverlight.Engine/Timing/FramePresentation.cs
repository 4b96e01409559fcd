namespace Quiverlight.Engine.Timing;

/// <summary>
/// When each frame's picture reached the screen, on the real-time clock (the clock input events are stamped
/// on). Frame numbers are <see cref="FrameTime.FrameCount"/> of the tick that built the picture. The host
/// reports every frame it presents, and every frame it leaves out because its picture equals the one on
/// screen; a frame it reports nothing for (minimised window) was never seen.
/// </summary>
public sealed class FramePresentation
{
    /// <summary>How many recent frames can be asked about (about 17 s at 60 frames per second).</summary>
    public const int HistoryLength = 1024;

    private readonly int[] mFrame = new int[HistoryLength];
    private readonly double[] mShownAt = new double[HistoryLength];

    /// <summary>The last frame the host reported (presented or unchanged); 0 before the first.</summary>
    public int LastReportedFrame { get; private set; }

    /// <summary>The last frame actually presented; 0 before the first.</summary>
    public int LastPresentedFrame { get; private set; }

    /// <summary>Real-time clock seconds at which <see cref="LastPresentedFrame"/> was presented; NaN before the first.</summary>
    public double LastPresentedAt { get; private set; } = double.NaN;

    /// <summary>Whether the host reports presentation at all (a headless run does not).</summary>
    public bool HasReports => LastReportedFrame > 0;

    /// <summary>The host presented the picture of <paramref name="frame"/> at <paramref name="realtime"/>.</summary>
    public void Presented(int frame, double realtime)
    {
        LastPresentedFrame = frame;
        LastPresentedAt = realtime;
        Record(frame, realtime);
    }

    /// <summary>
    /// The host did not present <paramref name="frame"/> because its picture equals the one on screen, so
    /// what it shows has been visible since the last present.
    /// </summary>
    public void Unchanged(int frame)
    {
        if (LastPresentedFrame == 0) return;
        Record(frame, LastPresentedAt);
    }

    private void Record(int frame, double shownAt)
    {
        if (frame <= 0) return;
        int slot = frame % HistoryLength;
        mFrame[slot] = frame;
        mShownAt[slot] = shownAt;
        if (frame > LastReportedFrame) LastReportedFrame = frame;
    }

    /// <summary>
    /// The moment what <paramref name="frame"/> drew was first on the screen: its own present, the earlier
    /// present it was identical to, or, when the window skipped it, the present of the next frame shown.
    /// False while that has not happened yet or when the frame is too old to be remembered.
    /// </summary>
    public bool TryGetShownAt(int frame, out double realtime)
    {
        realtime = double.NaN;
        if (frame <= 0 || frame <= LastReportedFrame - HistoryLength) return false;
        for (int f = frame; f <= LastReportedFrame; f++)
        {
            int slot = f % HistoryLength;
            if (mFrame[slot] != f) continue;
            realtime = mShownAt[slot];
            return true;
        }
        return false;
    }
}
