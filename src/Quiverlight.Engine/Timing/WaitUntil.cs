namespace Quiverlight.Engine.Timing;

/// <summary>Waits until a condition holds; checked once per frame.</summary>
public sealed class WaitUntil : IWait
{
    private readonly Func<bool> mCondition;
    public WaitUntil(Func<bool> condition) { mCondition = condition; }
    public void Begin(FrameTime time) { }
    public bool KeepWaiting(FrameTime time) => !mCondition();
}
