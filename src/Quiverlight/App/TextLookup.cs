using System.Diagnostics.CodeAnalysis;

namespace Quiverlight.App;

/// <summary>
/// The static look-up every text class offers over its own table: <c>RankingLocale.Get(key)</c>,
/// <c>GetEn</c>, <c>GetJa</c>, <c>Keys</c>. The language is read at every call, so a change shows at the next refresh.
/// </summary>
public abstract class TextLookup<TSelf> where TSelf : ITextSource
{
    private protected TextLookup() { }

    /// <summary>Every key of the table.</summary>
    public static IReadOnlyCollection<string> Keys => TSelf.Table.Keys;

    [return: NotNullIfNotNull(nameof(key))]
    public static string? Get(string? key) => TSelf.Table.Get(key);

    [return: NotNullIfNotNull(nameof(key))]
    public static string? GetEn(string? key) => TSelf.Table.Get(key, japanese: false);

    [return: NotNullIfNotNull(nameof(key))]
    public static string? GetJa(string? key) => TSelf.Table.Get(key, japanese: true);
}
