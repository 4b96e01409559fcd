using System.Globalization;
using Quiverlight.App;
using Quiverlight.Leaderboard;
using Quiverlight.Platform;

namespace Quiverlight.Ranking;

/// <summary>
/// A populated board of this process for pictures and frame measurements: sample players of every mode in
/// this season and the last, and a signed-in player below the top list with neighbours around. The board
/// runs the real leaderboard library in a scratch folder, with its clock fixed to <see cref="Now"/>.
/// </summary>
public sealed class SampleBoard : IDisposable
{
    /// <summary>A Saturday afternoon: the weekly season has 1 d 07:41 left.</summary>
    public static readonly DateTime Now = new(2026, 6, 13, 16, 19, 0, DateTimeKind.Utc);
    public const int Players = 1000;
    /// <summary>The player's times: below the top 20 this season, higher up last season.</summary>
    public const int YourMs = 196, YourLastSeasonMs = 190;
    public const string YourName = "Aki";
    public const int MinPlausibleMs = 100;

    private sealed class SettableTime(DateTimeOffset now) : TimeProvider
    {
        public DateTimeOffset Now = now;
        public override DateTimeOffset GetUtcNow() => Now;
    }

    private static readonly GameMode[] sModes = { GameMode.Normal, GameMode.Random, GameMode.ThreeTimes };
    private readonly string mFolder;

    public LeaderboardGameServices Games { get; }

    private SampleBoard(string folder, LeaderboardGameServices games)
    {
        mFolder = folder;
        Games = games;
    }

    /// <summary>
    /// Seeds the board and returns its game service, not yet signed in (<c>Authenticate</c> signs in as the
    /// sample player). Answers reach <paramref name="post"/>, as the window's do.
    /// </summary>
    public static SampleBoard Open(Action<Action> post, IUrlOpener urls)
    {
        string folder = Path.Combine(Path.GetTempPath(), "quiverlight-sample-board-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(folder);
        var time = new SettableTime(new DateTimeOffset(Now));
        var book = new LeaderboardBook(new SqliteLeaderboardStore(Path.Combine(folder, "board.db")), time);
        var players = new List<(string, string)>(Players);
        for (int i = 1; i <= Players; i++)
            players.Add(("p" + i.ToString("x16", CultureInfo.InvariantCulture), SampleSeeder.NamePrefix + i.ToString(CultureInfo.InvariantCulture)));

        // Last season first (the library files a score in the season of its clock), then this one.
        time.Now = new DateTimeOffset(Now.AddDays(-7));
        Seed(book, players, seed: 11);
        var you = book.RegisterAsync(YourName).GetAwaiter().GetResult();
        ReportAll(book, you.Token, YourLastSeasonMs);
        time.Now = new DateTimeOffset(Now);
        Seed(book, players, seed: 23);
        ReportAll(book, you.Token, YourMs);

        var client = new InProcessLeaderboardClient(book, Path.Combine(folder, "pages"));
        var games = new LeaderboardGameServices(client, folder, post, urls, isLocalBoard: false);
        games.RememberSignIn(you);
        return new SampleBoard(folder, games);
    }

    private static void Seed(LeaderboardBook book, List<(string Id, string Name)> players, int seed)
    {
        var rng = new Random(seed);
        var scores = new List<(string, string, long)>(players.Count * 6);
        foreach (var (id, _) in players)
            foreach (var mode in sModes)
            {
                // Under 100 ms the game itself calls a press a guess: no sample player holds one.
                int ms;
                do ms = SampleSeeder.DrawMs(mode, rng); while (ms < MinPlausibleMs);
                foreach (string board in new[] { GameModeExt.RankingId(mode), GameModeExt.AllTimeRankingId(mode) })
                    if (board.Length > 0) scores.Add((board, id, ms));
            }
        book.AddSamplesAsync(players, scores).GetAwaiter().GetResult();
    }

    private static void ReportAll(LeaderboardBook book, string token, int normalMs)
    {
        // The other modes are slower by about what the norms put between them.
        foreach (var mode in sModes)
        {
            int ms = mode switch { GameMode.Random => normalMs + 95, GameMode.ThreeTimes => normalMs + 25, _ => normalMs };
            foreach (string board in new[] { GameModeExt.RankingId(mode), GameModeExt.AllTimeRankingId(mode) })
                if (board.Length > 0) book.ReportAsync(token, board, ms).GetAwaiter().GetResult();
        }
    }

    public void Dispose()
    {
        Games.Dispose();
        try { Directory.Delete(mFolder, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
