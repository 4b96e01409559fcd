using System.Globalization;
using Quiverlight.Ads;
using Quiverlight.App;
using Quiverlight.Engine.Graphics;
using Quiverlight.Engine.Nodes;
using Quiverlight.Engine.Timing;
using Quiverlight.Engine.UI;
using Quiverlight.Platform;
using Quiverlight.Share;

namespace Quiverlight.Ranking;

/// <summary>
/// The ranking screen: a tab per mode, the season with its countdown, the player's card, the top list with
/// the player's row and neighbours, the score distribution, the previous season, refresh, share and the
/// service's own board page.
/// </summary>
public sealed class RankingController : ShellScreen
{
    public const int TabCount = 3;
    public const int TopListMaxRank = 20;
    public const int MinTotalForPercentile = 30;
    public const float RowHeight = 54;
    public const float SectionGap = 12;
    public const float ContentWidth = 600;
    public const int ShareFontSize = 30;
    public const int OpenOfficialFontSize = 22;
    public const float ButtonSkinPadX = 0.031f;
    public const float ShareLabelInset = 34;
    /// <summary>Rows asked around the player's rank when the player is below the top list.</summary>
    public const int NeighborRadius = 2;

    public static readonly Color BaseColor = new(0.878f, 0.898f, 0.925f, 1f);
    public static readonly Color Navy = new(0.22f, 0.27f, 0.40f, 1f);
    public static readonly Color Gold = new(0.85f, 0.55f, 0.05f, 1f);
    public static readonly Color Orange = new(0.90f, 0.35f, 0.10f, 1f);
    public static readonly Color Silver = new(0.55f, 0.58f, 0.66f, 1f);
    public static readonly Color Bronze = new(0.71f, 0.47f, 0.23f, 1f);

    private const string MissingWidgetLog = "RankingController: 子要素が見つかりません: {0} / シーンの構成が古い可能性があります。Quiverlight > Setup Ranking UI を再実行してください";

    public int mCurrentTab;
    public RankingOverview? mOverview;
    public RankingOverview? mNeighbors;
    public RankingDistribution? mDistribution;
    public RankingOverview? mPrevious;
    public long mNextStartMs;
    public long mDurationSec;
    private float mCountdownTimer;
    public int mLoadGeneration;
    public readonly List<Node> mRows = new();
    public readonly List<Node> mDistBarObjects = new();
    private Routine? mDistributionRoutine;
    private bool mNeighborsPending, mPreviousPending;

    private readonly Button?[] mTabButtons = new Button?[TabCount];
    private readonly Image?[] mTabImages = new Image?[TabCount];
    private readonly Text?[] mTabTexts = new Text?[TabCount];

    private Text? mTitle, mBackText, mRefreshText, mYouLabel, mMyRank, mMyScore, mMySub;
    private Node? mSeasonBar, mTrack, mFill, mContent, mListCard, mRowTemplate, mDistCard, mBars, mPrevSeason;
    private Text? mSeasonLabel, mSeasonRemain, mDistTitle, mAxisMin, mAxisMax, mAxisHint, mRangeText, mMedianText, mYouText;
    private Text? mStat0Label, mStat0Value, mStat1Label, mStat1Value, mStat2Label, mStat2Value, mDistLoading, mPrevText;
    private Node? mDistLegend, mDistStats;
    private Button? mShareButton, mOfficialButton, mRetryButton, mSigninOfficialButton, mSigninRetryButton, mNameButton;
    private Text? mShareText, mOfficialText, mLoadingText, mErrorText, mRetryText, mSigninText, mSigninOfficialText, mSigninRetryText, mNameText, mBoardNote;
    private Node? mLoadingOverlay, mErrorOverlay, mSigninOverlay;
    private ScrollView? mScroll;
    private StackLayout? mButtonRow;
    private NameDialog? mNameDialog;

    public override Step Step => Step.Ranking;
    protected override BackRoute Back => BackRoute.Run(OnClickBack);

    /// <summary>The board of a tab; empty hides the tab.</summary>
    public Func<int, string> BoardIdOf { get; set; } = tab => GameModeExt.RankingId((GameMode)tab);

    // ---- Building ----------------------------------------------------------------------------------

