/*
 * Packs a position in a board into one URL-safe string and back; LeaderboardBook writes it in
 * PageAsync and reads it in TopAsync, which also checks that the board matches.
 */
using System.Buffers.Text;
using System.Globalization;
using System.Text;

namespace Quiverlight.Leaderboard;

/// <summary>Opaque page tokens: the board, the season and the next rank, so paging stays in its season.</summary>
public static class PageTokens
{
    public static string Encode(string boardId, long periodStartMs, long nextRank) =>
        Base64Url.EncodeToString(Encoding.UTF8.GetBytes(boardId + ":" + periodStartMs.ToString(CultureInfo.InvariantCulture) + ":" + nextRank.ToString(CultureInfo.InvariantCulture)));

    public static bool TryDecode(string? token, out string boardId, out long periodStartMs, out long nextRank)
    {
        boardId = "";
        periodStartMs = nextRank = 0;
        // Bounds the length before any decoding work is done.
        if (string.IsNullOrEmpty(token) || token.Length > 200) return false;
        string text;
        try { text = Encoding.UTF8.GetString(Base64Url.DecodeFromChars(token)); }
        catch (FormatException) { return false; }
        string[] parts = text.Split(':');
        // A board id containing ':' would split into more than three parts and be refused.
        if (parts.Length != 3 || !BoardCatalog.TryGet(parts[0], out _)) return false;
        if (!long.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out periodStartMs)) return false;
        // NumberStyles.None accepts digits only, so signs and spaces fail. The numbers may be set
        // even on false; boardId stays empty.
        if (!long.TryParse(parts[2], NumberStyles.None, CultureInfo.InvariantCulture, out nextRank) || nextRank < 1) return false;
        boardId = parts[0];
        return true;
    }
}
