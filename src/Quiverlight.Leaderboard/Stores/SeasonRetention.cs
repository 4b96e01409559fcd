namespace Quiverlight.Leaderboard;

/// <summary>Removes expired seasons at start and every hour; several instances doing it at once is harmless.</summary>
public sealed class SeasonRetention(LeaderboardBook book, IConfiguration config, ILogger<SeasonRetention> log) : BackgroundService
{
    private static readonly TimeSpan Every = TimeSpan.FromHours(1);

    protected override async Task ExecuteAsync(CancellationToken stop)
    {
        int weeks = StoreOptions.From(config).SeasonRetentionWeeks;
        if (weeks <= 0) return;
        while (!stop.IsCancellationRequested)
        {
            try
            {
                var removed = await book.RemoveOldSeasonsAsync(weeks);
                if (removed.Count > 0)
                    log.LogInformation("Leaderboard: removed {Count} seasons older than {Weeks} weeks: {Keys}", removed.Count, weeks, string.Join(", ", removed));
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                // The store may be down for a moment; the next round tries again.
                log.LogWarning("Leaderboard: removing old seasons failed: {Type}: {Message}", e.GetType().Name, e.Message);
            }
            try { await Task.Delay(Every, stop); }
            catch (OperationCanceledException) { return; }
        }
    }
}
