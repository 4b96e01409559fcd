using Quiverlight.App;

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
        ["MouseNote"] = new("Clicking a zone works too, but one mouse cannot make a fair match.", "エリアのクリックでも遊べますが、マウス1つでは公平な勝負になりません"),
    };
}
