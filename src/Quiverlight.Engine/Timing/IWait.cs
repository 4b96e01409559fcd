namespace Quiverlight.Engine.Timing;

/// <summary>Something a routine yields to pause until <see cref="KeepWaiting"/> turns false.</summary>
public interface IWait
{
    /// <summary>Called when the routine yields this wait, at that frame's time.</summary>
    void Begin(FrameTime time);
    /// <summary>Checked once per frame; the routine resumes in the first frame where it is false.</summary>
    bool KeepWaiting(FrameTime time);
}
