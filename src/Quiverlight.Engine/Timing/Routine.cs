using System.Collections;
using Quiverlight.Engine.Nodes;

namespace Quiverlight.Engine.Timing;

/// <summary>
/// A body of work that waits across frames. It yields null to wait one frame, an <see cref="IWait"/> to
/// wait for time or a condition, another IEnumerator to run it to its end first, or a running
/// <see cref="Routine"/> to wait for that one.
/// </summary>
public sealed class Routine
{
    private readonly Stack<IEnumerator> mStack = new();
    private IWait? mWait;
    private Routine? mWaitFor;

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        mStack.Push(body);
    }

    public Component Owner { get; }
    public bool IsRunning { get; private set; } = true;
    internal bool mStartedThisFrame = true;

    internal void Stop()
    {
        IsRunning = false;
        mStack.Clear();
        mWait = null;
        mWaitFor = null;
    }

    /// <summary>When the routine next needs a frame: what it waits for says, a frame or another routine needs the next one.</summary>
    internal double ResumeAt(FrameTime time) => mWait != null && mWaitFor == null ? mWait.ResumeAt(time) : Wake.EveryFrame;

    /// <summary>Advances the routine as far as it goes this frame.</summary>
    internal void Step(FrameTime time)
    {
        if (!IsRunning) return;
        if (mWait != null)
        {
            if (mWait.KeepWaiting(time)) return;
            mWait = null;
        }
        if (mWaitFor != null)
        {
            if (mWaitFor.IsRunning) return;
            mWaitFor = null;
        }
        while (IsRunning && mStack.Count > 0)
        {
            var top = mStack.Peek();
            bool more = top.MoveNext();
            // The body may have stopped its own routine (or its owner) while it ran.
            if (!IsRunning) return;
            if (!more)
            {
                mStack.Pop();
                continue;
            }
            switch (top.Current)
            {
                case null:
                    return;
                case IWait wait:
                    wait.Begin(time);
                    // A wait that is already over still costs the frame, as a yield always does.
                    mWait = wait;
                    return;
                case IEnumerator nested:
                    mStack.Push(nested);
                    continue;
                case Routine other:
                    if (!other.IsRunning) continue;
                    mWaitFor = other;
                    return;
                default:
                    return;
            }
        }
        if (mStack.Count == 0) IsRunning = false;
    }
}
