/*
 * Puts the house advertising on the root canvas and reports what is showing. The dialogs and cards
 * are made per call and answer through callbacks, while one banner strip is kept in mBanner, built
 * by the first PlaceBanner and reused until RemoveBanner or Relocalize destroys it. A newly built
 * strip stays hidden, so SetBannerVisible must follow PlaceBanner; that call also tells the
 * UIController how much room to keep free.
 */
using Quiverlight.App;
using Quiverlight.Engine.Nodes;
using Quiverlight.Engine.UI;
using Quiverlight.Platform;
using Quiverlight.Solo;
using Quiverlight.Versus;

namespace Quiverlight.Ads;

/// <summary>
/// Draws the house advertising service's pieces in the game's look: the banner strip over the banner
/// backdrop, the full-screen cards, the consent dialog and the review prompt.
/// </summary>
public sealed class HouseAdViews : Component, IHouseAdScreens, IReviewPrompt
{
    /// <summary>Height of the banner strip in canvas units; the screens keep it free while the banner shows.</summary>
    public const float BannerHeight = 76f;

    private UIController? mUI;
    private GameController? mGame;
    private ResultController? mResult;
    private VsGameController? mVsGame;
    /// <summary>
    /// Set while a card is held; cleared only by the close callback that ShowFullScreen passes on.
    /// </summary>
    private HouseAdCard? mCard;
    private Node? mBanner;
    private int mBannerOffer = -1;
    private Text? mBannerName, mBannerLine, mBannerLetter;
    private Image? mBannerTile;

    private Node? Canvas => Scene.FindNode("Canvas");
    /// <summary>
    /// The controllers are searched for by node name on first use and kept; a search that found
    /// nothing is repeated at the next read.
    /// </summary>
    private UIController? UI => mUI ??= FindByName<UIController>(nameof(UIController));
    private GameController? Game => mGame ??= FindByName<GameController>(nameof(GameController));
    private ResultController? Result => mResult ??= FindByName<ResultController>(nameof(ResultController));
    private VsGameController? VsGame => mVsGame ??= FindByName<VsGameController>(nameof(VsGameController));

    /// <summary>
    /// A solo play ends once the result opens over the game, even though the game is still open. A
    /// controller that is not found counts as closed.
    /// </summary>
    public bool IsPlayInProgress
        => (Game?.IsOpen == true && Result?.IsOpen != true) || VsGame?.IsOpen == true;

    public bool IsFullScreenOpen
    {
        // Reading this can change state: mCard is tested again after Dismiss because the close
        // callback is what clears it.
        get
        {
            // A card hidden by a screen switch counts as closed.
            if (mCard != null && !mCard.IsOpen) mCard.Dismiss();
            return mCard != null;
        }
    }

    /// <summary>The banner strip is on screen.</summary>
    public bool IsBannerVisible => mBanner != null && mBanner.ActiveSelf && mBanner.ActiveInHierarchy;

    public int BannerOffer => mBannerOffer;

    public bool ShowConsent(bool? current, Action<bool> onChoice)
    {
        var canvas = Canvas;
        if (canvas == null) return false;
        AdConsentDialog.Show(canvas, current, onChoice);
        return true;
    }

    public bool ShowFullScreen(HouseAdKind kind, int offer, Action onClosed)
    {
        var canvas = Canvas;
        if (canvas == null || mCard != null) return false;
        mCard = HouseAdCard.Show(canvas, kind, offer, () =>
        {
            // Cleared before onClosed runs, so the callback can already show another card.
            mCard = null;
            onClosed();
        });
        return true;
    }

    public bool Show(Action<bool> onClosed)
    {
        var canvas = Canvas;
        if (canvas == null) return false;
        ReviewDialog.Show(canvas, onClosed);
        return true;
    }

    // ---- banner ----

