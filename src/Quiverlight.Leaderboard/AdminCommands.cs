/*
 * Runs one moderation command from a command line and turns its outcome into an exit code. Run
 * splits the arguments into words and options, checks them before it touches the store, then opens
 * the store and hands it to the method for that command. Methods that act on a player look the
 * player up before they change anything, and all of them block on the store's async calls. Ban and
 * RemoveScores share RemoveFrom to clear boards. Callers need to ask IsCommand first, since Run
 * reads the first argument unchecked.
 */
using System.Globalization;

namespace Quiverlight.Leaderboard.Service;

/// <summary>
/// Moderation and upkeep on the store while instances run: each command opens the store named by --store (the
/// same values as the service), does one thing, prints what it did and exits. Running instances see a ban within
/// the token cache's age; removed rows leave their pages at once.
/// </summary>
public static class AdminCommands
{
    /// <summary>
    /// The usage text spells this number out as 100, so change both together.
    /// </summary>
    public const int ListLimit = 100;

    /// <summary>How long a ban waits before its second sweep: the token cache's age and a margin.</summary>
    public static TimeSpan SweepDelay { get; set; } = TimeSpan.FromMilliseconds(TokenCache.DefaultMaxAgeMs + 1000);

    /// <summary>
    /// Each name also needs its place in the two switches in Run: one without an arm there would be
    /// given a single word and run as a backup.
    /// </summary>
    public static readonly IReadOnlyList<string> Names = new[] { "ban", "unban", "remove-scores", "rename", "list-players", "backup" };

    private const string Usage = """
        Quiverlight.Leaderboard COMMAND ... [--store sqlite:FILE|redis://HOST:PORT]
          ban PLAYER                 refuse the player's token on every instance and remove its times from every board
          unban PLAYER               accept the token again (removed times stay removed)
          remove-scores PLAYER [BOARD]  remove the player's times from one board (every season) or from all
          rename PLAYER NAME         give the player another name
          list-players --name TEXT   players whose name holds TEXT (any case), at most 100
          backup FILE                a consistent copy of a SQLite store, taken while the service runs
        """;

    /// <summary>
    /// The match is exact and case-sensitive, and looks at the first argument alone.
    /// </summary>
    public static bool IsCommand(string[] args) => args.Length > 0 && Names.Contains(args[0]);

    /// <summary>Runs one command; 0 when it did what it says, 1 when it could not, 2 for a wrong command line.</summary>
    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        var words = new List<string>();
        string? store = null, name = null;
        for (int i = 1; i < args.Length; i++)
        {
            if (args[i] is "--store" or "--name")
            {
                // The next argument is taken as the value whatever it looks like, so "--name
                // --store" searches for the text "--store". When an option is repeated, the last
                // value wins.
                if (i + 1 >= args.Length) return Fail(error, args[i] + " needs a value", 2);
                if (args[i] == "--store") store = args[++i];
                else name = args[++i];
            }
            else if (args[i].StartsWith("--store=", StringComparison.Ordinal)) store = args[i]["--store=".Length..];
            else if (args[i].StartsWith("--", StringComparison.Ordinal)) return Fail(error, "unknown option " + LeaderboardError.Clip(args[i]) + "\n" + Usage, 2);
            else words.Add(args[i]);
        }
        string command = args[0];
        // The number of words the command takes. remove-scores accepts 1 or 2; with any other
        // count it gets -1, which no count equals, so the check below refuses it. ban, unban and
        // backup fall to the default of 1.
        int want = command switch { "remove-scores" => words.Count is 1 or 2 ? words.Count : -1, "rename" => 2, "list-players" => 0, _ => 1 };
        if (words.Count != want || (command == "list-players" && string.IsNullOrEmpty(name)))
            return Fail(error, "wrong arguments for " + command + "\n" + Usage, 2);
        // The "or" patterns bind before the &&, so the id check covers all four commands. backup
        // is left out because its word is a file path.
        if (command is "ban" or "unban" or "remove-scores" or "rename" && !PlayerTokens.IsPlayerId(words[0]))
            return Fail(error, "'" + LeaderboardError.Clip(words[0]) + "' is not a player id (p and 16 hex digits)", 2);

