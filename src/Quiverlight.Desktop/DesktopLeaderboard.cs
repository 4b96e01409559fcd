using System.Diagnostics;
using System.Globalization;
using Quiverlight.Leaderboard;
using Quiverlight.Platform;
using Quiverlight.Ranking;

namespace Quiverlight.Desktop;

/// <summary>Which leaderboard the game ranks on: a service given by address, or the board of this computer.</summary>
public static class DesktopLeaderboard
{
    public const string EnvVar = "QUIVERLIGHT_LEADERBOARD";
    public const string LocalStoreFile = "leaderboard.db";
    public const string LocalPageFolder = "leaderboard-pages";
    /// <summary>Below the ranking service's own 10 s wait, so a slow answer is a failed request, not a lost one.</summary>
    public static readonly TimeSpan RequestTimeout = TimeSpan.FromSeconds(8);

    /// <summary>The service address from the option or the environment; null for the local board. Sets <paramref name="error"/> for a bad variable.</summary>
    public static string? Address(CommandLine cl, out string error)
    {
        error = "";
        if (cl.Leaderboard != null) return cl.Leaderboard;
        string? env = Environment.GetEnvironmentVariable(EnvVar);
        if (string.IsNullOrWhiteSpace(env)) return null;
        string? url = CommandLine.LeaderboardAddress(env);
        if (url == null) error = EnvVar + " must be an http:// or https:// address";
        return url;
    }

    public static ILeaderboardClient CreateClient(string? address, string dataDir) => address != null
        ? new LeaderboardHttpClient(address, RequestTimeout)
        : new InProcessLeaderboardClient(new LeaderboardBook(new SqliteLeaderboardStore(Path.Combine(dataDir, LocalStoreFile))),
            Path.Combine(dataDir, LocalPageFolder));

    public static LeaderboardGameServices Create(string? address, string dataDir, Action<Action> post, IUrlOpener urls) =>
        Create(CreateClient(address, dataDir), address, dataDir, post, urls);

    /// <summary>The game's services on a <paramref name="client"/> made by <see cref="CreateClient"/> for <paramref name="address"/>.</summary>
    public static LeaderboardGameServices Create(ILeaderboardClient client, string? address, string dataDir, Action<Action> post, IUrlOpener urls) =>
        new(client, dataDir, post, urls, address == null);

    /// <summary>The --seed-sample run: no window; prints what it did; 0 on success.</summary>
    public static int Seed(string? address, string dataDir, int count)
    {
        using var client = CreateClient(address, dataDir);
        string where = address ?? "the board of this computer (" + Path.Combine(dataDir, LocalStoreFile) + ")";
        Console.WriteLine("Seeding " + count.ToString("N0", CultureInfo.InvariantCulture) + " sample players into " + where);
        var sw = Stopwatch.StartNew();
        try
        {
            int seeded = SampleSeeder.SeedAsync(client, count, Environment.TickCount,
                n => Console.WriteLine("  " + n.ToString("N0", CultureInfo.InvariantCulture) + " players")).GetAwaiter().GetResult();
            Console.WriteLine("Seeded " + seeded.ToString("N0", CultureInfo.InvariantCulture) + " sample players on each of "
                + SampleSeeder.Boards().Count() + " boards in " + sw.Elapsed.TotalSeconds.ToString("0.0", CultureInfo.InvariantCulture) + " s");
            return 0;
        }
        catch (LeaderboardError e)
        {
            Console.Error.WriteLine("Quiverlight: seeding failed: " + e.Message
                + (e.Code == "rate_limited" ? " (the service limits new players per address: seed one started with --limits off)" : ""));
            return 1;
        }
    }
}
