namespace Quiverlight.Leaderboard;

/// <summary>Opens the store an option names: "sqlite:FILE" or "redis://HOST:PORT".</summary>
public static class StoreFactory
{
    public const string DefaultSqliteFile = "leaderboard.db";

    public static ILeaderboardStore Open(string? spec)
    {
        spec = string.IsNullOrWhiteSpace(spec) ? "sqlite:" + DefaultSqliteFile : spec.Trim();
        if (spec.StartsWith("sqlite:", StringComparison.OrdinalIgnoreCase))
        {
            string file = spec["sqlite:".Length..];
            if (file.Length == 0) throw new ArgumentException("--store sqlite: needs a file name, e.g. sqlite:leaderboard.db");
            return new SqliteLeaderboardStore(file);
        }
        if (spec.StartsWith("redis://", StringComparison.OrdinalIgnoreCase))
        {
            if (!Uri.TryCreate(spec, UriKind.Absolute, out var uri) || uri.Host.Length == 0)
                throw new ArgumentException("--store redis:// needs a host and port, e.g. redis://127.0.0.1:6379");
            int port = uri.IsDefaultPort || uri.Port <= 0 ? 6379 : uri.Port;
            return RedisLeaderboardStore.Connect(uri.Host + ":" + port);
        }
        throw new ArgumentException("--store takes sqlite:FILE or redis://HOST:PORT, not '" + LeaderboardError.Clip(spec) + "'");
    }
}
