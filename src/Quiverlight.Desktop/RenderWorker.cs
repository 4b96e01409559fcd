using System.Runtime.ExceptionServices;

namespace Quiverlight.Desktop;

/// <summary>
/// Runs the frame's drawing on a thread of its own while the calling thread keeps doing something
/// small (reading input, so presses are stamped when they happen rather than after the drawing).
/// The caller sleeps on the worker's signal and wakes the moment the drawing is done, or after each
/// interval to do its small thing; nothing else touches the scene meanwhile.
/// </summary>
internal sealed class RenderWorker : IDisposable
{
    private readonly Thread mThread;
    private readonly SemaphoreSlim mStart = new(0);
    private readonly SemaphoreSlim mDone = new(0);
    private Action? mJob;
    private Exception? mError;
    private volatile bool mQuit;

    public RenderWorker()
    {
        mThread = new Thread(Loop) { IsBackground = true, Name = "Quiverlight render" };
        mThread.Start();
    }

    /// <summary>
    /// Runs <paramref name="job"/> on the worker, calling <paramref name="whileWaiting"/> every
    /// <paramref name="intervalMs"/> until it is done; rethrows its failure.
    /// </summary>
    public void Run(Action job, Action whileWaiting, int intervalMs = 1)
    {
        mJob = job;
        mError = null;
        mStart.Release();
        while (!mDone.Wait(intervalMs)) whileWaiting();
        if (mError is { } error) ExceptionDispatchInfo.Throw(error);
    }

    private void Loop()
    {
        while (true)
        {
            mStart.Wait();
            if (mQuit) return;
            try { mJob!(); }
            catch (Exception e) { mError = e; }
            mDone.Release();
        }
    }

    public void Dispose()
    {
        mQuit = true;
        mStart.Release();
        mThread.Join(1000);
    }
}