        // Declared outside the try so that a failed open gets its own message, while the using
        // below still covers the whole command.
        ILeaderboardStore opened;
        try { opened = StoreFactory.Open(store, new StoreOptions { Log = line => error.WriteLine(line) }); }
        catch (Exception e) when (e is ArgumentException or IOException or StackExchange.Redis.RedisException or Microsoft.Data.Sqlite.SqliteException or UnauthorizedAccessException)
        {
            return Fail(error, "cannot open the store " + StoreFactory.Describe(store) + ": " + e.Message, 1);
        }
        using var s = opened;
        try
        {
            // The word count and the --name check above guarantee that words[0], words[1] and
            // name! exist where they are used here.
            return command switch
            {
                "ban" => Ban(s, words[0], output, error),
                "unban" => Unban(s, words[0], output, error),
                "remove-scores" => RemoveScores(s, words[0], words.Count == 2 ? words[1] : null, output, error),
                "rename" => Rename(s, words[0], words[1], output, error),
                "list-players" => List(s, name!, output),
                _ => Backup(s, store, words[0], output, error),
            };
        }
        catch (Exception e) when (e is IOException or StackExchange.Redis.RedisException or Microsoft.Data.Sqlite.SqliteException or UnauthorizedAccessException)
        {
            // Work done before the failure stays done: a ban that fails while clearing boards is
            // already set, and running the command again finishes it.
            return Fail(error, command + " failed: " + e.Message, 1);
        }
    }

    /// <summary>
    /// Returns the code it was given, so a caller can report and leave in one statement.
    /// </summary>
    private static int Fail(TextWriter error, string message, int code)
    {
        error.WriteLine("Leaderboard: " + message);
        return code;
    }

    /// <summary>
    /// Prints the error itself when the id is unknown, so callers just return 1. Without this
    /// look-up the SQLite store would record a ban for a player that does not exist, and a rename
    /// would change no row and still report success.
    /// </summary>
    private static StoredPlayer? Find(ILeaderboardStore s, string id, TextWriter error)
    {
        var p = s.GetPlayerAsync(id).GetAwaiter().GetResult();
        if (p == null) error.WriteLine("Leaderboard: there is no player " + id);
        return p;
    }

    private static string Who(StoredPlayer p) => p.PlayerId + " (\"" + LeaderboardError.Clip(p.Name) + "\")";

    private static int Ban(ILeaderboardStore s, string id, TextWriter output, TextWriter error)
    {
        if (Find(s, id, error) is not { } p) return 1;
        // The ban goes in before the first sweep; the other way round, the player could file a new
        // time between the two.
        s.SetBannedAsync(id, true).GetAwaiter().GetResult();
        int removed = RemoveFrom(s, id, null);
        output.WriteLine("banned " + Who(p) + ": every running instance refuses its reports now and every other use of its token within "
            + TokenCache.DefaultMaxAgeMs / 1000 + " s; removed " + removed + " " + (removed == 1 ? "entry" : "entries") + " from the boards");
        // A report that was past its ban check when the ban landed may still be filed: sweep once more after the
        // token caches have aged out.
        if (SweepDelay > TimeSpan.Zero)
        {
            output.WriteLine("waiting " + SweepDelay.TotalSeconds + " s for the running instances to see the ban, then removing what they filed meanwhile");
            // Flushed now, or a buffered writer could hold the notice back until the wait is over.
            output.Flush();
            // Blocks for 16 s by default: 15,000 ms of cache age plus 1,000. A SweepDelay of zero
            // skips both the wait and the second sweep.
            Thread.Sleep(SweepDelay);
            int late = RemoveFrom(s, id, null);
            output.WriteLine("removed " + late + " more " + (late == 1 ? "entry" : "entries"));
        }
        return 0;
    }

    private static int Unban(ILeaderboardStore s, string id, TextWriter output, TextWriter error)
    {
        if (Find(s, id, error) is not { } p) return 1;
        // Read before the ban is lifted, and used only to choose the message; the removal below
        // runs either way and does no harm when there is no ban.
        bool was = s.IsBannedAsync(id).GetAwaiter().GetResult();
        s.SetBannedAsync(id, false).GetAwaiter().GetResult();
        output.WriteLine(was ? "unbanned " + Who(p) + ": its token is accepted again within " + TokenCache.DefaultMaxAgeMs / 1000 + " s (its removed times stay removed)"
            : Who(p) + " was not banned; nothing changed");
        return 0;
    }

    private static int RemoveScores(ILeaderboardStore s, string id, string? boardId, TextWriter output, TextWriter error)
    {
        // An unknown board is a wrong command line (2), told apart from a player who is not there
        // (1). A known player with no times still ends in 0, with a count of 0.
        if (boardId != null && !BoardCatalog.TryGet(boardId, out _)) return Fail(error, "there is no board '" + LeaderboardError.Clip(boardId) + "'", 2);
        if (Find(s, id, error) is not { } p) return 1;
        int removed = RemoveFrom(s, id, boardId);
        output.WriteLine("removed " + removed + " " + (removed == 1 ? "entry" : "entries") + " of " + Who(p) + " from "
            + (boardId == null ? "every board" : "board " + boardId) + " (every season)");
        return 0;
    }

    /// <summary>
    /// Returns how many boards held an entry of the player; a null boardId means all boards. Each
    /// removal is a write of its own, so other writers can get in between and a failure part way
    /// keeps what was removed.
    /// </summary>
    private static int RemoveFrom(ILeaderboardStore s, string id, string? boardId)
    {
        int removed = 0;
        foreach (string key in s.ListBoardKeysAsync().GetAwaiter().GetResult())
        {
            // Keys start with the board id and a slash. The slash matters: without it, a board
            // "a1" would also match the keys of "a10".
            if (boardId != null && !key.StartsWith(boardId + "/", StringComparison.Ordinal)) continue;
            if (s.RemoveScoreAsync(key, id).GetAwaiter().GetResult()) removed++;
        }
        return removed;
    }

    private static int Rename(ILeaderboardStore s, string id, string name, TextWriter output, TextWriter error)
    {
        // Checked before the player is looked up; the normalized form is what gets stored, not the
        // text as typed.
        if (!PlayerNames.Validate(name, out string normalized, out _, out string why)) return Fail(error, "that name cannot be used: " + why, 2);
        if (Find(s, id, error) is not { } p) return 1;
        s.SetNameAsync(id, normalized).GetAwaiter().GetResult();
        // p was read before the write, so this shows the old name next to the new one.
        output.WriteLine("renamed " + Who(p) + " to \"" + normalized + "\"");
        return 0;
    }

    private static int List(ILeaderboardStore s, string text, TextWriter output)
    {
        // Asks for one row more than it shows: 101 rows back mean there are more than 100 matches,
        // while exactly 100 are reported as a plain count.
        var found = s.FindPlayersAsync(text, ListLimit + 1).GetAwaiter().GetResult();
        foreach (var p in found.Take(ListLimit))
        {
            // One extra look-up per listed player, so at most ListLimit of them.
            bool banned = s.IsBannedAsync(p.PlayerId).GetAwaiter().GetResult();
            output.WriteLine(p.PlayerId + "  " + LeaderboardError.Clip(p.Name) + (banned ? "  (banned)" : ""));
        }
        output.WriteLine(found.Count > ListLimit ? "more than " + ListLimit + " players match; showing the first " + ListLimit
            : found.Count.ToString(CultureInfo.InvariantCulture) + (found.Count == 1 ? " player matches" : " players match"));
        return 0;
    }

    private static int Backup(ILeaderboardStore s, string? store, string file, TextWriter output, TextWriter error)
    {
        // Checked first because the copy would replace what an existing database file holds.
        if (File.Exists(file)) return Fail(error, "will not overwrite " + file + "; name a new file", 2);
        // A store that cannot make a backup says so with NotSupportedException, which the catch in
        // Run does not cover; other expected failures are left to that one.
        try { s.BackupAsync(file).GetAwaiter().GetResult(); }
        catch (NotSupportedException e) { return Fail(error, e.Message + " (see the service's README)", 1); }
        output.WriteLine("backed up " + StoreFactory.Describe(store) + " to " + Path.GetFullPath(file) + " (" + new FileInfo(file).Length.ToString("N0", CultureInfo.InvariantCulture) + " bytes)");
        return 0;
    }
}
