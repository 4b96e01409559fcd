namespace Quiverlight.Leaderboard;

/// <summary>Opens the store an option names: "sqlite:FILE", "redis://…" or "rediss://…" (see <see cref="RedisAddress"/>).</summary>
public static class StoreFactory
{
    public const string DefaultSqliteFile = "leaderboard.db";

    public static ILeaderboardStore Open(string? spec, StoreOptions? options = null)
    {
        spec = string.IsNullOrWhiteSpace(spec) ? "sqlite:" + DefaultSqliteFile : spec.Trim();
        options ??= new StoreOptions();
        if (spec.StartsWith("sqlite:", StringComparison.OrdinalIgnoreCase))
        {
            string file = spec["sqlite:".Length..];
            if (file.Length == 0) throw new ArgumentException("--store sqlite: needs a file name, e.g. sqlite:leaderboard.db");
            return new SqliteLeaderboardStore(file);
        }
        if (RedisAddress.IsRedis(spec)) return RedisLeaderboardStore.Connect(RedisAddress.Parse(spec), options);
        throw new ArgumentException("--store takes sqlite:FILE or redis://HOST:PORT, not '" + LeaderboardError.Clip(Describe(spec)) + "'");
    }

    /// <summary>The store option as it may be logged: a Redis password never appears.</summary>
    public static string Describe(string? spec)
    {
        if (string.IsNullOrWhiteSpace(spec)) return "sqlite:" + DefaultSqliteFile;
        spec = spec.Trim();
        if (RedisAddress.IsRedis(spec))
        {
            try { return RedisAddress.Parse(spec).Redacted; }
            catch (ArgumentException) { return spec.StartsWith("rediss", StringComparison.OrdinalIgnoreCase) ? "rediss://(unreadable address)" : "redis://(unreadable address)"; }
        }
        // Anything else that holds credentials is cut at them.
        int at = spec.IndexOf('@');
        return at < 0 ? spec : "(address with credentials)";
    }
}