    protected override void Compose(Node root)
    {
        var (header, back, title) = Header(RankingLocale.Get("Title"), RankingLocale.Get("Back"), OnClickBack);
        // The title belongs to the header here, where the refresh button sits too.
        title.Node.SetParent(header);
        // Between back and refresh, on their row: the list below gets the room.
        title.Node.Rect.SetAnchors(Anchor.Centre, Anchor.Centre);
        title.Node.Rect.SizeDelta = new(280, 70);
        title.Node.Rect.AnchoredPosition = new(0, 0);
        var refresh = Ui.Button(Ui.At(header, "RefreshButton", Anchor.Right, 150, 64, x: -100), RankingLocale.Get("Refresh"), Theme.CornerButton);
        refresh.Click += OnClickRefresh;

        var tabs = Ui.Row(Ui.At(root, "Tabs", Anchor.Top, ContentWidth, 64, y: -166), Anchor.Centre, spacing: 8);
        string[] tabKeys = { "TabNormal", "TabRandom", "TabThreeTimes" };
        for (int i = 0; i < TabCount; i++)
        {
            int index = i;
            var tab = tabs.Item("Tab" + i, (ContentWidth - 16) / 3, 64);
            var img = Ui.Fill(tab, Theme.Card, 20, raycast: true);
            var b = tab.AddComponent<Button>();
            b.TargetGraphic = img;
            b.Click += () => OnClickTab(index);
            Ui.Label(Ui.Stretch(tab, "Text", Insets.Symmetric(8, 4)), RankingLocale.Get(tabKeys[i]), new TextStyle(26, Navy, Bold: true, MinSize: 14));
        }

        var season = Ui.At(root, "SeasonBar", Anchor.Top, ContentWidth, 52, y: -230);
        Ui.Label(Ui.At(season, "Label", Anchor.TopLeft, 280, 34, x: 140, y: -17), RankingLocale.Get("SeasonLabel"), Theme.Caption.Sized(22, 14).Colored(Navy).Aligned(TextAnchor.MiddleLeft));
        Ui.Label(Ui.At(season, "Remain", Anchor.TopRight, 300, 34, x: -150, y: -17), "", Theme.Caption.Sized(22, 14).Colored(Navy).Aligned(TextAnchor.MiddleRight));
        var track = Ui.At(season, "Track", Anchor.Bottom, ContentWidth, 10, y: 6);
        Ui.Fill(track, Navy.WithAlpha(0.13f), 5);
        var fill = Ui.At(track, "Fill", Anchor.Left, 0, 10);
        fill.Rect.Pivot = new(0, 0.5f);
        Ui.Fill(fill, Orange, 5);

        var my = Ui.Card(Ui.At(root, "MyCard", Anchor.Top, ContentWidth, 136, y: -332));
        Ui.Label(Ui.At(my, "YouLabel", Anchor.TopLeft, 200, 34, x: 128, y: -26), RankingLocale.Get("You"), Theme.Caption.Sized(22).Colored(Navy).Aligned(TextAnchor.MiddleLeft));
        Ui.Label(Ui.At(my, "MyRank", Anchor.Left, 240, 60, x: 148, y: 2), "-", new TextStyle(48, Navy, Bold: true, MinSize: 22, Align: TextAnchor.MiddleLeft));
        Ui.Label(Ui.At(my, "MyScore", Anchor.Right, 260, 60, x: -158, y: 2), "", new TextStyle(40, Orange, Bold: true, MinSize: 20, Align: TextAnchor.MiddleRight));
        Ui.Label(Ui.At(my, "MySub", Anchor.Bottom, 560, 34, y: 24), "", Theme.Caption.Sized(22, 14).Colored(Navy.WithAlpha(0.75f)));
        var name = Ui.Button(Ui.At(my, "NameButton", Anchor.TopRight, 380, 40, x: -208, y: -28), "", Theme.CardButton with { Label = Theme.CardButton.Label.Sized(20, 11).NoWrap });
        name.Click += OnClickName;

        var scroll = Ui.Stretch(root, "Scroll", new Insets(20, 176, 20, 408));
        var viewport = Ui.Stretch(scroll, "Viewport");
        // A clear face that takes presses, so a drag or the wheel anywhere over the cards scrolls them.
        Ui.Fill(viewport, Color.Clear, raycast: true);
        var view = viewport.AddComponent<ScrollView>();
        // A wheel notch moves one row of the board.
        view.WheelSensitivity = RowHeight;
        var content = view.Content;

        var dist = Ui.Card(TopPinned(Ui.At(content, "DistCard", Anchor.Top, ContentWidth, 440)));
        Ui.Label(Ui.At(dist, "Title", Anchor.Top, 560, 44, y: -34), "", Theme.Body.Sized(26, 16).Colored(Navy));
        Ui.At(dist, "Bars", Anchor.Top, 540, 180, y: -160);
        Ui.Label(Ui.At(dist, "AxisMin", Anchor.TopLeft, 200, 30, x: 130, y: -268), "", Theme.Caption.Sized(20).Colored(Navy).Aligned(TextAnchor.MiddleLeft));
        Ui.Label(Ui.At(dist, "AxisMax", Anchor.TopRight, 240, 30, x: -150, y: -268), "", Theme.Caption.Sized(20).Colored(Navy).Aligned(TextAnchor.MiddleRight));
        Ui.Label(Ui.At(dist, "AxisHint", Anchor.Top, 300, 30, y: -268), RankingLocale.Get("DistFaster"), Theme.Caption.Sized(18, 12).Colored(Navy.WithAlpha(0.75f)));
        var legend = Ui.At(dist, "Legend", Anchor.Top, 560, 30, y: -304);
        var legendRow = Ui.Row(legend, Anchor.Centre, spacing: 10);
        LegendItem(legendRow, "Range", Navy.WithAlpha(0.45f), 270, RankingLocale.Get("DistLegendRange"));
        LegendItem(legendRow, "Median", Navy.WithAlpha(0.75f), 120, RankingLocale.Get("DistLegendMedian"));
        LegendItem(legendRow, "You", Orange, 100, RankingLocale.Get("DistLegendYou"));
        var stats = Ui.Row(Ui.At(dist, "Stats", Anchor.Bottom, 560, 80, y: 52), Anchor.Centre, spacing: 10);
        string[] statKeys = { "StatMedian", "StatRange", "StatTop10" };
        for (int i = 0; i < 3; i++)
        {
            var stat = stats.Item("Stat" + i, 180, 80);
            Ui.Fill(stat, Theme.Bg, 14);
            Ui.Label(Ui.At(stat, "Label", Anchor.Top, 170, 30, y: -20), RankingLocale.Get(statKeys[i]), Theme.Caption.Sized(18, 12).Colored(Navy.WithAlpha(0.75f)));
            Ui.Label(Ui.At(stat, "Value", Anchor.Bottom, 170, 40, y: 22), "", new TextStyle(24, Navy, Bold: true, MinSize: 12));
        }
        Ui.Label(Ui.At(dist, "Loading", Anchor.Centre, 540, 60), "", Theme.Body.Sized(24, 14).Colored(Navy));

        var list = Ui.Card(TopPinned(Ui.At(content, "ListCard", Anchor.Top, ContentWidth, 24)));
        var template = BuildRow(list, "RowTemplate");
        template.SetActive(false);

        var prev = Ui.Card(TopPinned(Ui.At(content, "PrevSeason", Anchor.Top, ContentWidth, 76)));
        Ui.Label(Ui.Stretch(prev, "Text", Insets.Symmetric(24, 8)), "", Theme.Body.Sized(24, 14).Colored(Navy));

        var buttons = mButtonRow = Ui.Row(root, Anchor.Bottom, spacing: 20, y: 40);
        Ui.Button(buttons.Item("ShareButton", 290, 84), RankingLocale.Get("Share"), Theme.PrimaryButton.Sized(ShareFontSize, 18)).Click += OnClickShare;
        Ui.Button(buttons.Item("OfficialButton", 290, 84), RankingLocale.Get("OpenOfficial"), Theme.SecondaryButton.Sized(OpenOfficialFontSize, 14)).Click += OnClickOpenOfficial;
        Ui.Label(Ui.At(root, "BoardNote", Anchor.Bottom, 600, 36, y: 150), "", Theme.Caption.Sized(20, 12).Colored(Navy.WithAlpha(0.75f)));

        // Covers hide the stale content under them and leave the bottom buttons free.
        var cover = new Insets(20, 176, 20, 200);
        var loading = Ui.Stretch(root, "LoadingOverlay", cover);
        Ui.Blocker(loading, Theme.Bg);
        Ui.Label(Ui.At(loading, "Text", Anchor.Centre, 520, 80), RankingLocale.Get("Loading"), Theme.Body.Colored(Navy));

        var error = Ui.Stretch(root, "ErrorOverlay", cover);
        Ui.Blocker(error, Theme.Bg);
        Ui.Label(Ui.At(error, "Text", Anchor.Centre, 540, 140, y: 60), RankingLocale.Get("LoadFailed"), Theme.Body.Sized(28, 16).Colored(Navy).NoWrap);
        Ui.Button(Ui.At(error, "RetryButton", Anchor.Centre, 260, 80, y: -70), RankingLocale.Get("Retry"), Theme.PrimaryButton.Sized(30)).Click += RefreshAll;

        var signin = Ui.Stretch(root, "SigninOverlay", cover);
        Ui.Blocker(signin, Theme.Bg);
        Ui.Label(Ui.At(signin, "Text", Anchor.Centre, 540, 140, y: 110), RankingDesktopText.Get(SignedOutKey), Theme.Body.Sized(28, 16).Colored(Navy).NoWrap);
        Ui.Button(Ui.At(signin, "RetryButton", Anchor.Centre, 340, 80, y: -10), RankingDesktopText.Get("SignInRetry"), Theme.PrimaryButton.Sized(28, 16)).Click += OnClickSignInAgain;
        Ui.Button(Ui.At(signin, "OfficialButton", Anchor.Centre, 380, 72, y: -110), RankingLocale.Get("OpenOfficial"), Theme.SecondaryButton.Sized(OpenOfficialFontSize, 14)).Click += OnClickOpenOfficialAll;

        LookUp(root);
    }

