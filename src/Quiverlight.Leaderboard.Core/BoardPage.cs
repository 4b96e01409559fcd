/*
 * Builds the leaderboard's HTML as strings: an index linking to each catalogued board, and a page
 * for a single board. RenderAsync reads the top rows from the book, adds the marked player if they
 * rank lower, resolves names in one lookup and then writes the table. Both pages begin with Head,
 * which embeds the stylesheet whose hash the content security policy names. Callers supply linkOf,
 * which turns a board id, or "" for the index, into a link, so the same markup serves different
 * hosts.
 */
using System.Globalization;
using System.Net;
using System.Text;

namespace Quiverlight.Leaderboard;

/// <summary>The board's own page for a browser: the season, the top 100 and the marked player. Every name is escaped.</summary>
public static class BoardPage
{
    private const int Rows = 100;

    /// <summary>
    /// Null becomes an empty string. Quotes are encoded too, so the result also fits inside the
    /// double-quoted href attributes below.
    /// </summary>
    private static string E(string? s) => WebUtility.HtmlEncode(s ?? "");

    /// <summary>
    /// The policy's hash is computed from this exact text, so Head must write it between the style
    /// tags unchanged; even an added space there would make browsers drop the styling.
    /// </summary>
    private const string Style = "body{font-family:system-ui,sans-serif;margin:2em auto;max-width:40em;color:#1d2b4f}" +
        "table{border-collapse:collapse;width:100%}td,th{padding:.3em .6em;text-align:left;border-bottom:1px solid #dde}" +
        "td.n{text-align:right;font-variant-numeric:tabular-nums}tr.me{background:#fff1e0;font-weight:bold}a{color:#1d4fb8}";

    /// <summary>Nothing but the page's own style: no script, frame, form, image or font from anywhere.</summary>
    public static readonly string ContentSecurityPolicy = "default-src 'none'; style-src 'sha256-"
        + Convert.ToBase64String(System.Security.Cryptography.SHA256.HashData(Encoding.UTF8.GetBytes(Style)))
        + "'; base-uri 'none'; form-action 'none'; frame-ancestors 'none'";

    private static StringBuilder Head(string title) => new StringBuilder()
        .Append("<!DOCTYPE html><html><head><meta charset=\"utf-8\"><meta name=\"viewport\" content=\"width=device-width\"><title>")
        .Append(E(title)).Append("</title><style>").Append(Style).Append("</style></head><body>");

    /// <summary>The page of one board; <paramref name="markPlayerId"/> (may be null) is highlighted.</summary>
    public static async Task<string> RenderAsync(LeaderboardBook book, string? boardId, string? markPlayerId, Func<string, string> linkOf)
    {
        // An id outside the catalogue, null included, throws before the book is read.
        if (!BoardCatalog.TryGet(boardId, out var board)) throw LeaderboardError.UnknownBoard(boardId);
        var page = await book.TopAsync(board.Id, Rows, null, null).ConfigureAwait(false);
        var rows = page.Entries.ToList();
        // The top page is requested without a token, so the marked player has to be looked up
        // separately. A player ranked 250 becomes a 101st row that still shows rank 250.
        if (markPlayerId != null && PlayerTokens.IsPlayerId(markPlayerId) && rows.All(r => r.PlayerId != markPlayerId))
        {
            // Taking the season start from the page already read keeps this row in the same
            // season, even if a new one begins between the two reads.
            var mine = await book.Store.GetEntryAsync(LeaderboardBook.KeyOf(board, page.PeriodStartMs), markPlayerId).ConfigureAwait(false);
            if (mine != null) rows.Add(mine);
        }
        var names = (await book.NamesAsync(rows.Select(r => r.PlayerId).Distinct().ToList()).ConfigureAwait(false))
            .Players.ToDictionary(p => p.PlayerId, p => p.Name);

        var inv = CultureInfo.InvariantCulture;
        var sb = Head("Quiverlight — " + board.Title);
        sb.Append("<p><a href=\"").Append(E(linkOf(""))).Append("\">All boards</a></p>");
        sb.Append("<h1>").Append(E(board.Title)).Append("</h1>");
        if (board.Seasonal)
        {
            var start = DateTimeOffset.FromUnixTimeMilliseconds(page.PeriodStartMs).UtcDateTime;
            var end = DateTimeOffset.FromUnixTimeMilliseconds(page.NextStartMs).UtcDateTime;
            sb.Append("<p>Season ").Append(start.ToString("yyyy-MM-dd", inv)).Append(" – ").Append(end.ToString("yyyy-MM-dd HH:mm", inv)).Append(" UTC</p>");
        }
        sb.Append("<p>").Append(page.Total.ToString("N0", inv)).Append(page.Total == 1 ? " player" : " players").Append("</p>");
        if (rows.Count == 0) sb.Append("<p>No scores yet.</p>");
        else
        {
            sb.Append("<table><tr><th>Rank</th><th>Name</th><th class=\"n\">Time</th></tr>");
            foreach (var r in rows)
            {
                // Ids missing from the name lookup are shown as "Player". With the invariant
                // culture, a score of 12345 prints as "12,345 ms" on every machine.
                sb.Append(r.PlayerId == markPlayerId ? "<tr class=\"me\">" : "<tr>")
                  .Append("<td class=\"n\">").Append(r.Rank.ToString("N0", inv)).Append("</td><td>")
                  .Append(E(names.GetValueOrDefault(r.PlayerId, "Player"))).Append("</td><td class=\"n\">")
                  .Append(r.Score.ToString("N0", inv)).Append(" ms</td></tr>");
            }
            sb.Append("</table>");
        }
        return sb.Append("</body></html>").ToString();
    }

    /// <summary>Links to every board.</summary>
    public static string RenderIndex(Func<string, string> linkOf)
    {
        var sb = Head("Quiverlight — leaderboards");
        sb.Append("<h1>Leaderboards</h1><ul>");
        foreach (var b in BoardCatalog.All)
            sb.Append("<li><a href=\"").Append(E(linkOf(b.Id))).Append("\">").Append(E(b.Title)).Append("</a></li>");
        return sb.Append("</ul></body></html>").ToString();
    }
}
