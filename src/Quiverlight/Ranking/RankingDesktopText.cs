/*
 * Maps each desktop-only ranking key to a pair of texts, English and Japanese. Lookups go through
 * the static members it gets from TextLookup, as RankingWidgets does with RankingDesktopText.Get,
 * so no caller needs an instance and the constructor stays private.
 */
using Quiverlight.App;

namespace Quiverlight.Ranking;

/// <summary>
/// The ranking texts only the desktop needs: its sign-in is our own service, not a store's, and the player
/// names themselves here.
/// </summary>
public sealed class RankingDesktopText : TextLookup<RankingDesktopText>, ITextSource
{
    private RankingDesktopText() { }

    /// <summary>
    /// Keys are repeated as plain strings where they are looked up, so renaming one here means
    /// changing it there too. A text with {0} must keep it in both languages, or the value is lost
    /// in one. The limit of 20 is written out in NameDialogHint and NameTooLong.
    /// </summary>
    public static TextTable Table { get; } = new()
    {
        ["NotSignedInDesktop"] = new("Could not sign in to the ranking service.\nCheck the connection, then try again.", "ランキングサービスにサインインできませんでした\n接続を確認して、もう一度お試しください"),
        ["SignInRetry"] = new("Sign in again", "もう一度サインイン"),
        ["TitleCardSignInDesktop"] = new("Ranking offline", "ランキングに接続できません"),
        ["LocalBoardNote"] = new("Ranking of this computer (no online service set)", "このコンピューターのランキング(オンライン未設定)"),
        ["QueuedForBoard"] = new("Ranking: will be sent when the board is reachable", "ランキング: つながったときに送信します"),
        ["DefaultPlayerName"] = new("Player {0}", "プレイヤー{0}"),
        ["YourNameFmt"] = new("Name: {0}", "名前: {0}"),
        ["NameDialogTitle"] = new("Your name", "あなたの名前"),
        ["NameDialogHint"] = new("Up to 20 characters, shown on the ranking", "20文字まで。ランキングに表示されます"),
        ["NameSave"] = new("Save", "保存"),
        ["NameCancel"] = new("Cancel", "キャンセル"),
        ["NameSaving"] = new("Saving…", "保存中…"),
        ["NameEmpty"] = new("Please enter a name.", "名前を入力してください"),
        ["NameTooLong"] = new("A name can have up to 20 characters.", "名前は20文字までです"),
        ["NameControlChars"] = new("The name has characters that cannot be used.", "使えない文字が含まれています"),
        ["NameFailed"] = new("Could not save the name: {0}", "名前を保存できませんでした: {0}"),
    };
}
