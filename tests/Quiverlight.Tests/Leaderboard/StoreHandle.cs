using Quiverlight.Leaderboard;

namespace Quiverlight.Tests.Leaderboard;

/// <summary>A fresh, empty store of the named kind ("sqlite" or "redis") and what it leaves behind.</summary>
public sealed class StoreHandle : IDisposable
{
    private readonly string mDir;

    public StoreHandle(string kind)
    {
        mDir = Directory.CreateTempSubdirectory("ql-board-").FullName;
        Store = kind switch
        {
            "sqlite" => new SqliteLeaderboardStore(Path.Combine(mDir, "board.db")),
            "redis" => RedisLeaderboardStore.Connect(RedisServer.Endpoint, RedisServer.NewPrefix()),
            _ => throw new ArgumentException(kind),
        };
    }

    public ILeaderboardStore Store { get; }

    /// <summary>The kinds this machine can test: SQLite always, Redis when redis-server is installed.</summary>
    public static TheoryData<string> Kinds()
    {
        var kinds = new TheoryData<string> { "sqlite" };
        if (RedisProcess.FindExecutable() != null) kinds.Add("redis");
        return kinds;
    }

    public void Dispose()
    {
        Store.Dispose();
        try { Directory.Delete(mDir, true); } catch (IOException) { }
    }
}
