using Quiverlight.App;

namespace Quiverlight.Platform;

/// <summary>
/// The fixed texts of the main screens in English and Japanese. Japanese exactly when the current language is
/// "Japanese"; every other language reads English. An unknown key comes back unchanged.
/// </summary>
public sealed class DesktopLocalization : ILocalization
{
    private static readonly TextTable sTexts = new()
    {
        // Mode names match the tabs of the ranking and history screens.
        ["GameMode.Normal"] = SharedTexts.ModeNormal,
        ["GameMode.Random"] = SharedTexts.ModeRandom,
        ["GameMode.ThreeTimes"] = SharedTexts.ModeThreeTimes,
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

    public string Get(string key) => sTexts.Get(key, string.Equals(CurrentLanguage, "Japanese", StringComparison.Ordinal))!;

    /// <summary>Keys this table knows.</summary>
    public static IReadOnlyCollection<string> Keys => sTexts.Keys;
}
