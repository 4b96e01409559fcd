using System.Numerics;
using Quiverlight.App;
using Quiverlight.Engine.Graphics;
using Quiverlight.Engine.Nodes;
using Quiverlight.Engine.UI;
using Quiverlight.Platform;

namespace Quiverlight.Share;

/// <summary>
/// The overlay every share button opens: the rendered card on a dimmed layer with a share and a close
/// button. Sharing writes the picture into the cache folder and hands it with the text to the share sheet.
/// One per use; the card texture belongs to it and goes with it.
/// </summary>
public sealed class SharePreview : ShellOverlay
{
    public const float ReferenceWidth = 640;
    public const float ReferenceHeight = 1136;
    public const float SideMargin = 40;
    public const float TopMargin = 32;
    public const float ButtonArea = 350;
    public const float ShareButtonY = 278;
    public const float CloseButtonY = 152;
    /// <summary>Width over height of the card.</summary>
    public const float CardAspect = 0.8f;

    public static readonly Color Ink = CardPalette.Ink;
    public static readonly Color PrimaryFill = new(0.96f, 0.97f, 0.98f, 1f);
    public static readonly Color SecondaryLine = new(1f, 1f, 1f, 0.75f);
    /// <summary>
    /// Opaque: the preview and the sheet cover the whole screen, and the labels of the screen beneath
    /// ("Back to title", "Share my rank") must not read through it or through the see-through buttons on it.
    /// </summary>
    public static readonly Color Dim = new(0.04f, 0.05f, 0.08f, 1f);

    public const string NodeName = "SharePreview";

    private static int sOpenCount;

    // What the next spawned overlay takes over (Compose runs inside Spawn).
    private static ShareCardData? sNextData;
    private static string? sNextFont;
    private static string sNextText = "";

    private ShareCardData? mData;
    private ShareCard? mCard;
    private string? mFont;
    private string mShareText = "";
    private bool mSharing;
    private bool mShareWhenReady;
    private bool mClosed;
    private bool mPreparedJapanese;
    private int mRequest;
    private Exception? mFailure;
    private Image? mCardImage;
    private Text? mPreparing;
    private Text? mStatus;

    /// <summary>The preview works in this build: share buttons may be shown.</summary>
    public static bool IsAvailable => true;

    /// <summary>A preview or its share sheet is on screen; screens with their own back handling stay idle meanwhile.</summary>
    public static bool AnyOpen => sOpenCount > 0 || ShareSheet.AnyOpen;

    public override string LayerName => NodeName;

    protected override BackRoute Back => BackRoute.Run(OnClick_close);

    /// <summary>The finished card's picture; null while it is being prepared or when that failed.</summary>
    public Texture2D? Card => mCard?.Picture;
    public bool IsReady => mCard != null;
    /// <summary>Why the card could not be made; null unless that happened.</summary>
    public Exception? Failure => mFailure;
    public string ShareTextValue => mShareText;
    public bool IsSharing => mSharing;
    /// <summary>Share was pressed before the card was ready: it goes on when the card arrives.</summary>
    public bool ShareWhenReady => mShareWhenReady;
    public string Status => mStatus?.Content ?? "";

    /// <summary>
    /// Opens the preview over everything and starts drawing the card away from the frame; the card frame shows a
    /// quiet "preparing" state until it arrives. <paramref name="fontSource"/> is a text of the calling screen: its
    /// font is used for the card and the buttons, and its scene hosts the overlay.
    /// </summary>
    public static SharePreview? Show(Text? fontSource, ShareCardData? data, string shareText)
    {
        var canvas = fontSource?.Node == null || fontSource.Node.IsDestroyed ? null : fontSource.Scene.FindNode("Canvas");
        if (fontSource == null || data == null || canvas == null)
        {
            Log.Warning("SharePreview: 表示に必要な情報がありません");
            return null;
        }
        sNextData = data;
        sNextFont = fontSource.FontFamily;
        sNextText = shareText ?? "";
        SharePreview preview;
        try { preview = Spawn<SharePreview>(canvas); }
        finally { sNextData = null; sNextFont = null; sNextText = ""; }
        preview.Prepare();
        return preview;
    }

