namespace Quiverlight.Engine.Timing;

/// <summary>Something a routine yields to pause until <see cref="KeepWaiting"/> turns false.</summary>
public interface IWait
{
    /// <summary>Called when the routine yields this wait, at that frame's time.</summary>
    void Begin(FrameTime time);
    /// <summary>Checked once per frame; the routine resumes in the first frame where it is false.</summary>
    bool KeepWaiting(FrameTime time);
    /// <summary>
    /// The real time at which <see cref="KeepWaiting"/> may next turn false when no input and no posted
    /// answer arrives (see <see cref="Wake"/>); a condition that can change at any moment checks every frame.
    /// </summary>
    double ResumeAt(FrameTime time) => Wake.EveryFrame;
}
