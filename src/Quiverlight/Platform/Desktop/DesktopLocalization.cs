namespace Quiverlight.Platform;

/// <summary>
/// The fixed texts of the main screens in English and Japanese. Japanese exactly when the current language is
/// "Japanese"; every other language reads English. An unknown key comes back unchanged.
/// </summary>
public sealed class DesktopLocalization : ILocalization
{
    private readonly record struct Entry(string En, string Ja);

    private static readonly Dictionary<string, Entry> sTexts = new(StringComparer.Ordinal)
    {
        // Mode names match the tabs of the ranking and history screens.
        ["GameMode.Normal"] = new("One-shot", "一発勝負"),
        ["GameMode.Random"] = new("Random", "ランダム"),
        ["GameMode.ThreeTimes"] = new("3 in a row", "3連続"),
        ["GameMode.Normal.Share"] = new("One-shot reaction test", "反射神経テスト「一発勝負」"),
        ["GameMode.Random.Share"] = new("Random reaction test", "反射神経テスト「ランダム」"),
        ["GameMode.ThreeTimes.Share"] = new("3-in-a-row reaction test", "反射神経テスト「3連続」"),
        ["PlayDescription.Normal"] = new(
            "Tap the target\nthe moment it appears!",
            "マークが出た瞬間にタップ！"),
        ["PlayDescription.Random"] = new(
            "The target pops up anywhere on the screen.\nTap it as fast as you can!",
            "マークが画面のどこかに出ます。\nすばやくタップ！"),
        ["PlayDescription.ThreeTimes"] = new(
            "Three targets, one after another.\nYour average time counts!",
            "マークが3回続けて出ます。\n3回の平均タイムで勝負！"),
        // Appended directly to the digits: "187 ms", "187ミリ秒".
        ["MilliSeconds"] = new(" ms", "ミリ秒"),
        ["FailureToTap"] = new("Too early or missed!", "失敗…"),
        // Placed directly before the time: "Average 250 ms", "平均 250ミリ秒".
        ["Average"] = new("Average ", "平均 "),
    };

    public string CurrentLanguage { get; set; } = "English";

    public string Get(string key)
    {
        if (key is null || !sTexts.TryGetValue(key, out var entry)) return key!;
        return string.Equals(CurrentLanguage, "Japanese", StringComparison.Ordinal) ? entry.Ja : entry.En;
    }

    /// <summary>Keys this table knows.</summary>
    public static IReadOnlyCollection<string> Keys => sTexts.Keys;
}