    /// <summary>The card's size and the height of its centre above the middle of the screen, in reference units.</summary>
    public static (float Width, float Height, float CenterY) CardLayout(int screenWidth, int screenHeight, float safeTop, float safeBottom, float buttonArea = ButtonArea)
    {
        float half = screenHeight * ReferenceWidth / Math.Max(screenWidth, 1) / 2f;
        float top = half - safeTop - TopMargin;
        float bottom = safeBottom - half + buttonArea;
        float width = MathF.Min(ReferenceWidth - 2 * SideMargin, CardAspect * MathF.Max(100, top - bottom));
        return (width, width / CardAspect, (top + bottom) / 2f);
    }

    protected override void Compose(Node root)
    {
        mData = sNextData;
        mFont = sNextFont;
        mShareText = sNextText;
        sOpenCount++;
        Scrim.Node.Name = "Dim";
        Scrim.Color = Dim;

        float safeBottom = SafeAreaUtil.Bottom;
        var card = CardNode(root, "Card", ButtonArea);
        mCardImage = CardFrame(card);
        mPreparing = Ui.Label(Ui.Stretch(card, "Preparing"), RankingLocale.Get("Loading"), new TextStyle(26, CardPalette.InkFaint, MinSize: 12));
        mPreparing.FontFamily = mFont;

        PillButton(root, "ShareButton", RankingLocale.Get("PreviewShare"), 460, 112, safeBottom + ShareButtonY,
            Faces.Share, 36, Ink).Click += OnClick_share;
        PillButton(root, "CloseButton", RankingLocale.Get("PreviewClose"), 460, 92, safeBottom + CloseButtonY,
            Faces.Close, 32, Color.White).Click += OnClick_close;

        // Room for a one-line failure between the two buttons.
        mStatus = Ui.Label(Ui.At(root, "Status", Anchor.Bottom, 600, 26, y: safeBottom + (ShareButtonY - 56 + CloseButtonY + 46) / 2f), "",
            new TextStyle(20, ShareSheet.FailureColour, MinSize: 12));
        mStatus.FontFamily = mFont;
    }

    /// <summary>The card's place above <paramref name="buttonArea"/> units of buttons, on an overlay's root.</summary>
    internal static Node CardNode(Node root, string name, float buttonArea)
    {
        var (w, h, cy) = CardLayout(SafeAreaUtil.ScreenWidth, SafeAreaUtil.ScreenHeight, SafeAreaUtil.Top, SafeAreaUtil.Bottom, buttonArea);
        return Ui.At(root, name, Anchor.Centre, w, h, y: cy);
    }

    /// <summary>Until the picture arrives: the card's own background, the size the card will have.</summary>
    internal static Image CardFrame(Node card) => Ui.Fill(card, CardPalette.Bg);

    /// <summary>The places the card is drawn ahead for: the preview's card, then the share sheet's.</summary>
    public const int PreviewPlace = 0, SheetPlace = 1;

    /// <summary>A pill button anchored at the bottom centre, its centre <paramref name="y"/> above the bottom.</summary>
    internal static Button PillButton(Node parent, string name, string label, float width, float height, float y, Sprite face, int fontSize, Color textColour, string? font = null, Vector2? anchor = null, float x = 0)
    {
        var node = Ui.At(parent, name, anchor ?? Anchor.Bottom, width, height, x, y);
        var image = Ui.Fill(node, Color.White, raycast: true);
        image.Sprite = face;
        var button = node.AddComponent<Button>();
        button.TargetGraphic = image;
        var text = Ui.Label(Ui.Stretch(node, "Text"), label, new TextStyle(fontSize, textColour, Bold: true));
        text.FontFamily = font;
        text.HorizontalOverflow = HorizontalOverflow.Overflow;
        TextFit.ToWidth(text, width - 32, fontSize, 14);
        return button;
    }

    /// <summary>
    /// The button faces, drawn once: computed pixel by pixel, they would cost milliseconds and large arrays at
    /// every opening. Only the main thread makes them.
    /// </summary>
    internal static class Faces
    {
        private static Sprite? sShare, sClose, sSheetPrimary, sSheetSecondary;
        public static Sprite Share => sShare ??= CardTexture.RoundedRect(460, 112, 56, PrimaryFill);
        public static Sprite Close => sClose ??= CardTexture.RoundedRect(460, 92, 46, Color.White.WithAlpha(0.12f), 3, SecondaryLine);
        public static Sprite SheetPrimary => sSheetPrimary ??= CardTexture.RoundedRect(260, 88, 44, PrimaryFill);
        public static Sprite SheetSecondary => sSheetSecondary ??= CardTexture.RoundedRect(260, 88, 44, Color.White.WithAlpha(0.12f), 3, SecondaryLine);
    }

