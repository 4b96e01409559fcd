namespace Quiverlight.Leaderboard.Service;

/// <summary>Hands the read counts of this instance to the store about once a second.</summary>
public sealed class ReadLimitSync(ReadLimiter limiter) : BackgroundService
{
    protected override async Task ExecuteAsync(CancellationToken stop)
    {
        if (limiter.PerMinute <= 0) return;
        using var timer = new PeriodicTimer(TimeSpan.FromMilliseconds(ReadLimiter.SyncMs));
        try
        {
            while (await timer.WaitForNextTickAsync(stop))
            {
                // A store that is down is reported by the requests; the counts wait for the next round.
                try { await limiter.SyncAsync(); }
                catch (Exception e) when (e is not OperationCanceledException) { }
            }
        }
        catch (OperationCanceledException) { }
    }
}
