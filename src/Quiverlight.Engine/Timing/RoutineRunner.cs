using System.Collections;
using Quiverlight.Engine.Nodes;

namespace Quiverlight.Engine.Timing;

/// <summary>Runs every routine once per frame, in the order they were started.</summary>
public sealed class RoutineRunner
{
    private readonly List<Routine> mRoutines = new();
    private readonly FrameTime mTime;

    public RoutineRunner(FrameTime time) { mTime = time; }

    public int Count => mRoutines.Count;

    internal Routine Start(Component owner, IEnumerator body)
    {
        var r = new Routine(owner, body);
        mRoutines.Add(r);
        // Like a call: the body runs up to its first yield at once.
        StepSafely(r);
        return r;
    }

    /// <summary>A routine that throws is reported and ends; the rest of the frame goes on.</summary>
    private void StepSafely(Routine r)
    {
        try { r.Step(mTime); }
        catch (Exception e)
        {
            r.Stop();
            EngineLog.Failure(r.Owner.GetType().Name + " routine", e);
        }
    }

    internal void Stop(Routine r) => r.Stop();

    internal void StopAllOf(Component owner)
    {
        for (int i = 0; i < mRoutines.Count; i++)
            if (mRoutines[i].Owner == owner) mRoutines[i].Stop();
    }

    /// <summary>The earliest time a running routine needs a frame (see <see cref="Wake"/>).</summary>
    internal double NextResume()
    {
        double next = Wake.OnInput;
        for (int i = 0; i < mRoutines.Count && next > Wake.EveryFrame; i++)
            if (mRoutines[i].IsRunning) next = Math.Min(next, mRoutines[i].ResumeAt(mTime));
        return next;
    }

    /// <summary>Resumes the routines that were running when the frame began.</summary>
    internal void StepAll()
    {
        int count = mRoutines.Count;
        for (int i = 0; i < count && i < mRoutines.Count; i++)
        {
            var r = mRoutines[i];
            if (r.IsRunning && !r.mStartedThisFrame) StepSafely(r);
        }
        for (int i = mRoutines.Count - 1; i >= 0; i--)
        {
            if (!mRoutines[i].IsRunning) mRoutines.RemoveAt(i);
            else mRoutines[i].mStartedThisFrame = false;
        }
    }
}
