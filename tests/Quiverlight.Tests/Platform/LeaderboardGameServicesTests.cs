/*
 * Tests LeaderboardGameServices, the game's view of the leaderboard, over an in-process board kept
 * in SQLite and over HTTP to a test service. Requests run in the background and post their answers
 * to mMain, so a test sees an answer only when it runs that queue, through Answer or PumpWhile.
 * Instances made in one test share mDir, which holds the sign-in, so a second instance acts as the
 * next start of the game. The later tests also go through the static RankingService and
 * ScoreSubmitter, which reach the instance set in Services.GameServices.
 */
using System.Net;
using System.Net.Sockets;
using Quiverlight.Engine.Timing;
using Quiverlight.Leaderboard;
using Quiverlight.Platform;
using Quiverlight.Tests.Leaderboard;

namespace Quiverlight.Tests.Platform;

/// <summary>
/// Tests of one xUnit collection do not run in parallel, which matters because Services is static
/// and several tests replace its members.
/// </summary>
[Collection("Services")]
public sealed class LeaderboardGameServicesTests : IDisposable
{
    private const string Board = BoardCatalog.Normal;
    private readonly string mDir = Directory.CreateTempSubdirectory("ql-games-").FullName;
    /// <summary>
    /// Plays the main thread: whatever is posted waits here until a test calls RunPending.
    /// </summary>
    private readonly MainThreadQueue mMain = new();
    private readonly RecordingUrlOpener mUrls = new();
    private readonly MemoryLog mLog = TestServices.UseDefaults();

