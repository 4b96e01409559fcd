using System.Globalization;
using System.Text;

namespace Quiverlight.Leaderboard;

/// <summary>The rules for display names, shared by the service and the game's name dialog.</summary>
public static class PlayerNames
{
    /// <summary>Characters as a reader counts them (grapheme clusters).</summary>
    public const int MaxLength = 20;
    /// <summary>UTF-16 units: one "character" may stack any number of combining marks, which the grapheme count misses.</summary>
    public const int MaxUtf16Units = 64;

    /// <summary>
    /// Checks a name; leading and trailing white space is dropped first. On success <paramref name="normalized"/> is
    /// the name to store; otherwise <paramref name="code"/> and <paramref name="message"/> say why not.
    /// </summary>
    public static bool Validate(string? name, out string normalized, out string code, out string message)
    {
        normalized = (name ?? "").Trim();
        code = message = "";
        if (normalized.Length == 0)
        {
            (code, message) = ("name_empty", "The name is empty.");
            return false;
        }
        bool visible = false, baseChar = false;
        for (int i = 0; i < normalized.Length; i++)
        {
            char c = normalized[i];
            if (char.IsControl(c))
            {
                (code, message) = ("name_control_chars", "The name contains control characters.");
                return false;
            }
            if (IsBidiControl(c))
            {
                (code, message) = ("name_control_chars", "The name contains a text direction control.");
                return false;
            }
            if (!Rune.TryGetRuneAt(normalized, i, out var rune))
            {
                (code, message) = ("name_control_chars", "The name is not valid Unicode (a lone surrogate).");
                return false;
            }
            if (rune.IsBmp == false) i++;
            var cat = Rune.GetUnicodeCategory(rune);
            bool combining = cat is UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark or UnicodeCategory.SpacingCombiningMark;
            if (!IsInvisible(rune, cat))
            {
                visible = true;
                if (!combining) baseChar = true;
            }
        }
        if (!visible || !baseChar)
        {
            (code, message) = ("name_empty", visible ? "The name has only combining marks." : "The name has no visible characters.");
            return false;
        }
        if (normalized.Length > MaxUtf16Units || new StringInfo(normalized).LengthInTextElements > MaxLength)
        {
            (code, message) = ("name_too_long", "The name is longer than " + MaxLength + " characters.");
            return false;
        }
        return true;
    }

    /// <summary>Marks, embeddings, overrides and isolates that reorder the text around them.</summary>
    private static bool IsBidiControl(char c) =>
        c is '\u061C' or '\u200E' or '\u200F' or (>= '\u202A' and <= '\u202E') or (>= '\u2066' and <= '\u2069');

    /// <summary>Space, format characters and the fillers that draw nothing.</summary>
    private static bool IsInvisible(Rune r, UnicodeCategory cat) =>
        Rune.IsWhiteSpace(r) || cat is UnicodeCategory.Format or UnicodeCategory.SpaceSeparator
        || r.Value is 0x115F or 0x1160 or 0x3164 or 0xFFA0 or 0x2800 or 0x034F or (>= 0xFE00 and <= 0xFE0F) or (>= 0xE0100 and <= 0xE01EF);
}
