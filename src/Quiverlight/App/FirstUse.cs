using Quiverlight.Platform;
using Quiverlight.Ranking;

namespace Quiverlight.App;

/// <summary>
/// One-time work of the game's first uses that needs no screen: done on a worker right after the first
/// frame, so the frames that first need it (a result, the title's ranking card, the ranking) find it done.
/// </summary>
public static class FirstUse
{
    /// <summary>
    /// Prepares the serialiser for every stored or received text the main thread reads or writes, waiting
    /// between types while <paramref name="pressesTimed"/> says a play is on. <paramref name="more"/> are the
    /// host's own.
    /// </summary>
    public static void PrepareOffThread(Func<bool> pressesTimed, params Action[] more)
    {
        var steps = new List<Action>
        {
            () => Json.Prepare(new CachedSummary { rank = 1, total = 2 }),
            // A real board's id: a text this long takes the writer's vectorised escaping check, which a short one skips.
            () => Json.Prepare(new PendingScoreList { items = { new PendingScore { boardId = GameModeExt.RankingId(GameMode.Normal), score = 1 } } }),
            () => Json.Prepare(new RankingDistribution { bins = new[] { 1f }, dateKey = "d" }),
            () => Json.Prepare(new RankingOverview { ok = true, entries = new[] { new RankingEntry { rank = 1, name = "n" } } }),
            PrepareTextCoding,
        };
        steps.AddRange(more);
        foreach (var step in steps)
        {
            // A collection or a busy core must not come near a timed press.
            while (pressesTimed()) Thread.Sleep(50);
            try { step(); }
            catch (Exception e) { Log.Warning("FirstUse: preparing ahead failed: " + e.Message); }
        }
    }

    /// <summary>
    /// UTF-8 coding of texts of every length up to a few vectors, in rounds over the first seconds. The first
    /// makes the coders hot, so that the runtime recompiles them for this processor; that code calls vector
    /// paths that are not precompiled and are compiled at their first call, which a later round makes here
    /// rather than a frame that stores or reads a text.
    /// </summary>
    private static void PrepareTextCoding()
    {
        for (int round = 0; round < TextCodingRounds; round++)
        {
            if (round > 0) Thread.Sleep(TextCodingPauseMs);
            for (int length = 1; length <= 260; length++)
            {
                string text = new('a', length);
                byte[] bytes = System.Text.Encoding.UTF8.GetBytes(text);
                _ = System.Text.Encoding.UTF8.GetString(bytes);
            }
        }
    }

    // Together longer than the runtime takes to recompile hot methods in the background after the first frame.
    private const int TextCodingRounds = 16, TextCodingPauseMs = 200;
}