    public void Dispose()
    {
        // A file still in use must not turn a passed test into a failed one; at worst a temporary
        // folder stays behind.
        try { Directory.Delete(mDir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Each call opens the same database and folder, so scores and the signed-in player carry over
    /// from one instance to the next.
    /// </summary>
    private LeaderboardGameServices Local() =>
        new(new InProcessLeaderboardClient(new LeaderboardBook(new SqliteLeaderboardStore(Path.Combine(mDir, "leaderboard.db"))), Path.Combine(mDir, "pages")),
            mDir, mMain.Post, mUrls, isLocalBoard: true);

    /// <summary>
    /// The host's own client carries the requests, so the address only has to be well formed and
    /// recognisable in the links built from it.
    /// </summary>
    private LeaderboardGameServices Over(ServiceHost host, string address = "http://board.test") =>
        new(new LeaderboardHttpClient(host.Client, address, TimeSpan.FromSeconds(10)), mDir, mMain.Post, mUrls, isLocalBoard: false);

    /// <summary>Starts a request and runs frames until it answers; the answer never comes before the first frame.</summary>
    private T Answer<T>(Action<Action<T>> start)
    {
        T? got = default;
        // Answers are counted rather than tested for null, because null is a valid answer, as for
        // LoadUsers when the service is down.
        int calls = 0;
        start(v => { got = v; calls++; });
        Assert.Equal(0, calls);
        var until = DateTime.UtcNow.AddSeconds(20);
        while (calls == 0 && DateTime.UtcNow < until)
        {
            mMain.RunPending();
            Thread.Sleep(1);
        }
        Assert.Equal(1, calls);
        // Gives a wrongly repeated answer time to arrive; the count must still be 1 after the
        // queue has run again.
        Thread.Sleep(20);
        mMain.RunPending();
        Assert.Equal(1, calls);
        return got!;
    }

    [Fact]
    public void Sign_in_registers_once_keeps_the_token_for_the_user_only_and_the_next_start_is_the_same_player()
    {
        string id;
        using (var games = Local())
        {
            Assert.False(games.IsAuthenticated);
            Assert.True(Answer<bool>(games.Authenticate));
            Assert.True(games.IsAuthenticated);
            Assert.Matches(@"^Player \d{4}$", games.LocalPlayerName);
            id = games.LocalPlayerId;
            Assert.True(games.IsLocalBoard && games.SupportsRanges);
            if (!OperatingSystem.IsWindows())
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(games.SignInFile));
            Assert.Equal(ReportOutcome.Sent, Answer<ReportOutcome>(done => games.ReportScore(Board, 250, 0, done)));
        }
        // Starts from what the first instance left in mDir: a new registration would give another
        // id and no score of its own.
        using var again = Local();
        Assert.True(Answer<bool>(again.Authenticate));
        Assert.Equal(id, again.LocalPlayerId);
        var page = Answer<LeaderboardPage>(done => again.LoadTopScores(Board, 30, done));
        // Rank 1 with the earlier 250 shows that both the score and its owner outlived the first
        // instance.
        Assert.Equal(new LeaderboardScore(1, 250, id), page.PlayerScore);
        Assert.Equal(1UL, page.ApproxCount);
    }

    // Forgetting the player: signed out at once, the kept token gone, the next sign-in a new player; the board keeps the old scores.
    [Fact]
    public void A_forgotten_player_is_signed_out_and_the_next_sign_in_is_someone_new()
    {
        string id;
        using (var games = Local())
        {
            Assert.True(Answer<bool>(games.Authenticate));
            id = games.LocalPlayerId;
            Assert.Equal(ReportOutcome.Sent, Answer<ReportOutcome>(done => games.ReportScore(Board, 250, 0, done)));
            // Takes effect at once: the checks that follow run without pumping the queue.
            games.ForgetLocalPlayer();
            Assert.False(games.IsAuthenticated);
            Assert.Equal("", games.LocalPlayerId);
            Assert.False(File.Exists(games.SignInFile));
        }
        using var again = Local();
        Assert.True(Answer<bool>(again.Authenticate));
        Assert.NotEqual(id, again.LocalPlayerId);
        var page = Answer<LeaderboardPage>(done => again.LoadTopScores(Board, 30, done));
        // The count is still 1, the old player's score, while PlayerScore is null because the new
        // player has none.
        Assert.Equal(1UL, page.ApproxCount);
        Assert.Null(page.PlayerScore);
    }

    [Fact]
    public async Task Pages_ranges_the_previous_season_and_names_come_back_as_the_game_service_shapes()
    {
        using var host = new ServiceHost();
        using var games = Over(host);
        Assert.True(Answer<bool>(games.Authenticate));
        var api = host.Api();
        var others = new List<Registration>();
        // The others get 300 to 304 and the player 305. A lower time ranks higher, so the player
        // comes sixth and last.
        for (int i = 0; i < 5; i++)
        {
            var r = await api.RegisterAsync("Other " + i);
            await api.ReportAsync(r.Token, Board, 300 + i);
            others.Add(r);
        }
        Assert.Equal(ReportOutcome.Sent, Answer<ReportOutcome>(done => games.ReportScore(Board, 305, 0, done)));

        var top = Answer<LeaderboardPage>(done => games.LoadTopScores(Board, 2, done));
        Assert.True(top.Valid);
        Assert.Equal(GameServiceStatus.Success, top.Status);
        Assert.Equal(6UL, top.ApproxCount);
        Assert.Equal(new long[] { 1, 2 }, top.Scores!.Select(s => s.Rank));
        // Taken from the service's clock, not the machine's, since the test moves that clock later
        // on.
        Assert.Equal(Seasons.StartOf(host.Clock.GetUtcNow().ToUnixTimeMilliseconds()), top.PeriodStartMs);
        // A season lasts one week: 7 × 24 × 3600 = 604800 seconds, and the next one starts right
        // where it ends.
        Assert.Equal((top.PeriodStartMs + Seasons.WeekMs, 604800L), (top.NextStartMs, top.DurationSec));
        Assert.Equal(new LeaderboardScore(6, 305, games.LocalPlayerId), top.PlayerScore);

        var more = Answer<LeaderboardPage>(done => games.LoadMoreScores(top.NextPageToken!, 2, done));
        Assert.Equal(new long[] { 3, 4 }, more.Scores!.Select(s => s.Rank));
        // Asks far past the end; the answer stops at the last rank there is.
        var range = Answer<LeaderboardPage>(done => games.LoadRange(Board, 5, 100, done));
        Assert.Equal(new long[] { 5, 6 }, range.Scores!.Select(s => s.Rank));

        // One full week turns the current season into the previous one, so the six scores move
        // there and the current board is empty.
        host.Clock.Advance(TimeSpan.FromDays(7));
        var previous = Answer<LeaderboardPage>(done => games.LoadPreviousScores(Board, 30, done));
        Assert.Equal(6, previous.Scores!.Count);
        Assert.Equal(top.PeriodStartMs, previous.PeriodStartMs);
        Assert.Equal(0UL, Answer<LeaderboardPage>(done => games.LoadTopScores(Board, 30, done)).ApproxCount);

        var users = Answer<IReadOnlyList<UserProfile?>?>(done => games.LoadUsers(new[] { others[1].PlayerId, "p0123456789abcdef", games.LocalPlayerId }, done));
        // The answer follows the order of the ids asked, with null in the place of an unknown one,
        // so callers can match by index.
        Assert.Equal(new UserProfile?[] { new(others[1].PlayerId, "Other 1"), null, new(games.LocalPlayerId, games.LocalPlayerName) }, users);
    }

    [Fact]
    public void Rename_is_checked_before_sending_and_a_good_name_is_kept()
    {
        using var games = Local();
        // The name is also too short a test of the rules here: without a sign-in the rename fails
        // whatever it says.
        Assert.False(Answer<RenameResult>(done => games.Rename("x", done)).Ok); // signed out
        Assert.True(Answer<bool>(games.Authenticate));
        Assert.Equal("name_too_long", Answer<RenameResult>(done => games.Rename(new string('a', 21), done)).Error);
        Assert.Equal("name_control_chars", Answer<RenameResult>(done => games.Rename("a\tb", done)).Error);
        // Spaces around the name are trimmed before it is stored.
        Assert.Equal(RenameResult.Success, Answer<RenameResult>(done => games.Rename(" ひかり ", done)));
        Assert.Equal("ひかり", games.LocalPlayerName);
        // The name must come back with the sign-in and not only live in the first instance.
        using var again = Local();
        Assert.True(Answer<bool>(again.Authenticate));
        Assert.Equal("ひかり", again.LocalPlayerName);
    }

    [Fact]
    public void The_board_page_opens_in_the_browser_on_the_service_and_as_a_file_for_the_local_board()
    {
        using (var host = new ServiceHost())
        using (var online = Over(host))
        {
            Assert.True(Answer<bool>(online.Authenticate));
            online.ShowLeaderboard(Board);
        }
        using var local = Local();
        Assert.True(Answer<bool>(local.Authenticate));
        // A name with markup in it, to show further down that the page escapes what players type.
        // The lambda reduces the result to the bool that Answer waits for.
        Assert.True(Answer<bool>(done => local.Rename("<b>Bold</b>", r => done(r.Ok))));
        Assert.Equal(ReportOutcome.Sent, Answer<ReportOutcome>(done => local.ReportScore(Board, 321, 0, done)));
        local.ShowLeaderboard(Board);
        // The local page is written before it can be opened, so the queue has to run until the
        // second link arrives.
        var until = DateTime.UtcNow.AddSeconds(10);
        while (mUrls.Opened.Count < 2 && DateTime.UtcNow < until) { mMain.RunPending(); Thread.Sleep(1); }
        Assert.Equal(2, mUrls.Opened.Count);
        // The online link was asked for first, so it is the first one opened; it names the board
        // and the player.
        Assert.StartsWith("http://board.test/boards/" + Board + "?me=p", mUrls.Opened[0]);
        var file = new Uri(mUrls.Opened[1]);
        Assert.True(file.IsFile);
        string html = File.ReadAllText(file.LocalPath);
        Assert.Contains("&lt;b&gt;Bold&lt;/b&gt;", html);
        Assert.Contains("321 ms", html);
    }

    [Fact]
    public void An_unreachable_or_silent_service_is_a_failed_sign_in_and_failed_pages()
    {
        // Nothing listens on this port, so connections are refused.
        int closedPort = RedisProcess.FreePort();
        using (var down = new LeaderboardGameServices(new LeaderboardHttpClient("http://127.0.0.1:" + closedPort, TimeSpan.FromSeconds(5)), mDir, mMain.Post, mUrls, false))
        {
            Assert.False(Answer<bool>(down.Authenticate));
            Assert.False(down.IsAuthenticated);
            Assert.Equal(GameServiceStatus.NetworkError, Answer<LeaderboardPage>(done => down.LoadTopScores(Board, 30, done)).Status);
            Assert.Equal(ReportOutcome.Failed, Answer<ReportOutcome>(done => down.ReportScore(Board, 250, 0, done)));
            // Null stands for a failed request, unlike a list with null entries, which means
            // unknown players.
            Assert.Null(Answer<IReadOnlyList<UserProfile?>?>(done => down.LoadUsers(new[] { "p0123456789abcdef" }, done)));
        }
        Assert.Contains(mLog.Lines, e => e.Message.StartsWith("LeaderboardGameServices: sign-in failed"));

        // Accepts the connection and never answers.
        var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start();
        try
        {
            // The listener was given port 0, so the real number is known only after Start.
            int port = ((IPEndPoint)silent.LocalEndpoint).Port;
            using var slow = new LeaderboardGameServices(new LeaderboardHttpClient("http://127.0.0.1:" + port, TimeSpan.FromMilliseconds(300)), mDir, mMain.Post, mUrls, false);
            var page = Answer<LeaderboardPage>(done => slow.LoadRange(Board, 1, 1, done));
            // Silence is reported as Timeout, apart from the NetworkError of a refused connection.
            Assert.Equal((false, GameServiceStatus.Timeout), (page.Valid, page.Status));
        }
        finally { silent.Stop(); }
    }

    // The service's later pages hold their own rows only: the overview goes on by rank to the count asked.
    [Fact]
    public async Task An_overview_of_100_rows_on_our_service_holds_ranks_1_to_100()
    {
        var book = new LeaderboardBook(new SqliteLeaderboardStore(Path.Combine(mDir, "leaderboard.db")));
        // Scores run from 200 to 349 in order of the index, so the row of rank n holds 199 + n.
        var players = Enumerable.Range(1, 150).Select(i => ("p" + i.ToString("x16"), "Sample " + i)).ToList();
        await book.AddSamplesAsync(players, players.Select((p, i) => (Board, p.Item1, 200L + i)).ToList());
        using var games = new LeaderboardGameServices(new InProcessLeaderboardClient(book, Path.Combine(mDir, "pages")), mDir, mMain.Post, mUrls, isLocalBoard: true);
        // RankingService finds the board through this static member, not through an argument.
        Services.GameServices = games;
        Assert.True(Answer<bool>(games.Authenticate));
        var o = Answer<Quiverlight.Ranking.RankingOverview>(done => Quiverlight.Ranking.RankingService.LoadOverview(Board, 100, done));
        Assert.Equal(Enumerable.Range(1, 100), o.entries!.Select(e => e.rank));
        // Index 99 is rank 100, with 200 + 99 = 299.
        Assert.Equal(299L, o.entries![99].score);
    }

    /// <summary>The game's service over <paramref name="line"/> to the service in <paramref name="host"/>.</summary>
    private LeaderboardGameServices Through(ServiceHost host, Line line) =>
        new(new LeaderboardHttpClient(host.ClientThrough(line), "http://board.test", TimeSpan.FromSeconds(10), ownsHttp: true), mDir, mMain.Post, mUrls, isLocalBoard: false);

    /// <summary>Runs the main thread's answers while <paramref name="waiting"/> holds, at most 20 s.</summary>
    private void PumpWhile(Func<bool> waiting)
    {
        // Gives up quietly at the deadline, so the caller has to check afterwards that what it
        // waited for has happened.
        var until = DateTime.UtcNow.AddSeconds(20);
        while (waiting() && DateTime.UtcNow < until) { mMain.RunPending(); Thread.Sleep(1); }
    }

    /// <summary>A line to the service that can be cut: while down, every request fails before it reaches it.</summary>
    private sealed class Line : DelegatingHandler
    {
        /// <summary>
        /// Volatile because the test sets it while requests read it on other threads.
        /// </summary>
        public volatile bool Down;
        /// <summary>Answers the sampled-ranks request as a service from before it did.</summary>
        public volatile bool OlderService;
        /// <summary>
        /// A field and not a property, because Interlocked.Increment needs a reference to it.
        /// </summary>
        public int SampleRequests;

        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken ct)
        {
            // The exception type HttpClient itself raises when a connection fails, so the game
            // takes its usual path for an unreachable service.
            if (Down) throw new HttpRequestException("Connection refused");
            if (request.RequestUri!.AbsolutePath.EndsWith("/samples", StringComparison.Ordinal))
            {
                // Counted before the older service's refusal, so refused requests show up in the
                // number too.
                Interlocked.Increment(ref SampleRequests);
                if (OlderService)
                    return Task.FromResult(new HttpResponseMessage(HttpStatusCode.NotFound)
                    {
                        Content = new StringContent("{\"error\":\"not_found\",\"message\":\"No such path.\"}", System.Text.Encoding.UTF8, "application/json"),
                    });
            }
            return base.SendAsync(request, ct);
        }
    }

    // Our service samples the board in one request; from an older one the game learns once that it cannot.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Sampled_ranks_come_in_one_request_and_an_older_service_is_asked_once(bool older)
    {
        // 150 players from one address: the registration limit is off, as for seeding.
        using var host = new ServiceHost(settings: new Dictionary<string, string> { ["register-limit"] = "0" });
        var api = host.Api();
        // With 150 players and 100 samples asked, the service has to leave ranks out. Scores run
        // from 150 to 299, so rank r holds 149 + r.
        for (int i = 0; i < 150; i++)
        {
            var r = await api.RegisterAsync("Sample " + i);
            await api.ReportAsync(r.Token, Board, 150 + i);
        }
        var line = new Line { OlderService = older };
        using var games = Through(host, line);
        Assert.True(Answer<bool>(games.Authenticate));
        var first = Answer<RankSampleAnswer>(done => games.LoadRankSamples(Board, 100, done));
        var second = Answer<RankSampleAnswer>(done => games.LoadRankSamples(Board, 100, done));
        if (older)
        {
            Assert.Equal((GameServiceStatus.Unsupported, GameServiceStatus.Unsupported), (first.Status, second.Status));
            // Both calls answer Unsupported but only the first reached the line: the instance
            // remembers the refusal.
            Assert.Equal(1, line.SampleRequests);
            return;
        }
        Assert.Equal(GameServiceStatus.Success, first.Status);
        Assert.Equal(150L, first.Total);
        Assert.Equal(100, first.Samples.Count);
        Assert.Equal((1L, 150L), first.Samples[0]);
        // The samples always reach both ends of the board: rank 1 with 150 and rank 150 with 299.
        Assert.Equal((150L, 299L), first.Samples[^1]);
        // One request for each of the two calls; the unknown board below comes after this count on
        // purpose, as it may add another.
        Assert.Equal(2, line.SampleRequests);
        Assert.Equal(GameServiceStatus.UnknownBoard, Answer<RankSampleAnswer>(done => games.LoadRankSamples("nope", 100, done)).Status);
    }

    // A best set while the service cannot be reached goes out with the next request it answers, in the same run.
    [Fact]
    public async Task The_games_queue_is_sent_once_the_service_answers_again()
    {
        using var host = new ServiceHost();
        var line = new Line();
        using var games = Through(host, line);
        Services.GameServices = games;
        Quiverlight.App.TitleController.ResetForTests();
        Assert.True(Answer<bool>(games.Authenticate));

        line.Down = true;
        Quiverlight.Ranking.ScoreSubmitter.Submit(Quiverlight.App.GameMode.Normal, 231);
        // The report joins the queue only after its request has failed, so the test waits for it
        // before restoring the line.
        PumpWhile(() => Quiverlight.Ranking.ScoreSubmitter.QueuedReports == 0);
        Assert.True(Quiverlight.Ranking.ScoreSubmitter.HasPending);

        line.Down = false;
        // The overview itself does not matter: its successful answer is what sets off the queued
        // report.
        Answer<Quiverlight.Ranking.RankingOverview>(done => Quiverlight.Ranking.RankingService.LoadOverview(Board, 1, done));
        var until = DateTime.UtcNow.AddSeconds(20);
        ScorePage page;
        do
        {
            mMain.RunPending();
            // Asks the host directly rather than through the line, while RunPending lets the
            // game's own sending go on between tries.
            page = await host.Api().TopAsync(Board, 10, null, null);
        } while (page.Total == 0 && DateTime.UtcNow < until);
        Assert.Equal(new[] { 231L }, page.Entries.Select(e => e.Score));
        Assert.False(Quiverlight.Ranking.ScoreSubmitter.HasPending);
    }

    // Played on Sunday while the line was down: sent later that night it lands in Sunday's season; sent on
    // Monday, after that season closed, the service refuses it and the game drops it instead of filing it
    // in Monday's season or trying again for ever.
    [Theory]
    [InlineData(1, true)]
    [InlineData(3, false)]
    public async Task A_queued_time_lands_in_the_season_it_was_played_while_that_season_is_open(int hoursLater, bool filed)
    {
        // Two hours before midnight UTC: one hour later is still Sunday, three hours later is
        // Monday 01:00.
        var sunday = new DateTimeOffset(2026, 12, 27, 22, 0, 0, TimeSpan.Zero);
        using var host = new ServiceHost(clock: new ManualTime(sunday));
        var line = new Line();
        using var games = Through(host, line);
        Services.GameServices = games;
        // The game and the service each have a clock; both start at the same moment and must be
        // advanced together, or the game's idea of when the time was played would not fit the
        // service's.
        var clock = new ManualClock(sunday.UtcDateTime);
        Services.Clock = clock;
        Quiverlight.App.TitleController.ResetForTests();
        Assert.True(Answer<bool>(games.Authenticate));
        line.Down = true;
        Quiverlight.Ranking.ScoreSubmitter.Submit(Quiverlight.App.GameMode.Normal, 231);
        // One submitted time makes two reports, for the weekly board and the all-time board; both
        // must be queued before the line returns.
        PumpWhile(() => Quiverlight.Ranking.ScoreSubmitter.QueuedReports < 2);

        host.Clock.Advance(TimeSpan.FromHours(hoursLater));
        clock.Advance(TimeSpan.FromHours(hoursLater));
        line.Down = false;
        // Starts the sending of the queue without any other request having to succeed first.
        Quiverlight.Ranking.ScoreSubmitter.OnReturn();
        PumpWhile(() => Quiverlight.Ranking.ScoreSubmitter.HasPending);
        // Leaves time for late answers, so the checks see the final state.
        Thread.Sleep(50);
        mMain.RunPending();

        Assert.False(Quiverlight.Ranking.ScoreSubmitter.HasPending);
        var season = await host.Api().TopAsync(Board, 10, null, null);
        // After three hours this is Monday's season, and its being empty shows that the time was
        // not filed there.
        Assert.Equal(filed ? new[] { 231L } : Array.Empty<long>(), season.Entries.Select(e => e.Score));
        // The all-time board has no seasons: the time is there either way.
        var allTime = await host.Api().TopAsync(BoardCatalog.NormalAllTime, 10, null, null);
        Assert.Equal(new[] { 231L }, allTime.Entries.Select(e => e.Score));
        if (!filed) Assert.Contains(mLog.Lines, l => l.Message.StartsWith("ScoreSubmitter: refused by the service, dropped " + Board));
    }
}
