using System.Globalization;

namespace Quiverlight.Leaderboard;

/// <summary>How the store is run: replicas to wait for, how long seasons are kept, where start-up notes go.</summary>
public sealed record StoreOptions
{
    public const int DefaultSeasonRetentionWeeks = 52;

    /// <summary>Replicas that must hold a write before it is acknowledged; null = 1 on a cluster, 0 otherwise.</summary>
    public int? RedisReplicas { get; init; }
    public int RedisWaitTimeoutMs { get; init; } = RedisLeaderboardStore.DefaultWaitTimeoutMs;
    /// <summary>Seasons that started more than this many weeks before the current one are removed; 0 keeps all.</summary>
    public int SeasonRetentionWeeks { get; init; } = DefaultSeasonRetentionWeeks;
    /// <summary>One line per note worth an operator's eye at start (never a secret).</summary>
    public Action<string>? Log { get; init; }

    /// <summary>--redis-replicas N, --redis-wait-ms N, --season-retention-weeks N.</summary>
    public static StoreOptions From(IConfiguration config, Action<string>? log = null)
    {
        var o = new StoreOptions { Log = log };
        return o with
        {
            RedisReplicas = config["redis-replicas"] is null ? null : Int(config, "redis-replicas", 0),
            RedisWaitTimeoutMs = Int(config, "redis-wait-ms", o.RedisWaitTimeoutMs, min: 1),
            SeasonRetentionWeeks = Int(config, "season-retention-weeks", o.SeasonRetentionWeeks),
        };
    }

    private static int Int(IConfiguration config, string key, int fallback, int min = 0)
    {
        string? s = config[key];
        if (s == null) return fallback;
        if (!int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < min)
            throw new ArgumentException("--" + key + " takes a whole number of " + min + " or more, not '" + LeaderboardError.Clip(s) + "'");
        return n;
    }
}

/// <summary>The store named by the option cannot be used; the message says why and holds no secret.</summary>
public sealed class StoreOpenException(string message) : IOException(message);
