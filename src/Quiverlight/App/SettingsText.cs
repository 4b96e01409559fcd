/*
 * Supplies the settings screen's wording through the static look-ups inherited from TextLookup.
 * Get passes a key to Table, which picks the Japanese or English half of the row by the language
 * current at that call, so text already on screen changes only when it is fetched again. An
 * unknown key comes back as itself, so a misspelt one shows up as visible text and not as an
 * exception.
 */
namespace Quiverlight.App;

/// <summary>The texts of the settings screen and its reset confirmation, in English and Japanese.</summary>
public sealed class SettingsText : TextLookup<SettingsText>, ITextSource
{
    /// <summary>
    /// Nothing needs an instance, since the look-ups are static; the class still cannot be static,
    /// because a static class can neither derive from TextLookup nor serve as its type argument.
    /// </summary>
    private SettingsText() { }

    /// <summary>
    /// Built once, on first use; a repeated key makes Add throw there, which breaks every look-up
    /// of this class. Get returns placeholders unfilled, and both halves of a row must give each
    /// number the same meaning: in "Exported" {0} is the file count and {1} the place, though the
    /// Japanese puts {1} first.
    /// </summary>
    public static TextTable Table { get; } = new()
    {
        ["Title"] = new("Settings", "設定"),
        ["Back"] = SharedTexts.Back,
        ["Language"] = new("Language", "言語"),
        // Each language is named in itself, so a player who cannot read the current one still finds theirs.
        ["LanguageSystem"] = new("System", "システム"),
        ["LanguageEnglish"] = new("English", "English"),
        ["LanguageJapanese"] = new("日本語", "日本語"),
        ["LanguageSystemNow"] = new("System follows your desktop: now {0}", "システム設定に合わせる（いまは{0}）"),
        ["LanguageKept"] = new("Kept for every start", "次回からもこの言語で起動します"),
        ["Sound"] = new("Sound", "サウンド"),
        ["On"] = new("On", "オン"),
        ["Off"] = new("Off", "オフ"),
        ["Volume"] = new("Volume", "音量"),
        ["VolumeValue"] = new("{0}%", "{0}%"),
        ["Display"] = new("Display", "画面"),
        ["Fullscreen"] = new("Fullscreen", "フルスクリーン"),
        ["FullscreenKeys"] = new("F11 or Alt+Enter switches it anywhere", "F11 または Alt+Enter でいつでも切り替え"),
        ["AppCardsChange"] = new("Change…", "変更…"),
        ["Data"] = new("Your data", "あなたのデータ"),
        ["DataFolder"] = new("Records and settings are kept in:", "記録と設定の保存場所："),
        ["OpenFolder"] = new("Open folder", "フォルダを開く"),
        ["OpenedFolder"] = new("Opened the folder.", "フォルダを開きました。"),
        ["OpenFolderFailed"] = new("Could not open the folder: {0}", "フォルダを開けませんでした: {0}"),
        ["Export"] = new("Export history", "記録を書き出す"),
        ["Exported"] = new("Saved {0} files in {1}", "{1} に {0} 個のファイルを保存しました"),
        ["ExportFailed"] = new("Could not export: {0}", "書き出せませんでした: {0}"),
        ["Reset"] = new("Reset all records…", "すべての記録を消去…"),
        ["ResetDone"] = new("All records were deleted.", "すべての記録を消去しました。"),
        ["ResetDoneIdentity"] = new("All records and your leaderboard player were deleted.", "すべての記録とランキングのプレイヤー情報を消去しました。"),
        ["ResetFailed"] = new("Could not delete everything: {0}", "一部を消去できませんでした: {0}"),
        ["Help"] = new("How scoring works", "スコアのしくみ"),
        // The reset confirmation.
        ["ResetTitle"] = new("Delete all records?", "すべての記録を消去しますか？"),
        ["ResetWill"] = new("This deletes from this computer:", "このコンピューターから次を消去します："),
        ["ResetBest"] = new("• Best times: {0} of 3 tests", "・自己ベスト（3テスト中 {0}）"),
        ["ResetHistory"] = new("• Play history: {0} plays and their days", "・プレイ履歴（{0}回分と日ごとの記録）"),
        ["ResetQueue"] = new("• Scores not yet sent: {0}", "・未送信のスコア（{0}件）"),
        ["ResetKeeps"] = new("Settings stay. Scores already on the leaderboard stay there.", "設定は残ります。ランキングに送信済みのスコアも残ります。"),
        ["ResetIdentity"] = new("Also forget my leaderboard player\n(the next sign-in is a new player)", "ランキングのプレイヤー情報も消去する\n（次回は新しいプレイヤーになります）"),
        ["ResetConfirm"] = new("Delete", "消去する"),
        ["Cancel"] = new("Cancel", "キャンセル"),
    };
}
