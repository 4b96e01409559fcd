using System.Globalization;
using Quiverlight.App;
using Quiverlight.Engine.Graphics;
using Quiverlight.Engine.Nodes;
using Quiverlight.Engine.UI;
using Quiverlight.Platform;

namespace Quiverlight.Share;

/// <summary>
/// The desktop's share sheet, which a desktop does not have of its own: the card with what a player can do
/// with it — copy the picture or the text, save it among their pictures, open that folder, post it through
/// a browser. Every action says in one line what it did or what failed; the picture in the cache stays either way.
/// </summary>
public sealed class ShareSheet : ShellOverlay
{
    public const string NodeName = "ShareSheet";
    public const string PngMimeType = "image/png";
    /// <summary>The web page that starts a post with a given text.</summary>
    public const string PostIntentUrl = "https://x.com/intent/post?text=";
    /// <summary>Room under the card for the hint, the status line and three rows of buttons.</summary>
    public const float ButtonArea = 470;

    public static readonly Color FailureColour = new(1f, 0.62f, 0.45f, 1f);
    public static readonly Color ConfirmColour = Color.White;

    private static int sOpenCount;
    private static (ShareCard? Card, string? Font, string Path, string Text) sNext;

    private ShareCard? mCard;
    private string? mFont;
    private string mPath = "";
    private string mText = "";
    private string? mSavedPath;
    private Text? mStatus;

    public static bool AnyOpen => sOpenCount > 0;

    public override string LayerName => NodeName;
    protected override BackRoute Back => BackRoute.Run(OnClick_close);

    /// <summary>The picture in the cache that the sheet shares.</summary>
    public string ImagePath => mPath;
    public string ShareTextValue => mText;
    public string? SavedPath => mSavedPath;
    public string Status => mStatus?.Content ?? "";
    public bool StatusIsFailure => mStatus != null && mStatus.Color == FailureColour;

    /// <summary>Opens the sheet over everything; it takes over <paramref name="card"/> (shown, shared and released with it).</summary>
    public static ShareSheet Open(Node canvas, string? font, ShareCard card, string path, string text)
    {
        ArgumentNullException.ThrowIfNull(card);
        sNext = (card, font, path, text ?? "");
        try { return Spawn<ShareSheet>(canvas); }
        finally { sNext = default; }
    }

    protected override void Compose(Node root)
    {
        (mCard, mFont, mPath, mText) = sNext;
        sOpenCount++;
        Scrim.Color = SharePreview.Dim;

        float safeBottom = SafeAreaUtil.Bottom;
        var card = SharePreview.CardFrame(SharePreview.CardNode(root, "Card", ButtonArea));
        mCard?.ShowIn(card, SharePreview.SheetPlace);

        float row1 = safeBottom + 312, row2 = row1 - 104, row3 = row2 - 104;
        Add(root, "CopyImageButton", "CopyImage", -140, row1, primary: true).Click += OnClick_copyImage;
        Add(root, "CopyTextButton", "CopyText", 140, row1, primary: true).Click += OnClick_copyText;
        Add(root, "SaveButton", "Save", -140, row2, primary: false).Click += OnClick_save;
        Add(root, "OpenFolderButton", "OpenFolder", 140, row2, primary: false).Click += OnClick_openFolder;
        Add(root, "PostButton", "Post", -140, row3, primary: false).Click += OnClick_post;
        Add(root, "CloseButton", "Close", 140, row3, primary: false).Click += OnClick_close;

        mStatus = Ui.Label(Ui.At(root, "Status", Anchor.Bottom, 600, 40, y: row1 + 46 + 34), ShareSheetText.Get("Hint"),
            new TextStyle(24, SharePreview.SecondaryLine, MinSize: 12));
        mStatus.FontFamily = mFont;
        mStatus.HorizontalOverflow = HorizontalOverflow.Overflow;
        TextFit.ToWidth(mStatus, 600, 24, 12);
    }

    private Button Add(Node root, string name, string key, float x, float y, bool primary)
    {
        var face = primary ? SharePreview.Faces.SheetPrimary : SharePreview.Faces.SheetSecondary;
        return SharePreview.PillButton(root, name, ShareSheetText.Get(key), 260, 88, y, face, 28, primary ? SharePreview.Ink : Color.White, mFont, x: x);
    }

