/*
 * Pairs each text key with an English string and a Japanese one, which screens fetch through the
 * Get inherited from TextLookup. Entries whose key ends in Format hold numbered placeholders for
 * string.Format, so both languages must give each number the same meaning: WinnerFormat with 2
 * reads "P2 WINS!" in English and "P2 WIN!" in Japanese. Keys are plain strings that the compiler
 * does not check, so renaming one means changing its callers too; a caller left behind would put
 * the key itself on screen. Back comes from SharedTexts, so its wording is changed there.
 */
using Quiverlight.App;

namespace Quiverlight.Versus;

/// <summary>
/// The versus mode's own English/Japanese texts. The language is read at every call, so a language
/// change shows at the next refresh. An unknown key comes back unchanged.
/// </summary>
public sealed class VsLocale : TextLookup<VsLocale>, ITextSource
{
    /// <summary>
    /// A static class could neither derive from TextLookup nor serve as its type argument, so this
    /// is a sealed class, and the private constructor keeps other code from creating instances.
    /// </summary>
    private VsLocale() { }

    // Keep the special characters: minus sign U+2212 ("NoRecord"), double vertical line U+2016 ("Pause"),
    // em dash U+2014 in the share texts; ASCII "!" and "()" but ideographic "、" and "。" in Japanese.
    public static TextTable Table { get; } = new()
    {
        ["Tie"] = new("TIE!", "同着!"),
        ["Win"] = new("WIN", "WIN"),
        ["Back"] = SharedTexts.Back,
        ["Pause"] = new("‖", "‖"),
        ["Ready"] = new("Fingers ready\n(don't touch the screen)", "全員 指をかまえて\n(画面には触れない)"),
        ["Share"] = new("Share result", "結果をシェア"),
        ["Title"] = new("Play Together", "みんなで対戦"),
        ["Start"] = new("Start", "スタート"),
        ["Points"] = new("Points", "ポイント"),
        ["QuitNo"] = new("Keep playing", "つづける"),
        ["Fastest"] = new("Fastest", "最速"),
        ["Rematch"] = new("Play again", "もう一度"),
        ["Timeout"] = new("TIMEOUT", "タイムアウト"),
        ["Players"] = new("Players", "人数"),
        ["ToTitle"] = new("Title", "タイトルへ"),
        ["QuitYes"] = new("Quit", "やめる"),
        ["Average"] = new("Average", "平均"),
        ["NoRecord"] = new("−", "−"),
        ["RuleDesc"] = new("When the center flashes, tap your own area.\nFastest tap wins.", "まんなかが光ったら、自分のエリアを押す。\nいちばん速く押した人が勝ち"),
        ["WinCount"] = new("Win target", "先取数"),
        ["CardTitle"] = new("Versus", "対戦結果"),
        ["Placement"] = new("Lay the device flat and sit in front of your own color.", "端末を平らに置いて、自分の色のエリアの前に座ってね"),
        ["DiffFormat"] = new("by {0} ms!", "差 {0}ミリ秒!"),
        ["FalseStart"] = new("TOO SOON!", "フライング!"),
        ["CountFormat"] = new("{0}x", "{0}回"),
        ["PointFormat"] = new("{0}pt", "{0}pt"),
        ["QuitConfirm"] = new("Quit this match?", "対戦をやめますか?"),
        ["RoundFormat"] = new("ROUND {0}", "ROUND {0}"),
        ["TitleButton"] = new("Versus", "対戦"),
        ["Unsupported"] = new("This device does not support multi-touch.", "この端末は同時タッチに対応していません"),
        ["WalkoverWin"] = new("WIN BY DEFAULT", "不戦勝"),
        ["WinnerFormat"] = new("P{0} WINS!", "P{0} WIN!"),
        ["AllFalseStart"] = new("EVERYONE TOO SOON!", "全員フライング!"),
        ["ChangeMembers"] = new("Change players", "メンバー変更"),
        ["PlayersFormat"] = new("{0}P", "{0}人"),
        ["Score2PFormat"] = new("{0} - {1}", "{0} - {1}"),
        ["CardScoreLabel"] = new("Score", "スコア"),
        ["ReleaseFingers"] = new("Lift your fingers", "指をはなしてね"),
        ["WinCountFormat"] = new("First to {0}", "{0}本先取"),
        ["BestRoundFormat"] = new("Closest finish: {0} ms", "最小差 {0}ミリ秒"),
        ["CardWinnerLabel"] = new("Winner", "勝者"),
        ["FalseStartCount"] = new("Too soon", "フライング"),
        ["ShareTextFormat"] = new("Versus reaction battle — P{0} wins! Fastest {1} ms (closest {2} ms)", "反射神経対決、P{0}が勝利!最速{1}ミリ秒(最小差{2}ミリ秒)"),
        ["ScoreEntryFormat"] = new("P{0} {1}", "P{0} {1}"),
        ["ShareTextNoDiffFormat"] = new("Versus reaction battle — P{0} wins! Fastest {1} ms", "反射神経対決、P{0}が勝利!最速{1}ミリ秒"),
        ["ShareTextNoRecordFormat"] = new("Versus reaction battle — P{0} wins!", "反射神経対決、P{0}が勝利!"),
    };

    /// <summary>
    /// Asks LanguageOverride on each read and stores nothing, so code that keeps the answer has to
    /// read it again after a language change.
    /// </summary>
    public static bool IsJa => LanguageOverride.IsCurrentJapanese;
}
