
namespace Quiverlight.App;

/// <summary>
/// Labels of the shell's own controls (buttons and headings of the title, menu, mode selection and
/// result screens), in English and Japanese, chosen by the current language.
/// </summary>
public static class ShellText
{
    private static readonly Dictionary<string, (string En, string Ja)> sTexts = new(StringComparer.Ordinal)
    {
        ["Tagline"] = ("How fast are your reflexes?", "あなたの反射神経は？"),
        ["Start"] = ("Start", "スタート"),
        ["Ranking"] = ("Ranking", "ランキング"),
        ["OverallResult"] = ("Overall result", "総合結果"),
        ["ModeHistory"] = ("History", "記録の推移"),
        ["Versus"] = ("Versus", "みんなで対戦"),
        ["Menu"] = ("Menu", "メニュー"),
        ["MoreApps"] = ("More apps", "ほかのアプリ"),
        ["MenuTitle"] = ("Menu", "メニュー"),
        ["BackToTitle"] = ("Back to title", "タイトルへ"),
        ["Support"] = ("Support", "お問い合わせ"),
        ["PrivacyPolicy"] = ("Privacy policy", "プライバシーポリシー"),
        ["Review"] = ("Rate this app", "アプリを評価する"),
        ["SelectTitle"] = ("Choose a test", "テストを選ぶ"),
        ["Back"] = ("< Back", "< もどる"),
        ["Best"] = ("Best", "自己ベスト"),
        ["NoRecord"] = ("No record yet", "記録なし"),
        ["ModeInfo.Normal"] = ("One big target. Tap it the moment it appears.", "大きなマークが出たらすぐにタップ"),
        ["ModeInfo.Random"] = ("A small target somewhere on the screen.", "小さなマークが画面のどこかに出ます"),
        ["ModeInfo.ThreeTimes"] = ("Three targets in a row, scored by the average.", "3回連続で出るマークの平均タイムで勝負"),
        ["RankingUnavailable"] = ("Online rankings are not available\nin this version yet.", "このバージョンでは\nオンラインランキングはまだ使えません"),
        ["Retry"] = ("Retry", "もう一度"),
        ["Share"] = ("Share", "シェア"),
        ["Title"] = ("Title", "タイトル"),
        ["NewRecord"] = ("New record!", "新記録！"),
    };

    public static string Get(string key)
    {
        if (!sTexts.TryGetValue(key, out var t)) return key;
        return LanguageOverride.IsCurrentJapanese ? t.Ja : t.En;
    }
}
