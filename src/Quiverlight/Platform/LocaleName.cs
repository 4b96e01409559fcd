namespace Quiverlight.Platform;

/// <summary>Turns the platform's locale spellings ("ja_JP", "ja_JP.UTF-8", language + country) into culture names ("ja-JP").</summary>
public static class LocaleName
{
    /// <summary>"ja" + "JP" → "ja-JP"; a missing language → "" (unknown, treated as English).</summary>
    public static string FromParts(string? language, string? country)
    {
        if (string.IsNullOrWhiteSpace(language)) return "";
        string lang = language.Trim().ToLowerInvariant();
        if (lang is "c" or "posix") return "";
        return string.IsNullOrWhiteSpace(country) ? lang : lang + "-" + country.Trim().ToUpperInvariant();
    }

    /// <summary>A POSIX or culture spelling: "ja_JP.UTF-8@x" → "ja-JP", "C" → "", null → "".</summary>
    public static string Normalize(string? locale)
    {
        if (string.IsNullOrWhiteSpace(locale)) return "";
        string s = locale.Trim();
        int cut = s.IndexOfAny(new[] { '.', '@' });
        if (cut >= 0) s = s[..cut];
        int sep = s.IndexOfAny(new[] { '_', '-' });
        return sep < 0 ? FromParts(s, null) : FromParts(s[..sep], s[(sep + 1)..]);
    }
}