    /// <summary>Cards of the scroll content are placed by their top edge and grow downwards.</summary>
    private static Node TopPinned(Node card)
    {
        card.Rect.Pivot = new(0.5f, 1);
        card.Rect.AnchoredPosition = new(0, 0);
        return card;
    }

    private static void LegendItem(StackLayout row, string name, Color color, float width, string text)
    {
        var item = row.Item(name, width, 30);
        Ui.Fill(Ui.At(item, "Swatch", Anchor.Left, 18, 18, x: 9), color, 4);
        Ui.Label(Ui.At(item, name + "Text", Anchor.Left, width - 26, 30, x: 26 + (width - 26) / 2), text, Theme.Caption.Sized(18, 11).Colored(Navy).Aligned(TextAnchor.MiddleLeft));
    }

    /// <summary>A list row: a background image on the row and the texts "Rank", "Name", "Score".</summary>
    private static Node BuildRow(Node parent, string name)
    {
        var row = Ui.At(parent, name, Anchor.Top, ContentWidth - 24, RowHeight - 4);
        row.Rect.Pivot = new(0.5f, 1);
        Ui.Fill(row, Color.Clear, 12);
        Ui.Label(Ui.At(row, "Rank", Anchor.Left, 90, 44, x: 55), "", new TextStyle(26, Navy, Bold: true, MinSize: 12));
        Ui.Label(Ui.At(row, "Name", Anchor.Left, 300, 44, x: 110 + 150), "", new TextStyle(24, Theme.Ink, MinSize: 12, Align: TextAnchor.MiddleLeft));
        Ui.Label(Ui.At(row, "Score", Anchor.Right, 150, 44, x: -85), "", new TextStyle(24, Navy, Bold: true, MinSize: 12, Align: TextAnchor.MiddleRight));
        return row;
    }

    private T? Widget<T>(Node root, string path, bool logMissing = true) where T : class
    {
        var node = root.Find(path);
        if (node == null)
        {
            if (logMissing) Log.Error(string.Format(MissingWidgetLog, path));
            return null;
        }
        return typeof(T) == typeof(Node) ? node as T : node.GetComponent<T>();
    }

