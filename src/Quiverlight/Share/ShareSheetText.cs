/*
 * Pairs each string key with an English and a Japanese wording, which ShareSheet fetches through
 * the inherited static Get. Button labels and the hint are shown as fetched, while status messages
 * first pass through string.Format with a single argument.
 */
using Quiverlight.App;

namespace Quiverlight.Share;

/// <summary>Texts of the desktop's share sheet and of the preview's failure line, in English and Japanese.</summary>
public sealed class ShareSheetText : TextLookup<ShareSheetText>, ITextSource
{
    /// <summary>
    /// Private, so no outside code can create an instance; callers go through the type itself, as
    /// in ShareSheetText.Get("Hint").
    /// </summary>
    private ShareSheetText() { }

    /// <summary>
    /// English comes first, Japanese second. Keys must match the literals passed to Get, Say and
    /// Fail, which the compiler cannot check. Both wordings of a status message may use only {0},
    /// since {1} would make string.Format throw: "SavedTo" with "~/a.png" gives "Saved to ~/a.png".
    /// </summary>
    public static TextTable Table { get; } = new()
    {
        ["Title"] = new("Share", "シェア"),
        ["CopyImage"] = new("Copy image", "画像をコピー"),
        ["CopyText"] = new("Copy text", "テキストをコピー"),
        ["Save"] = new("Save", "保存"),
        ["OpenFolder"] = new("Open folder", "フォルダを開く"),
        ["Post"] = new("Post on X", "Xにポスト"),
        ["Close"] = new("Close", "閉じる"),
        ["Hint"] = new("Paste the image into a chat or a document, or save it", "画像をチャットや文書に貼り付けるか、保存できます"),
        ["ImageCopied"] = new("Image copied", "画像をコピーしました"),
        ["TextCopied"] = new("Text copied", "テキストをコピーしました"),
        ["SavedTo"] = new("Saved to {0}", "{0} に保存しました"),
        ["FolderOpened"] = new("Opened {0}", "{0} を開きました"),
        ["PostOpened"] = new("Opened in your browser", "ブラウザで開きました"),
        ["CopyImageFailed"] = new("Could not copy the image: {0}", "画像をコピーできませんでした: {0}"),
        ["CopyTextFailed"] = new("Could not copy the text: {0}", "テキストをコピーできませんでした: {0}"),
        ["SaveFailed"] = new("Could not save the picture: {0}", "保存できませんでした: {0}"),
        ["OpenFolderFailed"] = new("Could not open the folder: {0}", "フォルダを開けませんでした: {0}"),
        ["PostNotOpened"] = new("Could not open the browser", "ブラウザを開けませんでした"),
        ["PostFailed"] = new("Could not open the browser: {0}", "ブラウザを開けませんでした: {0}"),
        ["WriteFailed"] = new("Could not write the picture: {0}", "画像を書き出せませんでした: {0}"),
        ["CardFailed"] = new("Could not prepare the picture: {0}", "画像を用意できませんでした: {0}"),
    };
}
