using System.Globalization;

namespace Quiverlight.Leaderboard;

/// <summary>The rules for display names, shared by the service and the game's name dialog.</summary>
public static class PlayerNames
{
    public const int MaxLength = 20;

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
        foreach (char c in normalized)
        {
            if (char.IsControl(c))
            {
                (code, message) = ("name_control_chars", "The name contains control characters.");
                return false;
            }
        }
        if (new StringInfo(normalized).LengthInTextElements > MaxLength)
        {
            (code, message) = ("name_too_long", "The name is longer than " + MaxLength + " characters.");
            return false;
        }
        return true;
    }
}