    public bool PlaceBanner(int offer)
    {
        // BuildBanner sets the label and tile fields together with mBanner, so they are non-null
        // below. False means there was no backdrop to build on.
        if (mBanner == null && !BuildBanner()) return false;
        mBannerOffer = offer;
        mBannerName!.Content = AdsText.OfferName(offer);
        mBannerLine!.Content = AdsText.OfferLine(offer);
        mBannerLetter!.Content = HouseAdCard.Letter(offer);
        mBannerTile!.Color = HouseAdCard.Tint(offer);
        return true;
    }

    public void SetBannerVisible(bool visible)
    {
        if (mBanner == null) return;
        mBanner.SetActive(visible);
        // Reserves 76 units when shown and 0 when hidden, keeping the screens' free space in step
        // with the strip.
        UI?.SetBottomReserve(visible ? BannerHeight : 0f);
    }

    public void RemoveBanner()
    {
        // Must come before mBanner is cleared: SetBannerVisible returns early without a banner,
        // and the reserve would stay at 76.
        SetBannerVisible(false);
        mBanner?.Destroy();
        mBanner = null;
        mBannerOffer = -1;
    }

    public void OnClick_Banner()
    {
        // Offers index OtherAppUrls, so with its five entries 0 to 4 open a link, and -1, meaning
        // no banner, does nothing.
        if (mBannerOffer >= 0 && mBannerOffer < AppConfig.OtherAppUrls.Count) ExternalLink.Open(AppConfig.OtherAppUrls[mBannerOffer]);
    }

    /// <summary>Builds the banner again in the current language, showing what it showed.</summary>
    public void Relocalize()
    {
        if (mBanner == null) return;
        // Visibility and offer are read before the strip goes, since its replacement starts
        // hidden. The reserve is left alone here; GameApp applies it again after this call.
        bool visible = mBanner.ActiveSelf;
        int offer = mBannerOffer;
        mBanner.Destroy();
        mBanner = null;
        if (!PlaceBanner(offer)) return;
        mBanner!.SetActive(visible);
    }

    private bool BuildBanner()
    {
        var backdrop = Canvas?.Find(UIController.AdBackgroundName);
        if (backdrop == null) return false;
        var strip = Ui.Pin(backdrop, "Banner", Anchor.Bottom, 640, BannerHeight);
        // Stretch across whatever width the window has.
        strip.Rect.SetAnchors(new System.Numerics.Vector2(0, 0), new System.Numerics.Vector2(1, 0));
        // With the anchors at both sides, a width of 0 means exactly the backdrop's width; only
        // the height is a real size.
        strip.Rect.SizeDelta = new System.Numerics.Vector2(0, BannerHeight);
        Ui.Fill(strip, Theme.Line);
        var card = Ui.Card(Ui.Stretch(strip, "Card", new Insets(10, 8, 10, 8)), radius: 16, raycast: true);
        Ui.CardButton(card).Click += OnClick_Banner;
        mBannerTile = Ui.Fill(Ui.Pin(card, "Tile", Anchor.Left, 44, 44, x: 12), Theme.Accent, 12);
        mBannerLetter = Ui.Label(Ui.Stretch(mBannerTile.Node, "Text"), "", Theme.Heading.Sized(24).Colored(Theme.OnAccent));
        // The texts start at 68: the tile's offset of 12, its width of 44 and a gap of 12.
        mBannerName = Ui.Label(Ui.Pin(card, "Name", Anchor.TopLeft, 400, 30, x: 68, y: -4), "", Theme.Body.Sized(22, 14).Colored(Theme.Ink).Aligned(TextAnchor.MiddleLeft) with { Bold = true });
        mBannerLine = Ui.Label(Ui.Pin(card, "Line", Anchor.BottomLeft, 400, 26, x: 68, y: 4), "", Theme.Caption.Sized(17, 12).Aligned(TextAnchor.MiddleLeft));
        var open = Ui.Button(Ui.Pin(card, "OpenButton", Anchor.Right, 100, 44, x: -12), AdsText.Get("Open"), Theme.PrimaryButton.Sized(22));
        open.Click += OnClick_Banner;
        mBanner = strip;
        // Hidden until SetBannerVisible, so the still empty labels are not seen and no room is
        // taken unannounced.
        strip.SetActive(false);
        return true;
    }
}
