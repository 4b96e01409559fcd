
/*
 * Holds button, heading and message wording as key and row pairs, read through the static Get,
 * GetEn and GetJa of TextLookup. Get follows the current language, while the other two fix it:
 * GetJa("Start") gives "スタート" whatever is chosen. Keys belong to this table alone, so "Title" here
 * is the word "Title", while the same key in SettingsText gives "Settings".
 */
namespace Quiverlight.App;

/// <summary>
/// Labels of the shell's own controls (buttons and headings of the title, menu, mode selection and
/// result screens), in English and Japanese, chosen by the current language.
/// </summary>
public sealed class ShellText : TextLookup<ShellText>, ITextSource
{
    /// <summary>
    /// Blocks instances; callers go through the type itself, which reaches Table as a static member
    /// required by ITextSource.
    /// </summary>
    private ShellText() { }

    /// <summary>
    /// Keys match by exact case, and the dot in "ModeInfo.Normal" is just part of the key, with no
    /// nesting behind it. Renaming a key here without its callers makes them show the bare key.
    /// "Back" copies the shared row, so its wording is changed in SharedTexts.
    /// </summary>
    public static TextTable Table { get; } = new()
    {
        ["Tagline"] = new("How fast are your reflexes?", "あなたの反射神経は？"),
        ["Start"] = new("Start", "スタート"),
        ["Ranking"] = new("Ranking", "ランキング"),
        ["OverallResult"] = new("Overall result", "総合結果"),
        ["ModeHistory"] = new("History", "記録の推移"),
        ["Versus"] = new("Versus", "みんなで対戦"),
        ["Menu"] = new("Menu", "メニュー"),
        ["MoreApps"] = new("More apps", "ほかのアプリ"),
        ["MenuTitle"] = new("Menu", "メニュー"),
        ["BackToTitle"] = new("Back to title", "タイトルへ"),
        ["Support"] = new("Support", "お問い合わせ"),
        ["PrivacyPolicy"] = new("Privacy policy", "プライバシーポリシー"),
        ["Review"] = new("Rate this app", "アプリを評価する"),
        ["Quit"] = new("Quit", "終了"),
        ["LinkFailedTitle"] = new("The link could not be opened", "リンクを開けませんでした"),
        ["LinkFailedBody"] = new("Open this address in your browser:", "このアドレスをブラウザで開いてください："),
        ["LinkCopy"] = new("Copy address", "アドレスをコピー"),
        ["LinkCopied"] = new("Copied: paste it into your browser.", "コピーしました。ブラウザに貼り付けてください。"),
        ["LinkCopyFailed"] = new("Could not copy. Please type it in:", "コピーできませんでした。入力してください："),
        ["Close"] = new("Close", "閉じる"),
        ["SelectTitle"] = new("Choose a test", "テストを選ぶ"),
        ["Back"] = SharedTexts.Back,
        ["Best"] = new("Best", "自己ベスト"),
        ["NoRecord"] = new("No record yet", "記録なし"),
        ["ModeInfo.Normal"] = new("One big target. Click it the moment it appears.", "大きなマークが出たらすぐにクリック"),
        ["ModeInfo.Random"] = new("A small target somewhere on the screen.", "小さなマークが画面のどこかに出ます"),
        ["ModeInfo.ThreeTimes"] = new("Three targets in a row, scored by the average.", "3回連続で出るマークの平均タイムで勝負"),
        ["RankingUnavailable"] = new("Online rankings are not available\nin this version yet.", "このバージョンでは\nオンラインランキングはまだ使えません"),
        ["Retry"] = new("Retry", "もう一度"),
        ["Share"] = new("Share", "シェア"),
        ["Title"] = new("Title", "タイトル"),
        ["NewRecord"] = new("New record!", "新記録！"),
    };
}