    private void LookUp(Node root)
    {
        mTitle = Widget<Text>(root, "Header/Title");
        mBackText = Widget<Text>(root, "Header/BackButton/Face/Text");
        mRefreshText = Widget<Text>(root, "Header/RefreshButton/Face/Text");
        for (int i = 0; i < TabCount; i++)
        {
            mTabButtons[i] = Widget<Button>(root, "Tabs/Tab" + i);
            mTabImages[i] = Widget<Image>(root, "Tabs/Tab" + i);
            mTabTexts[i] = Widget<Text>(root, "Tabs/Tab" + i + "/Text");
        }
        mSeasonBar = root.Find("SeasonBar");
        mSeasonLabel = Widget<Text>(root, "SeasonBar/Label");
        mSeasonRemain = Widget<Text>(root, "SeasonBar/Remain");
        mTrack = Widget<Node>(root, "SeasonBar/Track");
        mFill = Widget<Node>(root, "SeasonBar/Track/Fill");
        mYouLabel = Widget<Text>(root, "MyCard/YouLabel");
        mMyRank = Widget<Text>(root, "MyCard/MyRank");
        mMyScore = Widget<Text>(root, "MyCard/MyScore");
        mMySub = Widget<Text>(root, "MyCard/MySub");
        mNameButton = Widget<Button>(root, "MyCard/NameButton");
        mNameText = Widget<Text>(root, "MyCard/NameButton/Face/Text");
        mScroll = Widget<ScrollView>(root, "Scroll/Viewport");
        mContent = Widget<Node>(root, "Scroll/Viewport/Content");
        const string c = "Scroll/Viewport/Content/";
        mListCard = Widget<Node>(root, c + "ListCard");
        mRowTemplate = root.Find(c + "ListCard/RowTemplate");
        mDistCard = Widget<Node>(root, c + "DistCard");
        mDistTitle = Widget<Text>(root, c + "DistCard/Title");
        mBars = Widget<Node>(root, c + "DistCard/Bars");
        mAxisMin = Widget<Text>(root, c + "DistCard/AxisMin");
        mAxisMax = Widget<Text>(root, c + "DistCard/AxisMax");
        mAxisHint = Widget<Text>(root, c + "DistCard/AxisHint");
        mDistLegend = Widget<Node>(root, c + "DistCard/Legend");
        mRangeText = Widget<Text>(root, c + "DistCard/Legend/Range/RangeText");
        mMedianText = Widget<Text>(root, c + "DistCard/Legend/Median/MedianText");
        mYouText = Widget<Text>(root, c + "DistCard/Legend/You/YouText");
        mDistStats = Widget<Node>(root, c + "DistCard/Stats");
        mStat0Label = Widget<Text>(root, c + "DistCard/Stats/Stat0/Label");
        mStat0Value = Widget<Text>(root, c + "DistCard/Stats/Stat0/Value");
        mStat1Label = Widget<Text>(root, c + "DistCard/Stats/Stat1/Label");
        mStat1Value = Widget<Text>(root, c + "DistCard/Stats/Stat1/Value");
        mStat2Label = Widget<Text>(root, c + "DistCard/Stats/Stat2/Label");
        mStat2Value = Widget<Text>(root, c + "DistCard/Stats/Stat2/Value");
        mDistLoading = Widget<Text>(root, c + "DistCard/Loading");
        mPrevSeason = Widget<Node>(root, c + "PrevSeason");
        mPrevText = Widget<Text>(root, c + "PrevSeason/Text");
        mShareButton = Widget<Button>(root, "ShareButton");
        mShareText = Widget<Text>(root, "ShareButton/Face/Text");
        mOfficialButton = Widget<Button>(root, "OfficialButton");
        mOfficialText = Widget<Text>(root, "OfficialButton/Face/Text");
        mBoardNote = Widget<Text>(root, "BoardNote");
        mLoadingOverlay = root.Find("LoadingOverlay");
        mLoadingText = Widget<Text>(root, "LoadingOverlay/Text");
        mErrorOverlay = root.Find("ErrorOverlay");
        mErrorText = Widget<Text>(root, "ErrorOverlay/Text");
        mRetryButton = Widget<Button>(root, "ErrorOverlay/RetryButton");
        mRetryText = Widget<Text>(root, "ErrorOverlay/RetryButton/Face/Text");
        mSigninOverlay = root.Find("SigninOverlay");
        mSigninText = Widget<Text>(root, "SigninOverlay/Text");
        mSigninRetryButton = Widget<Button>(root, "SigninOverlay/RetryButton");
        mSigninRetryText = Widget<Text>(root, "SigninOverlay/RetryButton/Face/Text");
        mSigninOfficialButton = Widget<Button>(root, "SigninOverlay/OfficialButton");
        mSigninOfficialText = Widget<Text>(root, "SigninOverlay/OfficialButton/Face/Text");
    }

    private protected override void AfterBuild(Node root)
    {
        base.AfterBuild(root);
        // The distribution routine belongs to the shown screen: hiding the screen ends it.
        var hook = root.GetComponent<ActivationHook>();
        if (hook != null) hook.Deactivated += StopDistribution;
    }

    /// <summary>The signed-out text of this build: the desktop has no store sign-in.</summary>
    public static string SignedOutKey => "NotSignedInDesktop";

    // ---- Opening and loading -----------------------------------------------------------------------

    protected override void OnOpened()
    {
        ApplyTexts();
        mCurrentTab = (int)GameState.Mode;
        Reload(false);
    }

