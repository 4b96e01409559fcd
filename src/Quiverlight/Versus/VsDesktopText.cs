using System.Diagnostics.CodeAnalysis;

namespace Quiverlight.Versus;

/// <summary>
/// The versus texts only the desktop needs, for its keys and its mouse, in English and Japanese;
/// kept apart from the versus table shared with the other platforms.
/// </summary>
public static class VsDesktopText
{
    private static readonly Dictionary<string, (string En, string Ja)> sTexts = new(StringComparer.Ordinal)
    {
        ["PressKeyFormat"] = ("Press {0}", "{0}キー"),
        ["Keys"] = ("Keys", "キー"),
        ["KeysHint"] = ("Click a key to change it.", "キーをクリックすると変更できます"),
        ["KeyPromptFormat"] = ("Press the new key for P{0}", "P{0}の新しいキーを押してね"),
        ["KeySwappedFormat"] = ("P{0} and P{1} swapped keys.", "P{0}とP{1}のキーを入れかえました"),
        ["KeyRefused"] = ("Use a letter, digit or symbol key.", "文字・数字・記号のキーを使ってね"),
        ["MouseNote"] = ("Clicking a zone works too, but one mouse cannot make a fair match.", "エリアのクリックでも遊べますが、マウス1つでは公平な勝負になりません"),
    };

    [return: NotNullIfNotNull(nameof(key))]
    public static string? Get(string? key)
    {
        if (key == null || !sTexts.TryGetValue(key, out var t)) return key;
        return VsLocale.IsJa ? t.Ja : t.En;
    }
}
