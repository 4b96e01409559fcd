/*
 * Serves the leaderboard client interface by calling a LeaderboardBook directly, without a
 * network. Each book operation is handed to Run, which queues it on the thread pool and returns
 * its task. Board pages are rendered to HTML files in one folder, and the caller gets a file URI
 * to open. Disposing the client also closes the book's store when the client owns it.
 */
namespace Quiverlight.Leaderboard;

/// <summary>The leaderboard library itself, in this process: the board of this computer. Board pages are written as files.</summary>
public sealed class InProcessLeaderboardClient : ILeaderboardClient
{
    private readonly LeaderboardBook mBook;
    private readonly string mPageFolder;
    /// <summary>
    /// When false, the store belongs to the caller and stays open after Dispose.
    /// </summary>
    private readonly bool mOwnsStore;

    public InProcessLeaderboardClient(LeaderboardBook book, string pageFolder, bool ownsStore = true)
    {
        mBook = book;
        mPageFolder = pageFolder;
        mOwnsStore = ownsStore;
    }

    public string Address => "";
    public LeaderboardBook Book => mBook;

    // The work runs off the caller's thread, as a network call would.
    private static Task<T> Run<T>(Func<Task<T>> work, CancellationToken ct) => Task.Run(work, ct);

    /// <summary>
    /// Here and in the calls below, the token can only cancel work that has not started; the book
    /// never receives it, so a running operation completes.
    /// </summary>
    public Task<Registration> RegisterAsync(string? name, CancellationToken ct = default) => Run(() => mBook.RegisterAsync(name), ct);
    public Task<PlayerInfo> MeAsync(string token, CancellationToken ct = default) => Run(() => mBook.MeAsync(token), ct);
    public Task<PlayerInfo> RenameAsync(string token, string name, CancellationToken ct = default) => Run(() => mBook.RenameAsync(token, name), ct);
    public Task<ReportResult> ReportAsync(string token, string boardId, long score, CancellationToken ct = default) => Run(() => mBook.ReportAsync(token, boardId, score), ct);
    /// <summary>
    /// Replaces the interface's default, which would drop playedAtMs and report the time as played
    /// now.
    /// </summary>
    public Task<ReportResult> ReportAsync(string token, string boardId, long score, long? playedAtMs, CancellationToken ct = default) => Run(() => mBook.ReportAsync(token, boardId, score, playedAtMs), ct);
    public Task<ScorePage> TopAsync(string boardId, int count, string? pageToken, string? token, CancellationToken ct = default) => Run(() => mBook.TopAsync(boardId, count, pageToken, token), ct);
    public Task<ScorePage> RangeAsync(string boardId, long start, int count, string? token, CancellationToken ct = default) => Run(() => mBook.RangeAsync(boardId, start, count, token), ct);
    public Task<ScorePage> PreviousAsync(string boardId, int count, string? token, CancellationToken ct = default) => Run(() => mBook.PreviousAsync(boardId, count, token), ct);
    public Task<RankSamples> SampleRanksAsync(string boardId, int count, CancellationToken ct = default) => Run(() => mBook.SampleRanksAsync(boardId, count), ct);
    public Task<NameList> NamesAsync(IReadOnlyList<string> ids, CancellationToken ct = default) => Run(() => mBook.NamesAsync(ids), ct);

    /// <summary>
    /// Bare file names double as relative links, which work because the pages sit side by side in
    /// one folder.
    /// </summary>
    private static string FileName(string boardId) => boardId.Length == 0 ? "leaderboards.html" : "leaderboard-" + boardId + ".html";

    public Task<string> BoardPageUrlAsync(string boardId, string? playerId, CancellationToken ct = default) => Run(async () =>
    {
        Directory.CreateDirectory(mPageFolder);
        Func<string, string> link = FileName;
        if (boardId.Length == 0)
        {
            // The index was asked for, so each board it links to is written afresh first, with the
            // player marked on each.
            foreach (var b in BoardCatalog.All)
                await File.WriteAllTextAsync(Path.Combine(mPageFolder, FileName(b.Id)), await BoardPage.RenderAsync(mBook, b.Id, playerId, link), ct);
            await File.WriteAllTextAsync(Path.Combine(mPageFolder, FileName("")), BoardPage.RenderIndex(link), ct);
        }
        else
        {
            // The page is rendered before its file is opened, so an unknown board id throws
            // without creating a file. The index is written as well because the page links back to
            // it.
            await File.WriteAllTextAsync(Path.Combine(mPageFolder, FileName(boardId)), await BoardPage.RenderAsync(mBook, boardId, playerId, link), ct);
            await File.WriteAllTextAsync(Path.Combine(mPageFolder, FileName("")), BoardPage.RenderIndex(link), ct);
        }
        // Uri needs an absolute path to yield a file URI, hence GetFullPath for a relative page
        // folder.
        return new Uri(Path.GetFullPath(Path.Combine(mPageFolder, FileName(boardId)))).AbsoluteUri;
    }, ct);

    public void Dispose()
    {
        if (mOwnsStore) mBook.Store.Dispose();
    }
}