    /// <summary>Starts (or starts again) drawing the card; the answer of an older start is dropped.</summary>
    private void Prepare()
    {
        if (mData == null || mClosed) return;
        int request = ++mRequest;
        mFailure = null;
        mPreparedJapanese = LanguageOverride.IsCurrentJapanese;
        ShowPreparing(RankingLocale.Get("Loading"), failed: false);
        // The sheet's card has another size: its place is read from a node laid out as the sheet will lay it out.
        var probe = CardNode(Root!, "SheetCard", ShareSheet.ButtonArea);
        var places = new[] { CardPlace.Of(mCardImage!), CardPlace.Of(Ui.Fill(probe, Color.Clear)) };
        probe.Destroy();
        try { ShareCardJob.Start(Node.Scene.MainThread, mFont, mData, places, outcome => OnCardDone(request, outcome)); }
        catch (Exception e) { OnCardDone(request, new ShareCardJob.Outcome(null, e)); }
    }

    /// <summary>On the main thread: the card of request <paramref name="request"/> is done or failed.</summary>
    private void OnCardDone(int request, ShareCardJob.Outcome outcome)
    {
        if (mClosed || request != mRequest)
        {
            outcome.Card?.Dispose();
            return;
        }
        if (outcome.Card == null)
        {
            mFailure = outcome.Error ?? new InvalidOperationException("no card");
            mShareWhenReady = false;
            Log.Warning("SharePreview: カードを描けませんでした " + mFailure.Message);
            ShowPreparing("", failed: true);
            Say(string.Format(System.Globalization.CultureInfo.InvariantCulture, ShareSheetText.Get("CardFailed"), mFailure.Message), failure: true);
            return;
        }
        // The language changed while it was drawn: its texts are the old ones.
        if (mPreparedJapanese != LanguageOverride.IsCurrentJapanese)
        {
            outcome.Card.Dispose();
            Prepare();
            return;
        }
        mCard = outcome.Card;
        if (mCardImage != null) mCard.ShowIn(mCardImage, PreviewPlace);
        mPreparing?.Node.SetActive(false);
        if (mShareWhenReady)
        {
            mShareWhenReady = false;
            Say("");
            OnClick_share();
        }
    }

    private void ShowPreparing(string text, bool failed)
    {
        if (mPreparing == null) return;
        mPreparing.Content = text;
        mPreparing.Node.SetActive(text.Length > 0 && !failed);
    }

    private void Say(string text, bool failure = false)
    {
        if (mStatus == null) return;
        mStatus.Content = text;
        mStatus.Color = failure ? ShareSheet.FailureColour : SecondaryLine;
    }

    /// <summary>
    /// Writes the picture, hands it to the share sheet and closes; a second press does nothing. Pressed before the
    /// card is ready it goes on when the card arrives; after a failure it tries to make the card again.
    /// </summary>
    public void OnClick_share()
    {
        if (mSharing || mClosed) return;
        if (mCard == null)
        {
            mShareWhenReady = true;
            if (mFailure != null) Prepare();
            Say(RankingLocale.Get("Loading"));
            return;
        }
        mSharing = true;
        string path;
        try
        {
            path = ShareImageFile.CreatePath();
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, mCard.Png);
        }
        catch (Exception e)
        {
            // Nothing was handed on: the preview stays, and the player may try again.
            Log.Warning("SharePreview: 画像を書き出せませんでした " + e.Message);
            Say(string.Format(System.Globalization.CultureInfo.InvariantCulture, ShareSheetText.Get("WriteFailed"), e.Message), failure: true);
            mSharing = false;
            return;
        }
        ExternalLink.Leaving();
        var canvas = Root?.Parent;
        var card = mCard;
        // The sheet shows the same card and takes it over.
        mCard = null;
        if (canvas != null) ShareSheet.Open(canvas, mFont, card, path, mShareText);
        else card.Dispose();
        Close();
    }

    public void OnClick_close()
    {
        if (mSharing) return;
        Close();
    }

    protected override void OnDestroy()
    {
        mClosed = true;
        sOpenCount = Math.Max(0, sOpenCount - 1);
        mCard?.Dispose();
        mCard = null;
    }
}