    private void ApplyTexts()
    {
        SetText(mTitle, RankingLocale.Get("Title"));
        SetText(mBackText, RankingLocale.Get("Back"));
        SetText(mRefreshText, RankingLocale.Get("Refresh"));
        string[] tabKeys = { "TabNormal", "TabRandom", "TabThreeTimes" };
        for (int i = 0; i < TabCount; i++) SetText(mTabTexts[i], RankingLocale.Get(tabKeys[i]));
        SetText(mYouLabel, RankingLocale.Get("You"));
        SetText(mAxisHint, RankingLocale.Get("DistFaster"));
        SetText(mRangeText, RankingLocale.Get("DistLegendRange"));
        SetText(mMedianText, RankingLocale.Get("DistLegendMedian"));
        SetText(mYouText, RankingLocale.Get("DistLegendYou"));
        SetText(mStat0Label, RankingLocale.Get("StatMedian"));
        SetText(mStat1Label, RankingLocale.Get("StatRange"));
        SetText(mStat2Label, RankingLocale.Get("StatTop10"));
        SetText(mShareText, RankingLocale.Get("Share"));
        SetText(mOfficialText, RankingLocale.Get("OpenOfficial"));
        TextFit.ToWidth(mOfficialText, OfficialLabelWidth(), OpenOfficialFontSize, Theme.SmallestText);
        if (mOfficialText != null && mOfficialText.PreferredWidth > OfficialLabelWidth())
        {
            // Too long for one readable line in the smallest window: two lines instead.
            mOfficialText.MaxSize = OpenOfficialFontSize;
            mOfficialText.MinSize = Theme.SmallestText;
            mOfficialText.BestFit = true;
        }
        SetText(mLoadingText, RankingLocale.Get("Loading"));
        SetText(mErrorText, RankingLocale.Get("LoadFailed"));
        SetText(mRetryText, RankingLocale.Get("Retry"));
        SetText(mSigninText, RankingDesktopText.Get(SignedOutKey));
        SetText(mSigninRetryText, RankingDesktopText.Get("SignInRetry"));
        SetText(mSigninOfficialText, RankingLocale.Get("OpenOfficial"));
        SetText(mBoardNote, Services.GameServices.IsLocalBoard ? RankingDesktopText.Get("LocalBoardNote") : "");
    }

    private void RefreshName()
    {
        var games = Services.GameServices;
        if (mNameButton != null) mNameButton.Node.SetActive(games.IsAuthenticated);
        SetText(mNameText, string.Format(RankingDesktopText.Get("YourNameFmt"), games.LocalPlayerName));
    }

    private static void SetText(Text? t, string s) { if (t != null) t.Content = s; }

    public void Reload(bool ignoreDistributionCache)
    {
        int generation = ++mLoadGeneration;
        LayoutTabs();
        mOverview = null;
        mNeighbors = null;
        mDistribution = null;
        mPrevious = null;
        mNextStartMs = 0;
        mNeighborsPending = mPreviousPending = false;
        StopDistribution();
        mErrorOverlay?.SetActive(false);
        mSigninOverlay?.SetActive(false);
        mShareButton?.Node.SetActive(false);
        // Signed out, the cover carries the same button: one of them is enough.
        mOfficialButton?.Node.SetActive(RankingService.IsAuthenticated);
        mButtonRow?.Relayout();
        UpdateShareInteractable();
        RefreshName();
        if (RankingService.IsAuthenticated)
        {
            mLoadingOverlay?.SetActive(true);
            string board = BoardIdOf(mCurrentTab);
            RankingService.LoadOverview(board, 100, o => OnOverview(generation, board, ignoreDistributionCache, o));
        }
        else if (RankingSignIn.InProgress)
        {
            // The start-up sign-in is still on its way: its answer decides what the screen shows.
            mLoadingOverlay?.SetActive(true);
            RankingSignIn.Start(_ => { if (IsCurrent(generation) && IsOpen) Reload(ignoreDistributionCache); });
        }
        else
        {
            mLoadingOverlay?.SetActive(false);
            mSigninOverlay?.SetActive(true);
        }
    }

    /// <summary>Everything the last load asked for has arrived (or failed).</summary>
    public bool IsSettled => mLoadingOverlay?.ActiveSelf != true && mDistributionRoutine == null && !mNeighborsPending && !mPreviousPending;

    private bool IsCurrent(int generation) => generation == mLoadGeneration && Root != null && !Root.IsDestroyed;

    private void OnOverview(int generation, string board, bool ignoreCache, RankingOverview? o)
    {
        if (!IsCurrent(generation) || !IsOpen) return;
        mLoadingOverlay?.SetActive(false);
        if (o == null || !o.ok)
        {
            mErrorOverlay?.SetActive(true);
            Log.Info("RankingController: 取得失敗 " + o?.error);
            return;
        }
        mOverview = o;
        ApplySeasonInfo();
        ApplyMyCard();
        BuildList();
        mPrevSeason?.SetActive(false);
        LayoutContent();
        mScroll?.ScrollToTop();

        ClearDistribution();
        mDistCard?.SetActive(false);
        LayoutContent();

        mDistributionRoutine = StartRoutine(RankingService.LoadDistribution(board, o, ignoreCache,
            p => { if (IsCurrent(generation)) OnDistributionProgress(p); },
            d => { if (IsCurrent(generation)) OnDistribution(d); }));

        LoadNeighbors(generation, board, o);
        if (RankingService.SupportsPrevious)
        {
            mPreviousPending = true;
            RankingService.LoadPrevious(board, p => { if (IsCurrent(generation)) OnPrevious(p); });
        }
    }

    /// <summary>Rows around the player when the player is below the top list.</summary>
    private void LoadNeighbors(int generation, string board, RankingOverview o)
    {
        if (!RankingService.SupportsDistribution || o.myRank <= TopListMaxRank) return;
        int start = Math.Max(TopListMaxRank + 1, o.myRank - NeighborRadius);
        int count = o.myRank + NeighborRadius - start + 1;
        mNeighborsPending = true;
        RankingService.LoadRange(board, start, count, n =>
        {
            if (!IsCurrent(generation)) return;
            mNeighborsPending = false;
            if (n == null || !n.ok) return;
            mNeighbors = n;
            BuildList();
            LayoutContent();
        });
    }

    private void OnPrevious(RankingOverview? p)
    {
        mPreviousPending = false;
        mPrevious = p;
        ApplyPrevious();
        ApplyMyCard();
        LayoutContent();
    }

