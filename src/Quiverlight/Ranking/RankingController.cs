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
/// the player's row and neighbours, the score distribution, refresh, share and the service's own board page.
/// This class loads and keeps the state; the widgets are laid out by <see cref="RankingWidgets"/>, the list
/// by <see cref="RankingList"/> and the chart by <see cref="RankingChart"/>.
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

    public int mCurrentTab;
    public RankingOverview? mOverview;
    public RankingOverview? mNeighbors;
    public RankingDistribution? mDistribution;
    public RankingOverview? mPrevious;
    public long mNextStartMs;
    public long mDurationSec;
    // When the bar next shows something new: the countdown's next minute or the fill's next unit (wall clock, ms).
    private long mSeasonDueMs;
    public int mLoadGeneration;
    /// <summary>The list rows on show, in order.</summary>
    public readonly List<Node> mRows = new();
    private Routine? mDistributionRoutine;
    private bool mNeighborsPending, mPreviousPending, mDistributionPending;
    private RankingWidgets mW = null!;
    private NameDialog? mNameDialog;

    public override Step Step => Step.Ranking;
    protected override BackRoute Back => BackRoute.Run(OnClickBack);

    /// <summary>The board of a tab; empty hides the tab.</summary>
    public Func<int, string> BoardIdOf { get; set; } = tab => GameModeExt.RankingId((GameMode)tab);

    protected override void Compose(Node root)
    {
        var (header, back, title) = Header(RankingLocale.Get("Title"), RankingLocale.Get("Back"), OnClickBack);
        mW = RankingWidgets.Build(root, header, back, title, this, mRows);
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
        var w = mW;
        w.Title.Content = RankingLocale.Get("Title");
        w.BackText.Content = RankingLocale.Get("Back");
        w.RefreshText.Content = RankingLocale.Get("Refresh");
        for (int i = 0; i < TabCount; i++) w.TabTexts[i].Content = RankingLocale.Get(RankingWidgets.TabKeys[i]);
        w.YouLabel.Content = RankingLocale.Get("You");
        w.Chart.ApplyTexts();
        w.ShareText.Content = RankingLocale.Get("Share");
        w.OfficialText.Content = RankingLocale.Get("OpenOfficial");
        TextFit.ToWidth(w.OfficialText, OfficialLabelWidth(), OpenOfficialFontSize, Theme.SmallestText);
        if (w.OfficialText.PreferredWidth > OfficialLabelWidth())
        {
            // Too long for one readable line in the smallest window: two lines instead.
            w.OfficialText.MaxSize = OpenOfficialFontSize;
            w.OfficialText.MinSize = Theme.SmallestText;
            w.OfficialText.BestFit = true;
        }
        w.LoadingText.Content = RankingLocale.Get("Loading");
        w.ErrorText.Content = RankingLocale.Get("LoadFailed");
        w.RetryText.Content = RankingLocale.Get("Retry");
        w.SigninText.Content = RankingDesktopText.Get(SignedOutKey);
        w.SigninRetryText.Content = RankingDesktopText.Get("SignInRetry");
        w.SigninOfficialText.Content = RankingLocale.Get("OpenOfficial");
        w.BoardNote.Content = Services.GameServices.IsLocalBoard ? RankingDesktopText.Get("LocalBoardNote") : "";
    }

    private void RefreshName()
    {
        var games = Services.GameServices;
        mW.NameButton.Node.SetActive(games.IsAuthenticated);
        mW.NameText.Content = string.Format(RankingDesktopText.Get("YourNameFmt"), games.LocalPlayerName);
    }

    public void Reload(bool ignoreDistributionCache)
    {
        var w = mW;
        int generation = ++mLoadGeneration;
        LayoutTabs();
        mOverview = null;
        mNeighbors = null;
        mDistribution = null;
        mPrevious = null;
        mNextStartMs = 0;
        mNeighborsPending = mPreviousPending = false;
        StopDistribution();
        w.ErrorOverlay.SetActive(false);
        w.SigninOverlay.SetActive(false);
        w.ShareButton.Node.SetActive(false);
        // Signed out, the cover carries the same button: one of them is enough.
        w.OfficialButton.Node.SetActive(RankingService.IsAuthenticated);
        w.ButtonRow.Relayout();
        UpdateShareInteractable();
        RefreshName();
        if (RankingService.IsAuthenticated)
        {
            w.LoadingOverlay.SetActive(true);
            // Under the opaque cover the old board is not drawn at all, and it keeps no pixels meanwhile.
            w.Scroll.Node.SetActive(false);
            string board = BoardIdOf(mCurrentTab);
            RankingService.LoadOverview(board, 100, o => OnOverview(generation, board, ignoreDistributionCache, o));
        }
        else if (RankingSignIn.InProgress)
        {
            // The start-up sign-in is still on its way: its answer decides what the screen shows.
            w.LoadingOverlay.SetActive(true);
            RankingSignIn.Start(_ => { if (IsCurrent(generation) && IsOpen) Reload(ignoreDistributionCache); });
        }
        else
        {
            w.LoadingOverlay.SetActive(false);
            w.SigninOverlay.SetActive(true);
        }
    }

    /// <summary>Everything the last load asked for has arrived (or failed).</summary>
    public bool IsSettled => !mW.LoadingOverlay.ActiveSelf && !mDistributionPending && !mNeighborsPending && !mPreviousPending;

    private bool IsCurrent(int generation) => generation == mLoadGeneration && Root != null && !Root.IsDestroyed;

    private void OnOverview(int generation, string board, bool ignoreCache, RankingOverview? o)
    {
        if (!IsCurrent(generation) || !IsOpen) return;
        var w = mW;
        w.LoadingOverlay.SetActive(false);
        w.Scroll.Node.SetActive(true);
        if (o == null || !o.ok)
        {
            w.ErrorOverlay.SetActive(true);
            Log.Info("RankingController: 取得失敗 " + o?.error);
            return;
        }
        mOverview = o;
        ApplySeasonInfo();
        ApplyMyCard();
        w.List.Show(o, mNeighbors);
        w.PrevSeason.SetActive(false);
        // The chart waits for its distribution.
        w.Chart.Hide();
        LayoutContent();
        w.Scroll.ScrollToTop();

        mDistributionPending = true;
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
            mW.List.Show(mOverview, n);
            LayoutContent();
        });
    }

    /// <summary>Last season's rank goes on the player's card (the panel would say it a second time).</summary>
    private void OnPrevious(RankingOverview? p)
    {
        mPreviousPending = false;
        mPrevious = p;
        ApplyMyCard();
    }

    private void StopDistribution()
    {
        if (mDistributionRoutine != null) StopRoutine(mDistributionRoutine);
        mDistributionRoutine = null;
        mDistributionPending = false;
    }

    private void OnDistributionProgress(float progress)
    {
        int percent = (int)Math.Round(100 * Math.Clamp(progress, 0f, 1f), MidpointRounding.ToEven);
        UpdateShareInteractable();
        mW.Chart.Progress(percent);
    }

    private void OnDistribution(RankingDistribution? d)
    {
        mDistributionRoutine = null;
        mDistributionPending = false;
        mDistribution = d;
        UpdateShareInteractable();
        mW.Chart.Show(d, mOverview);
        LayoutContent();
    }

    // ---- Tabs --------------------------------------------------------------------------------------

    public void LayoutTabs()
    {
        var w = mW;
        Span<int> visible = stackalloc int[TabCount];
        int k = 0;
        for (int i = 0; i < TabCount; i++)
        {
            bool shown = BoardIdOf(i).Length > 0;
            w.Tabs[i].SetActive(shown);
            if (shown) visible[k++] = i;
        }
        if (k == 0) return;
        if (!visible[..k].Contains(mCurrentTab)) mCurrentTab = visible[0];
        float width = (ContentWidth - 8 * (k - 1)) / k;
        for (int v = 0; v < k; v++)
        {
            var node = w.Tabs[visible[v]];
            node.Rect.SizeDelta = new(width, node.Rect.SizeDelta.Y);
            node.Rect.AnchoredPosition = new(width / 2 - ContentWidth / 2 + (width + 8) * v, node.Rect.AnchoredPosition.Y);
        }
        for (int i = 0; i < TabCount; i++)
        {
            bool selected = i == mCurrentTab;
            w.TabImages[i].Color = selected ? Navy : Color.White.WithAlpha(0.5f);
            w.TabTexts[i].Color = selected ? BaseColor : Navy.WithAlpha(0.75f);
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
            mW.SeasonBar.SetActive(true);
            mW.SeasonLabel.Content = RankingLocale.Get("SeasonLabel");
            mPlaceFill = true;
            UpdateSeasonBar();
        }
        else
        {
            mW.SeasonBar.SetActive(false);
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
            mW.SeasonBar.SetActive(false);
            mNextStartMs = 0;
            return;
        }
        mW.SeasonRemain.Content = RemainText(remaining);
        if (mDurationSec > 0)
        {
            float f = Math.Clamp(remaining / (mDurationSec * 1000f), 0f, 1f);
            var fill = mW.Fill.Rect;
            float width = (1 - f) * mW.Track.Rect.LocalRect.Width;
            // A season lasts days: the fill grows a unit in many minutes. Moved by less than that, a wake would
            // redraw the whole screen for a change no one can see.
            if (mPlaceFill || Math.Abs(width - fill.SizeDelta.X) >= FillStep) fill.SizeDelta = new(width, fill.SizeDelta.Y);
            mPlaceFill = false;
        }
        mSeasonDueMs = NowMs + NextSeasonChangeMs(remaining, mDurationSec, mW.Track.Rect.LocalRect.Width);
    }

    /// <summary>
    /// How long until the season bar shows something new: the countdown's next minute, or sooner the fill's
    /// next <see cref="FillStep"/>; between one second and one minute.
    /// </summary>
    public static long NextSeasonChangeMs(long remainingMs, long durationSec, float trackWidth)
    {
        long minute = remainingMs % 60_000;
        long due = minute == 0 ? 60_000 : minute + 1;
        if (durationSec > 0 && trackWidth > 0) due = Math.Min(due, (long)(FillStep / trackWidth * durationSec * 1000));
        return Math.Clamp(due, 1_000, 60_000);
    }

    /// <summary>Canvas units the season's fill must grow by before a tick moves it.</summary>
    public const float FillStep = 1f;
    // The season just arrived: its fill goes where it belongs at once.
    private bool mPlaceFill;

    public override double NextUpdateDue => !IsOpen || mNextStartMs <= 0 || !mW.SeasonBar.ActiveSelf ? Wake.OnInput
        : Time.FrameStartRealtime + Math.Max(0, mSeasonDueMs - NowMs) / 1000.0;

    public override void Update()
    {
        if (!IsOpen || mNextStartMs <= 0 || !mW.SeasonBar.ActiveSelf) return;
        long now = NowMs;
        if (now < mSeasonDueMs) return;
        if (now < mNextStartMs) UpdateSeasonBar();
        else
        {
            mNextStartMs = 0;
            Reload(false);
        }
    }

    // ---- The player's card ---------------------------------------------------------------------------

    internal static string N0(long v) => ShareCardData.Grouped(v);

    private void ApplyMyCard()
    {
        var o = mOverview;
        if (o == null) return;
        var w = mW;
        w.ShareButton.Node.SetActive(o.myRank > 0);
        w.ButtonRow.Relayout();
        UpdateShareInteractable();
        if (o.myRank <= 0)
        {
            w.MyRank.Content = "-";
            w.MyScore.Content = "";
            w.MySub.Content = RankingLocale.Get("NotRanked");
            return;
        }
        w.MyRank.Content = string.Format(RankingLocale.Get("RankFmt"), N0(o.myRank));
        w.MyScore.Content = string.Format(RankingLocale.Get("ScoreFmt"), N0(o.myScore));
        w.MySub.Content = SubLine(o, mPrevious);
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

    public static Color RankColorOf(long rank) => rank switch
    {
        1 => Gold,
        2 => Silver,
        3 => Bronze,
        _ => Navy.WithAlpha(0.8f),
    };

    // ---- Content layout ----------------------------------------------------------------------------

    /// <summary>The shown cards stacked from the top of the scroll content: distribution, list, last season.</summary>
    public void LayoutContent()
    {
        float y = 0;
        y = Stack(mW.Chart.Card, y);
        y = Stack(mW.List.Card, y);
        y = Stack(mW.PrevSeason, y);
        mW.Scroll.ContentHeight = y + 24;
    }

    private static float Stack(Node card, float y)
    {
        if (!card.ActiveSelf) return y;
        card.Rect.AnchoredPosition = new(0, -y - SectionGap);
        return y + card.Rect.SizeDelta.Y + SectionGap;
    }

    // ---- Buttons -----------------------------------------------------------------------------------

    public void UpdateShareInteractable()
    {
        var w = mW;
        w.ShareButton.Interactable = true;
        w.ShareText.Color = Theme.OnAccent;
        w.ShareText.Content = RankingLocale.Get("Share");
        TextFit.ToWidth(w.ShareText, ShareLabelWidth(), ShareFontSize, 18);
    }

    private static float LabelWidthOf(Button b)
    {
        float width = b.Node.Rect.SizeDelta.X;
        return width <= 0 ? 0 : width * (1 - 2 * ButtonSkinPadX) - 2 * ShareLabelInset;
    }

    public float ShareLabelWidth() => LabelWidthOf(mW.ShareButton);
    public float OfficialLabelWidth() => LabelWidthOf(mW.OfficialButton);

    public void OnClickTab(int i)
    {
        if (i == mCurrentTab) return;
        mCurrentTab = i;
        Reload(false);
    }

    public void OnClickBack() => Show(Step.Title);

    public void OnClickRefresh()
    {
        ScoreSubmitter.OnRefresh();
        if (!RankingService.IsAuthenticated && !RankingSignIn.InProgress) OnClickSignInAgain();
        else Reload(true);
    }

    public void RefreshAll() => Reload(false);

    /// <summary>The end of the list in view: the player's row with the neighbours, under the top list.</summary>
    internal void ScrollToEnd() => mW.Scroll.ScrollToBottom();

    public void OnClickShare()
    {
        var o = mOverview;
        if (o == null || o.myRank <= 0) return;
        var mode = (GameMode)mCurrentTab;
        var card = ShareCardData.ForRanking(mode, o, mDistribution);
        if (card != null) SharePreview.Show(mW.ShareText, card, ShareText.ForRanking(ShareHeadline(mode, o)));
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
        mW.SigninText.Content = RankingLocale.Get("Loading");
        int generation = mLoadGeneration;
        RankingSignIn.Start(_ =>
        {
            if (!IsCurrent(generation) || !IsOpen) return;
            mW.SigninText.Content = RankingDesktopText.Get(SignedOutKey);
            Reload(false);
        });
    }

    public void OnClickName()
    {
        if (!Services.GameServices.IsAuthenticated) return;
        Find(ref mNameDialog).Open(Services.GameServices.LocalPlayerName, RefreshName);
    }
}
