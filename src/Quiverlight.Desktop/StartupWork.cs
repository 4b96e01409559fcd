namespace Quiverlight.Desktop;

/// <summary>
/// Start-up work beside the main thread, each job on a thread of its own: the thread pool's own start costs
/// more (6–9 ms on the main thread) than these jobs gain by running early.
/// </summary>
public static class StartupWork
{
    public static Task<T> Run<T>(string name, Func<T> job)
    {
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        var thread = new Thread(() =>
        {
            try { done.SetResult(job()); }
            catch (Exception e) { done.SetException(e); }
        })
        { IsBackground = true, Name = name };
        thread.Start();
        return done.Task;
    }
}
