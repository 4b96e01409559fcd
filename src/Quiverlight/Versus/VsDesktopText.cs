using Quiverlight.App;
using Quiverlight.Platform;

namespace Quiverlight.Versus;

/// <summary>
/// The versus texts only the desktop needs, for its keys and its mouse, in English and Japanese; kept
/// apart from the versus table shared with the other platforms.
/// </summary>
public sealed class VsDesktopText : TextLookup<VsDesktopText>, ITextSource
{
    private VsDesktopText() { }

    public static TextTable Table { get; } = new()
    {
        ["PressKeyFormat"] = new("Press {0}", "{0}キー"),
        ["Keys"] = new("Keys", "キー"),
        ["KeysHint"] = new("Click a key to change it.", "キーをクリックすると変更できます"),
        ["KeyPromptFormat"] = new("Press the new key for P{0}", "P{0}の新しいキーを押してね"),
        ["KeySwappedFormat"] = new("P{0} and P{1} swapped keys.", "P{0}とP{1}のキーを入れかえました"),
        ["KeyRefused"] = new("Use a letter, digit or symbol key.", "文字・数字・記号のキーを使ってね"),
        // Keyboard counterparts of the touch texts of the same keys.
        ["Ready"] = new("Hands ready\n(don't press your key yet)", "全員 キーに指をかまえて\n(まだ押さない)"),
        ["ReleaseFingers"] = new("Release every key", "キーから指をはなしてね"),
        ["RuleDesc"] = new("When the center flashes, press your own key.\nFastest press wins.", "まんなかが光ったら、自分のキーを押す。\nいちばん速く押した人が勝ち"),
        ["Placement"] = new("Share the keyboard: each player owns one key.", "キーボードを囲んで、ひとり1つのキーを担当してね"),
        ["MouseNote"] = new("Clicking a zone works too, but one mouse cannot make a fair match.", "エリアのクリックでも遊べますが、マウス1つでは公平な勝負になりません"),
    };

    /// <summary>
    /// The text of a key that speaks of the input: the touch wording where a touch screen is there to
    /// play on, the keyboard wording everywhere else.
    /// </summary>
    public static string ForInput(string key) => Services.Device.TouchScreenCount > 0 ? VsLocale.Get(key) : Get(key);
}
