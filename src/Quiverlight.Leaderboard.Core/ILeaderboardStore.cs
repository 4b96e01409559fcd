namespace Quiverlight.Leaderboard;

/// <summary>
/// Where players and scores live. A board key names one board season ("id/periodStart", "id/all").
/// Rows are ordered by score, equal scores by player id, the same on every store.
/// </summary>
public interface ILeaderboardStore : IDisposable
{
    Task AddPlayerAsync(StoredPlayer player);
    Task<StoredPlayer?> GetPlayerAsync(string playerId);
    Task SetNameAsync(string playerId, string name);
    /// <summary>Names of the given players; unknown ones are left out.</summary>
    Task<IReadOnlyDictionary<string, string>> GetNamesAsync(IReadOnlyList<string> playerIds);

    /// <summary>Keeps the lower of the stored and the new score; returns the best after it and whether it changed.</summary>
    Task<(long Best, bool Improved)> SubmitAsync(string boardKey, string playerId, long score);
    Task<ScoreRow?> GetEntryAsync(string boardKey, string playerId);
    /// <summary>Rows from the 1-based <paramref name="startRank"/> on.</summary>
    Task<IReadOnlyList<ScoreRow>> GetRangeAsync(string boardKey, long startRank, int count);
    Task<long> CountAsync(string boardKey);
    /// <summary>The time held at each of the 1-based <paramref name="ranks"/> (ascending); ranks past the end are left out.</summary>
    Task<IReadOnlyList<RankSample>> ScoresAtRanksAsync(string boardKey, IReadOnlyList<long> ranks);

    /// <summary>Every board key that holds scores, seasons and all-time boards alike.</summary>
    Task<IReadOnlyList<string>> ListBoardKeysAsync();
    /// <summary>Removes one board key and all its scores (an expired season).</summary>
    Task RemoveBoardAsync(string boardKey);

    /// <summary>
    /// Takes up to <paramref name="cost"/> tokens from a bucket shared by every instance on this store, which holds
    /// <paramref name="capacity"/> at most and gains one every <paramref name="refillMs"/>. 0 when all were
    /// there; otherwise the bucket is left empty and the answer is the wait in ms until the next token.
    /// </summary>
    Task<long> TakeAsync(string bucket, int cost, int capacity, long refillMs, long nowMs);

    Task<bool> IsBannedAsync(string playerId);
    Task SetBannedAsync(string playerId, bool banned);
    /// <summary>Removes one player's row from one board key; false when there was none.</summary>
    Task<bool> RemoveScoreAsync(string boardKey, string playerId);
    /// <summary>Players whose name holds <paramref name="text"/> (any case), at most <paramref name="limit"/>.</summary>
    Task<IReadOnlyList<StoredPlayer>> FindPlayersAsync(string text, int limit);
    /// <summary>Throws when the store cannot answer (or, with <paramref name="write"/>, cannot write).</summary>
    Task PingAsync(bool write);
    /// <summary>A consistent copy of the store in <paramref name="file"/>, taken while it is in use.</summary>
    Task BackupAsync(string file);

    /// <summary>Many players and scores at once, for sample data and load tests.</summary>
    Task AddManyAsync(IReadOnlyList<StoredPlayer> players, IReadOnlyList<(string BoardKey, string PlayerId, long Score)> scores);
}
