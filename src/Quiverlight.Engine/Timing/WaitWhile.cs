namespace Quiverlight.Engine.Timing;

/// <summary>Waits while a condition holds; checked once per frame.</summary>
public sealed class WaitWhile : IWait
{
    private readonly Func<bool> mCondition;
    public WaitWhile(Func<bool> condition) { mCondition = condition; }
    public void Begin(FrameTime time) { }
    public bool KeepWaiting(FrameTime time) => mCondition();
}
