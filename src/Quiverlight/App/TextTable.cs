using System.Diagnostics.CodeAnalysis;

namespace Quiverlight.App;

/// <summary>
/// English and Japanese texts by key. An unknown key comes back unchanged, so a missing row shows as its
/// key; a key written twice is an error when the table is made.
/// </summary>
public sealed class TextTable
{
    /// <summary>One text in both languages.</summary>
    public readonly record struct Row(string En, string Ja);

    private readonly Dictionary<string, Row> mRows = new(StringComparer.Ordinal);

    public Row this[string key]
    {
        get => mRows[key];
        init => mRows.Add(key, value);
    }

    public IReadOnlyCollection<string> Keys => mRows.Keys;

    /// <summary>The text of <paramref name="key"/> in Japanese or English.</summary>
    [return: NotNullIfNotNull(nameof(key))]
    public string? Get(string? key, bool japanese)
    {
        if (key is null || !mRows.TryGetValue(key, out var row)) return key;
        return japanese ? row.Ja : row.En;
    }

    /// <summary>The current language's text: Japanese exactly when the current language is "Japanese".</summary>
    [return: NotNullIfNotNull(nameof(key))]
    public string? Get(string? key) => Get(key, LanguageOverride.IsCurrentJapanese);
}