    private void StopDistribution()
    {
        if (mDistributionRoutine != null) StopRoutine(mDistributionRoutine);
        mDistributionRoutine = null;
    }

    private void OnDistributionProgress(float progress)
    {
        int percent = (int)Math.Round(100 * Math.Clamp(progress, 0f, 1f), MidpointRounding.ToEven);
        UpdateShareInteractable();
        if (mDistLoading != null && mDistLoading.Node.ActiveSelf)
            mDistLoading.Content = string.Format(RankingLocale.Get("DistLoading"), percent);
    }

    private void OnDistribution(RankingDistribution? d)
    {
        mDistributionRoutine = null;
        mDistribution = d;
        UpdateShareInteractable();
        BuildDistribution();
        LayoutContent();
    }

    // ---- Tabs --------------------------------------------------------------------------------------

    public void LayoutTabs()
    {
        var visible = new List<int>();
        for (int i = 0; i < TabCount; i++)
        {
            bool shown = BoardIdOf(i).Length > 0;
            mTabButtons[i]?.Node.SetActive(shown);
            if (shown) visible.Add(i);
        }
        if (visible.Count == 0) return;
        if (!visible.Contains(mCurrentTab)) mCurrentTab = visible[0];
        int k = visible.Count;
        float w = (ContentWidth - 8 * (k - 1)) / k;
        for (int v = 0; v < k; v++)
        {
            var node = mTabButtons[visible[v]]?.Node;
            if (node == null) continue;
            node.Rect.SizeDelta = new(w, node.Rect.SizeDelta.Y);
            node.Rect.AnchoredPosition = new(w / 2 - ContentWidth / 2 + (w + 8) * v, node.Rect.AnchoredPosition.Y);
        }
        for (int i = 0; i < TabCount; i++)
        {
            bool selected = i == mCurrentTab;
            if (mTabImages[i] != null) mTabImages[i]!.Color = selected ? Navy : Color.White.WithAlpha(0.5f);
            if (mTabTexts[i] != null) mTabTexts[i]!.Color = selected ? BaseColor : Navy.WithAlpha(0.75f);
        }
    }

    // ---- Season ------------------------------------------------------------------------------------

    private static long NowMs => Services.Clock.UtcNowMs();

    private void ApplySeasonInfo()
    {
        var o = mOverview!;
        mDurationSec = o.durationSec;
        if (o.durationSec > 0 && o.nextStartMs > 0)
        {
            mNextStartMs = o.nextStartMs;
            mSeasonBar?.SetActive(true);
            SetText(mSeasonLabel, RankingLocale.Get("SeasonLabel"));
            UpdateSeasonBar();
        }
        else
        {
            mSeasonBar?.SetActive(false);
            mNextStartMs = 0;
        }
    }

