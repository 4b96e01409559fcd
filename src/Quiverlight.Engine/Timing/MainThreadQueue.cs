using System.Collections.Concurrent;

namespace Quiverlight.Engine.Timing;

/// <summary>
/// Work handed to the main thread from other threads (network answers). The scene runs what is queued at the
/// start of each frame, before components update, so answers never arrive in the middle of a frame.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> mPending = new();

    /// <summary>Queues <paramref name="action"/>; safe from any thread.</summary>
    public void Post(Action action)
    {
        mPending.Enqueue(action);
        Posted?.Invoke();
    }

    /// <summary>Runs on the posting thread after each post: a host that sleeps between frames wakes here.</summary>
    public Action? Posted { get; set; }

    public bool HasPending => !mPending.IsEmpty;

    /// <summary>Runs what was queued before this call; work queued while running waits for the next call.</summary>
    public int RunPending()
    {
        int count = mPending.Count, ran = 0;
        while (ran < count && mPending.TryDequeue(out var action))
        {
            ran++;
            try { action(); }
            catch (Exception e) { EngineLog.Failure(nameof(MainThreadQueue), e); }
        }
        return ran;
    }
}
