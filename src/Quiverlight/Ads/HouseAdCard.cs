using Quiverlight.Engine.Timing;
using Quiverlight.App;
using Quiverlight.Engine.Nodes;
using Quiverlight.Engine.UI;
using Quiverlight.Platform;

namespace Quiverlight.Ads;

/// <summary>
/// A full-screen house offer (between plays, or on coming back to the game): one of the maker's apps on a
/// card, with a close button that works after <see cref="CloseDelaySec"/>, as does the back key.
/// </summary>
public sealed class HouseAdCard : ShellOverlay
{
    public const double CloseDelaySec = 2.0;
    public const string RootName = "HouseAd";

    private HouseAdKind mKind;
    private int mOffer;
    private Action? mOnClosed;
    private double mOpenedAt;
    private int mShownCountdown = -1;
    private Button? mClose;
    private Text? mCloseText, mHeading, mName, mLine, mLetter;
    private Image? mTile;

    public override string LayerName => RootName;
    protected override BackRoute Back => BackRoute.Run(OnClick_Close);

    public HouseAdKind Kind => mKind;
    public int Offer => mOffer;
    public bool CanClose => Time.Realtime - mOpenedAt >= CloseDelaySec;

    public static string Letter(int offer) => ((char)('A' + Math.Clamp(offer, 0, 25))).ToString();

    /// <summary>The same tint as the offer's icon on the title screen.</summary>
    public static Engine.Graphics.Color Tint(int offer)
        => Theme.AppIconTints[((offer % Theme.AppIconTints.Count) + Theme.AppIconTints.Count) % Theme.AppIconTints.Count];

    public static HouseAdCard Show(Node canvas, HouseAdKind kind, int offer, Action onClosed)
    {
        var card = Spawn<HouseAdCard>(canvas);
        card.mKind = kind;
        card.mOffer = offer;
        card.mOnClosed = onClosed;
        card.mOpenedAt = card.Time.Realtime;
        card.Refresh();
        return card;
    }

    protected override void Compose(Node root)
    {
        // Full screen: the page hides the game behind it.
        Ui.Blocker(Ui.Stretch(root, "Page"), Theme.Bg);
        var close = Ui.Button(Ui.At(root, "CloseButton", Anchor.TopRight, 210, 64, -125, -62), AdsText.Get("Close"), Theme.CornerButton);
        close.Click += OnClick_Close;
        mClose = close;
        mCloseText = close.Node.Find("Face/Text")!.GetComponent<Text>();

        var card = Ui.Card(Ui.At(root, "Card", Anchor.Centre, 540, 760, y: -20), raycast: true);
        Ui.Label(Ui.Pin(card, "Badge", Anchor.Top, 480, 36, y: -34), AdsText.Get("Badge"), Theme.Caption.Sized(22, 14));
        mHeading = Ui.Label(Ui.Pin(card, "Heading", Anchor.Top, 480, 60, y: -74), "", Theme.Heading.Sized(38, 22));
        mTile = Ui.Fill(Ui.At(card, "Tile", Anchor.Centre, 220, 220, y: 90), Theme.Accent, 52);
        mLetter = Ui.Label(Ui.Stretch(mTile.Node, "Text"), "", Theme.TitleText.Sized(110).Colored(Theme.OnAccent));
        mName = Ui.Label(Ui.At(card, "Name", Anchor.Centre, 480, 60, y: -74), "", Theme.TitleText.Sized(42, 24));
        mLine = Ui.Label(Ui.At(card, "Line", Anchor.Centre, 460, 100, y: -160), "", Theme.Body.Sized(28, 16));
        Ui.Button(Ui.Pin(card, "OpenButton", Anchor.Bottom, 440, 96, y: 44), AdsText.Get("OpenInStore"), Theme.PrimaryButton.Sized(34)).Click += OnClick_Open;
    }

    private void Refresh()
    {
        mHeading!.Content = AdsText.Get(mKind == HouseAdKind.AppOpen ? "AppOpen.Heading" : "Interstitial.Heading");
        mName!.Content = AdsText.OfferName(mOffer);
        mLine!.Content = AdsText.OfferLine(mOffer);
        mLetter!.Content = Letter(mOffer);
        mTile!.Color = Tint(mOffer);
        mShownCountdown = -1;
        UpdateClose();
    }

    public override void Update() => UpdateClose();

    // The countdown on the close button changes once a second.
    public override double NextUpdateDue => mClose == null || mShownCountdown == 0 ? Wake.OnInput
        : mShownCountdown < 0 ? Wake.EveryFrame
        : mOpenedAt + CloseDelaySec - (mShownCountdown - 1);

    private void UpdateClose()
    {
        if (mClose == null) return;
        double left = CloseDelaySec - (Time.Realtime - mOpenedAt);
        int seconds = left > 0 ? (int)Math.Ceiling(left) : 0;
        if (seconds == mShownCountdown) return;
        mShownCountdown = seconds;
        mClose.Interactable = seconds == 0;
        mCloseText!.Content = seconds == 0 ? AdsText.Get("Close") : string.Format(AdsText.Get("CloseIn"), seconds);
    }

    public void OnClick_Close()
    {
        if (!CanClose) return;
        Dismiss();
    }

    /// <summary>Opens the offer's store page; the card stays until closed, as the player comes back to it.</summary>
    public void OnClick_Open()
    {
        if (mOffer >= 0 && mOffer < AppConfig.OtherAppUrls.Count) ExternalLink.Open(AppConfig.OtherAppUrls[mOffer]);
    }

    /// <summary>Removes the card and reports it closed, once.</summary>
    internal void Dismiss()
    {
        var onClosed = mOnClosed;
        mOnClosed = null;
        Close();
        onClosed?.Invoke();
    }
}
