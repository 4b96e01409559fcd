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
            "Click the target\nthe moment it appears!",
            "マークが出た瞬間にクリック！"),
        ["PlayDescription.Random"] = new(
            "The target pops up anywhere on the screen.\nClick it as fast as you can!",
            "マークが画面のどこかに出ます。\nすばやくクリック！"),
        ["PlayDescription.ThreeTimes"] = new(
            "Three targets, one after another.\nYour average time counts!",
            "マークが3回続けて出ます。\n3回の平均タイムで勝負！"),
        // Appended directly to the digits: "187 ms", "187ミリ秒".
        ["MilliSeconds"] = new(" ms", "ミリ秒"),
        ["FailureToTap"] = new("Too early or missed!", "失敗…"),
        // Each way a play can fail: at once on the game screen, then on the result panel.
        ["Feedback.FalseStart"] = new("Too soon!", "フライング！"),
        ["Feedback.Miss"] = new("Missed!", "押し損ね！"),
        ["Feedback.Anticipation"] = new("Too fast!", "早すぎ！"),
        ["Feedback.Anticipation.Detail"] = new("Under 100 ms is a guess, not a reaction", "100ミリ秒未満は反応ではなく予測です"),
        ["Feedback.TimedOut"] = new("Time's up!", "時間切れ！"),
        ["Feedback.TimedOut.Detail"] = new("No click within 10 seconds", "10秒以内にクリックがありませんでした"),
        ["FailureToTap.FalseStart"] = new("False start", "フライング"),
        ["FailureToTap.FalseStart.Detail"] = new("You clicked before the target appeared.", "マークが出る前にクリックしました。"),
        ["FailureToTap.Miss"] = new("Missed", "押し損ね"),
        ["FailureToTap.Miss.Detail"] = new("The click landed beside the target.", "クリックがマークから外れました。"),
        ["FailureToTap.Anticipation"] = new("Too fast to count", "早すぎて無効"),
        ["FailureToTap.Anticipation.Detail"] = new("Under 100 ms is a guess: it counts as a false start.", "100ミリ秒未満の反応はフライング扱いです。"),
        ["FailureToTap.TimedOut"] = new("Time's up", "時間切れ"),
        ["FailureToTap.TimedOut.Detail"] = new("The target waited 10 seconds for a click.", "10秒間クリックがありませんでした。"),
        // The precise figure under the score, to a tenth of a millisecond.
        ["MeasuredTime"] = new("measured {0} ms from display to click", "表示からクリックまで 実測{0}ミリ秒"),
        ["MeasuredTime.Average"] = new("measured {0} ms on average from display to click", "表示からクリックまで 実測 平均{0}ミリ秒"),
        // Three in a row: the attempts under the average.
        ["Attempts"] = new("{0} · {1} · {2} ms", "{0}・{1}・{2}ミリ秒"),
        // Placed directly before the time: "Average 250 ms", "平均 250ミリ秒".
        ["Average"] = new("Average ", "平均 "),
    };

    public string CurrentLanguage { get; set; } = "English";

    public string Get(string key) => sTexts.Get(key, string.Equals(CurrentLanguage, "Japanese", StringComparison.Ordinal))!;

    /// <summary>Keys this table knows.</summary>
    public static IReadOnlyCollection<string> Keys => sTexts.Keys;
}