    private void Say(string key, string arg = "", bool failure = false)
    {
        if (mStatus == null) return;
        mStatus.Content = string.Format(CultureInfo.InvariantCulture, ShareSheetText.Get(key), arg);
        mStatus.Color = failure ? FailureColour : ConfirmColour;
        TextFit.ToWidth(mStatus, 600, 24, 12);
    }

    private void Fail(string key, Exception e)
    {
        Log.Warning("ShareSheet: " + key + " " + e.Message);
        Say(key, e.Message, failure: true);
    }

    private ReadOnlySpan<byte> Png => mCard != null ? mCard.Png : ReadOnlySpan<byte>.Empty;

    public void OnClick_copyImage()
    {
        try
        {
            Services.Clipboard.SetData(Png, PngMimeType);
            Say("ImageCopied");
        }
        catch (Exception e) { Fail("CopyImageFailed", e); }
    }

    public void OnClick_copyText()
    {
        try
        {
            Services.Clipboard.SetText(mText);
            Say("TextCopied");
        }
        catch (Exception e) { Fail("CopyTextFailed", e); }
    }

    public void OnClick_save() => Save();

    /// <summary>Copies the picture into the pictures folder under a name with the date and time; true when it is there.</summary>
    private bool Save()
    {
        try
        {
            var folder = Services.Folders.PicturesFolder;
            Directory.CreateDirectory(folder);
            var target = SavedName(folder, Services.Clock.LocalNow());
            File.WriteAllBytes(target, Png);
            mSavedPath = target;
            Say("SavedTo", ShortPath(target));
            return true;
        }
        catch (Exception e)
        {
            Fail("SaveFailed", e);
            return false;
        }
    }

    /// <summary>Shows the folder of the saved picture, saving it first when that has not happened yet.</summary>
    public void OnClick_openFolder()
    {
        if (mSavedPath == null && !Save()) return;
        var folder = Path.GetDirectoryName(mSavedPath!)!;
        try
        {
            ExternalLink.Leaving();
            // The file manager's answer comes later; the sheet may have closed by then.
            Services.Folders.OpenFolderThen(folder, failure =>
            {
                if (Root == null) return;
                if (failure == null) Say("FolderOpened", ShortPath(folder));
                else Fail("OpenFolderFailed", failure);
            });
        }
        catch (Exception e) { Fail("OpenFolderFailed", e); }
    }

    public void OnClick_post()
    {
        try
        {
            ExternalLink.TryOpenThen(PostUrl(mText), opened =>
            {
                if (Root == null) return;
                if (opened) Say("PostOpened");
                else Say("PostNotOpened", failure: true);
            });
        }
        catch (Exception e) { Fail("PostFailed", e); }
    }

    public void OnClick_close() => Close();

    /// <summary>A path under the home folder written from "~", so the line stays short.</summary>
    public static string ShortPath(string path)
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (!string.IsNullOrEmpty(home) && path.StartsWith(home + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            return "~" + path[home.Length..];
        return path;
    }

    /// <summary>The post intent with the share text filled in.</summary>
    public static string PostUrl(string text) => PostIntentUrl + Uri.EscapeDataString(text ?? "");

    /// <summary>"Quiverlight 2026-03-07 15.30.00.png" in the folder, with " (2)", " (3)" … when taken.</summary>
    public static string SavedName(string folder, DateTime localNow)
    {
        var stem = "Quiverlight " + localNow.ToString("yyyy-MM-dd HH.mm.ss", CultureInfo.InvariantCulture);
        var path = Path.Combine(folder, stem + ".png");
        for (int n = 2; File.Exists(path); n++)
            path = Path.Combine(folder, stem + " (" + n.ToString(CultureInfo.InvariantCulture) + ").png");
        return path;
    }

    protected override void OnDestroy()
    {
        sOpenCount = Math.Max(0, sOpenCount - 1);
        mCard?.Dispose();
        mCard = null;
    }
}