    /// <summary>The remaining-time text of a season ending <paramref name="remainingMs"/> from now.</summary>
    public static string RemainText(long remainingMs)
    {
        long totalMinutes = remainingMs / 60000;
        long days = totalMinutes / (24 * 60);
        long hours = totalMinutes / 60 % 24;
        long minutes = totalMinutes % 60;
        string hm = string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}", hours, minutes);
        return days == 0
            ? string.Format(RankingLocale.Get("SeasonRemainHours"), hm)
            : string.Format(RankingLocale.Get("SeasonRemainDays"), days, hm);
    }

    private void UpdateSeasonBar()
    {
        long remaining = mNextStartMs - NowMs;
        if (remaining <= 0)
        {
            mSeasonBar?.SetActive(false);
            mNextStartMs = 0;
            return;
        }
        SetText(mSeasonRemain, RemainText(remaining));
        if (mDurationSec > 0 && mTrack != null && mFill != null)
        {
            float f = Math.Clamp(remaining / (mDurationSec * 1000f), 0f, 1f);
            mFill.Rect.SizeDelta = new((1 - f) * mTrack.Rect.LocalRect.Width, mFill.Rect.SizeDelta.Y);
        }
    }

    public override void Update()
    {
        if (!IsOpen || mNextStartMs <= 0 || mSeasonBar == null || !mSeasonBar.ActiveSelf) return;
        mCountdownTimer += Time.UnscaledDeltaTime;
        if (mCountdownTimer < 1f) return;
        mCountdownTimer = 0;
        if (NowMs < mNextStartMs) UpdateSeasonBar();
        else
        {
            mNextStartMs = 0;
            Reload(false);
        }
    }

    // ---- The player's card ---------------------------------------------------------------------------

    private static string N0(long v) => ShareCardData.Grouped(v);

    private void ApplyMyCard()
    {
        var o = mOverview;
        if (o == null) return;
        mShareButton?.Node.SetActive(o.myRank > 0);
        mButtonRow?.Relayout();
        UpdateShareInteractable();
        if (o.myRank <= 0)
        {
            SetText(mMyRank, "-");
            SetText(mMyScore, "");
            SetText(mMySub, RankingLocale.Get("NotRanked"));
            return;
        }
        SetText(mMyRank, string.Format(RankingLocale.Get("RankFmt"), N0(o.myRank)));
        SetText(mMyScore, string.Format(RankingLocale.Get("ScoreFmt"), N0(o.myScore)));
        SetText(mMySub, SubLine(o, mPrevious));
    }

    /// <summary>The player's sub line: percentile, podium, last season's rank, as they apply.</summary>
    public static string SubLine(RankingOverview o, RankingOverview? previous)
    {
        var parts = new List<string>(3);
        string p = FormatPercentile(o);
        if (p.Length > 0) parts.Add(p);
        if (o.myRank <= 3 && o.total >= MinTotalForPercentile) parts.Add(RankingLocale.Get("OnPodium"));
        if (previous is { ok: true, myRank: > 0 }) parts.Add(string.Format(RankingLocale.Get("PrevRankFmt"), N0(previous.myRank)));
        return string.Join(" ・ ", parts);
    }

    public static string FormatPercentile(RankingOverview? o)
    {
        if (o == null || o.myRank <= 0 || o.total <= 0) return "";
        double p = o.myRank * 100.0 / o.total;
        if (p < 0.1) return RankingLocale.Get("PercentileUnder");
        if (o.total < MinTotalForPercentile) return "";
        return string.Format(RankingLocale.Get("PercentileFmt"), RankingService.PercentText(p));
    }


    // ---- The list ----------------------------------------------------------------------------------

    public void BuildList()
    {
        foreach (var r in mRows) r.Destroy();
        mRows.Clear();
        var o = mOverview;
        if (mListCard == null || o == null) return;
        if (o.entries == null || o.entries.Length == 0)
        {
            mListCard.SetActive(false);
            return;
        }
        mListCard.SetActive(true);
        long shown = 0;
        foreach (var e in o.entries)
        {
            if (e.rank > TopListMaxRank) continue;
            AddEntryRow(e, o);
            shown = Math.Max(shown, e.rank);
        }
        if (o.myRank > 0 && shown < o.myRank)
        {
            long next = o.myRank;
            var n = mNeighbors;
            if (n != null) next = n.entries is { Length: > 0 } ne ? Math.Max(ne[0].rank, shown + 1) : o.myRank;
            if (shown + 1 < next) AddGapRow();
            if (n?.entries is { Length: > 0 } rows)
            {
                foreach (var e in rows)
                    if (e.rank > shown) AddEntryRow(e, o);
            }
            else
            {
                AddEntryRow(new RankingEntry { rank = o.myRank, score = o.myScore, name = RankingLocale.Get("You"), isLocal = true }, o);
            }
        }
        for (int i = 0; i < mRows.Count; i++)
            mRows[i].Rect.AnchoredPosition = new(0, -12 - RowHeight * i);
        mListCard.Rect.SizeDelta = new(ContentWidth, 24 + RowHeight * mRows.Count);
    }

    private Node NewRow()
    {
        var row = BuildRow(mListCard!, "Row" + mRows.Count);
        if (mRowTemplate != null) row.SetSiblingIndex(mRowTemplate.SiblingIndex + 1 + mRows.Count);
        mRows.Add(row);
        return row;
    }

    private void AddEntryRow(RankingEntry e, RankingOverview o)
    {
        var row = NewRow();
        bool mine = e.isLocal || e.rank == o.myRank;
        var rank = row.Find("Rank")!.GetComponent<Text>()!;
        var name = row.Find("Name")!.GetComponent<Text>()!;
        var score = row.Find("Score")!.GetComponent<Text>()!;
        rank.Content = N0(e.rank);
        name.Content = mine ? RankingLocale.Get("You") : e.name;
        score.Content = string.Format(RankingLocale.Get("ScoreFmt"), N0(e.score));
        var bg = row.GetComponent<Image>()!;
        if (mine)
        {
            bg.Color = Orange.WithAlpha(0.1f);
            rank.Color = Orange;
            score.Color = Orange;
            name.Bold = true;
        }
        else
        {
            bg.Color = Color.Clear;
            rank.Color = RankColorOf(e.rank);
            score.Color = Navy;
            name.Bold = false;
        }
    }

    private void AddGapRow()
    {
        var row = NewRow();
        row.Find("Rank")!.GetComponent<Text>()!.Content = "";
        row.Find("Score")!.GetComponent<Text>()!.Content = "";
        var name = row.Find("Name")!.GetComponent<Text>()!;
        name.Content = RankingLocale.Get("GapText");
        name.Alignment = TextAnchor.MiddleCenter;
        // The gap's dots sit in the middle of the row, not in the name column.
        name.Node.Rect.SetAnchors(Anchor.Centre, Anchor.Centre);
        name.Node.Rect.AnchoredPosition = System.Numerics.Vector2.Zero;
        row.GetComponent<Image>()!.Color = Color.Clear;
    }

    public static Color RankColorOf(long rank) => rank switch
    {
        1 => Gold,
        2 => Silver,
        3 => Bronze,
        _ => Navy.WithAlpha(0.8f),
    };

    // ---- Content layout ----------------------------------------------------------------------------

    public void LayoutContent()
    {
        float y = 0;
        foreach (var card in new[] { mDistCard, mListCard, mPrevSeason })
        {
            if (card == null || !card.ActiveSelf) continue;
            card.Rect.AnchoredPosition = new(0, -y - SectionGap);
            y += card.Rect.SizeDelta.Y + SectionGap;
        }
        if (mScroll != null) mScroll.ContentHeight = y + 24;
    }

    // ---- Distribution chart ------------------------------------------------------------------------

    private void ClearDistribution()
    {
        foreach (var b in mDistBarObjects) b.Destroy();
        mDistBarObjects.Clear();
    }

    public void BuildDistribution()
    {
        ClearDistribution();
        var d = mDistribution;
        var o = mOverview;
        if (mDistCard == null) return;
        if (d?.bins is not { Length: > 0 } bins || o == null || o.total <= 0)
        {
            mDistCard.SetActive(false);
            return;
        }
        mDistCard.SetActive(true);
        mDistLoading?.Node.SetActive(false);
        mBars?.SetActive(true);
        mAxisMin?.Node.SetActive(true);
        mAxisMax?.Node.SetActive(true);
        mAxisHint?.Node.SetActive(true);
        mDistLegend?.SetActive(true);
        mDistStats?.SetActive(true);
        SetText(mDistTitle, string.Format(RankingLocale.Get("DistTitle"), N0(o.total)));

        if (mBars != null)
        {
            int n = bins.Length;
            float W = mBars.Rect.SizeDelta.X, H = mBars.Rect.SizeDelta.Y;
            int? playerBin = o.myRank > 0 ? d.BinIndexOf(o.myScore) : null;
            int low = d.BinIndexOf(d.rangeLow), high = d.BinIndexOf(d.rangeHigh);
            float e = (W - 3 * (n - 1)) / n;
            for (int q = 0; q < n; q++)
            {
                var bar = mBars.CreateChild("Bar" + q);
                bar.Rect.SetAnchors(Anchor.BottomLeft, Anchor.BottomLeft);
                bar.Rect.Pivot = new(0, 0);
                bar.Rect.SizeDelta = new(e, Math.Max(4, H * bins[q]));
                bar.Rect.AnchoredPosition = new((e + 3) * q, 0);
                var color = q == playerBin ? Orange : q >= low && q <= high ? Navy.WithAlpha(0.45f) : Navy.WithAlpha(0.13f);
                Ui.Fill(bar, color, 3);
                mDistBarObjects.Add(bar);
            }
            var line = mBars.CreateChild("MedianLine");
            line.Rect.SetAnchors(Anchor.BottomLeft, Anchor.BottomLeft);
            line.Rect.Pivot = new(0.5f, 0);
            line.Rect.SizeDelta = new(3, H);
            float m = d.axisMin >= d.axisMax ? 0.5f : Math.Clamp((d.median - d.axisMin) / (float)(d.axisMax - d.axisMin), 0f, 1f);
            line.Rect.AnchoredPosition = new(W * m, 0);
            Ui.Fill(line, Navy.WithAlpha(0.75f));
            mDistBarObjects.Add(line);
        }
        SetText(mAxisMin, string.Format(RankingLocale.Get("ScoreFmt"), N0(d.axisMin)));
        SetText(mAxisMax, string.Format(RankingLocale.Get(d.highClipped ? "AxisMaxClipped" : "ScoreFmt"), N0(d.axisMax)));
        SetText(mStat0Value, N0(d.median));
        SetText(mStat1Value, string.Format(RankingLocale.Get("StatRangeValue"), N0(d.rangeLow), N0(d.rangeHigh)));
        SetText(mStat2Value, N0(d.top10Score));
    }

    // ---- Previous season ---------------------------------------------------------------------------

    /// <summary>Last season's rank is on the player's card; the panel would say it a second time.</summary>
    private void ApplyPrevious() => mPrevSeason?.SetActive(false);

    // ---- Buttons -----------------------------------------------------------------------------------

    public void UpdateShareInteractable()
    {
        if (mShareButton == null || mShareText == null) return;
        mShareButton.Interactable = true;
        mShareText.Color = Theme.OnAccent;
        mShareText.Content = RankingLocale.Get("Share");
        TextFit.ToWidth(mShareText, ShareLabelWidth(), ShareFontSize, 18);
    }

    private static float LabelWidthOf(Button? b)
    {
        if (b == null) return 0;
        float w = b.Node.Rect.SizeDelta.X;
        return w <= 0 ? 0 : w * (1 - 2 * ButtonSkinPadX) - 2 * ShareLabelInset;
    }

    public float ShareLabelWidth() => LabelWidthOf(mShareButton);
    public float OfficialLabelWidth() => LabelWidthOf(mOfficialButton);

    public void OnClickTab(int i)
    {
        if (i == mCurrentTab) return;
        mCurrentTab = i;
        Reload(false);
    }

    public void OnClickBack() => Show(Step.Title);

    public void OnClickRefresh()
    {
        if (!RankingService.IsAuthenticated && !RankingSignIn.InProgress) OnClickSignInAgain();
        else Reload(true);
    }

    public void RefreshAll() => Reload(false);

    public void OnClickShare()
    {
        var o = mOverview;
        if (o == null || o.myRank <= 0) return;
        var mode = (GameMode)mCurrentTab;
        var card = ShareCardData.ForRanking(mode, o, mDistribution);
        if (card != null) SharePreview.Show(mShareText, card, ShareText.ForRanking(ShareHeadline(mode, o)));
    }

    /// <summary>The share text's headline: mode, time, players, rank and percentile (no minimum board size).</summary>
    public static string ShareHeadline(GameMode mode, RankingOverview o)
    {
        double p = o.total > 0 ? o.myRank * 100.0 / o.total : 0;
        return string.Format(CultureInfo.InvariantCulture, RankingLocale.Get(o.total == 1 ? "ShareTextOne" : "ShareText"),
            Services.Localization.Get(GameModeExt.Name(mode)), N0(o.myScore), N0(o.total), N0(o.myRank), RankingService.PercentText(p));
    }

    public void OnClickOpenOfficial()
    {
        AdsController.sSkipNextAppOpenAd = true;
        Services.GameServices.ShowLeaderboard(BoardIdOf(mCurrentTab));
    }

    public void OnClickOpenOfficialAll() => Services.GameServices.ShowLeaderboard("");

    /// <summary>Tries the sign-in again from the signed-out cover; a success sends the queued scores and loads.</summary>
    public void OnClickSignInAgain()
    {
        SetText(mSigninText, RankingLocale.Get("Loading"));
        int generation = mLoadGeneration;
        RankingSignIn.Start(_ =>
        {
            if (!IsCurrent(generation) || !IsOpen) return;
            SetText(mSigninText, RankingDesktopText.Get(SignedOutKey));
            Reload(false);
        });
    }

    public void OnClickName()
    {
        if (!Services.GameServices.IsAuthenticated) return;
        Find(ref mNameDialog).Open(Services.GameServices.LocalPlayerName, RefreshName);
    }
}
