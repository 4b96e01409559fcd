/*
 * Shows the player's rank on the current mode's board, first from a stored copy and then from the
 * service. Build lays out named child nodes and adds the component, whose Awake finds the texts
 * again by those names. Start and later OnEnable calls run Refresh, which paints the stored
 * standing at once and starts a routine that waits for sign-in, asks the service, stores the
 * answer and paints it. Apply and ShowMessage decide which texts are visible, and both set
 * mRemainNextStartMs, the value that drives the countdown in Update and NextUpdateDue.
 */
using System.Collections;
using System.Globalization;
using Quiverlight.App;
using Quiverlight.Engine.Nodes;
using Quiverlight.Engine.Timing;
using Quiverlight.Engine.UI;
using Quiverlight.Platform;

namespace Quiverlight.Ranking;

/// <summary>
/// The title's small ranking card: the player's standing on the current mode's board from a cache at once,
/// refreshed from the service in the background. A press opens the ranking screen.
/// </summary>
public sealed class TitleRankingCard : Component
{
    /// <summary>
    /// Limits the wait for sign-in and, separately, the wait for the answer, so one refresh can
    /// last about 30 s.
    /// </summary>
    public const float AuthWaitSec = 15.0f;
    public const string CacheKeyPrefix = "TitleRankCache_";

    private Text? mLabel, mDetail, mRemain, mMessage;
    private Routine? mRefresh;
    /// <summary>
    /// Keeps an OnEnable that comes before Start from refreshing, so the first refresh is left to
    /// Start.
    /// </summary>
    private bool mStarted;
    private UIController? mUIController;

    public string LabelText => mLabel?.Content ?? "";
    /// <summary>
    /// Hidden texts read as empty because hiding a node leaves its old content in place.
    /// </summary>
    public string DetailText => mDetail != null && mDetail.Node.ActiveSelf ? mDetail.Content : "";
    public string RemainText => mRemain != null && mRemain.Node.ActiveSelf ? mRemain.Content : "";
    public string MessageText => mMessage != null && mMessage.Node.ActiveSelf ? mMessage.Content : "";

    /// <summary>Builds the card's widgets into <paramref name="card"/> and puts the card on it.</summary>
    public static TitleRankingCard Build(Node card)
    {
        Ui.Card(card, raycast: true);
        var labelRow = Ui.At(card, "LabelRow", Anchor.Top, 420, 40, y: -30);
        Ui.Label(Ui.Stretch(labelRow, "Label"), RankingLocale.Get("Title"), Theme.Body.Sized(28, 16).Colored(Theme.Ink) with { Bold = true });
        Ui.Label(Ui.At(card, "Detail", Anchor.Bottom, 420, 36, y: 26), "", Theme.Caption.Sized(22, 14));
        Ui.Label(Ui.At(card, "Remain", Anchor.TopRight, 170, 30, x: -96, y: -30), "", Theme.Caption.Sized(18, 12).Colored(Theme.Accent).Aligned(TextAnchor.MiddleRight));
        // Takes the same spot as Detail, so only one of the two may be active once a standing or
        // message is shown.
        Ui.Label(Ui.At(card, "Message", Anchor.Bottom, 420, 36, y: 26), "", Theme.Caption.Sized(22, 14));
        // Added last, so the children exist when Awake looks them up.
        return card.AddComponent<TitleRankingCard>();
    }

    protected override void Awake()
    {
        mLabel = Node.Find("LabelRow/Label")?.GetComponent<Text>();
        mDetail = Node.Find("Detail")?.GetComponent<Text>();
        mRemain = Node.Find("Remain")?.GetComponent<Text>();
        mMessage = Node.Find("Message")?.GetComponent<Text>();
        var button = Node.GetComponent<Button>() ?? Ui.CardButton(Node);
        button.Click += OnClick;
    }

    protected override void Start()
    {
        mStarted = true;
        Refresh();
    }

    protected override void OnEnable()
    {
        if (mStarted) Refresh();
    }

    public void OnClick()
    {
        // Looked up at the first press and kept; if nothing is found, the press does nothing and
        // the next one looks again.
        mUIController ??= FindByName<UIController>("UIController");
        mUIController?.ShowUI(Step.Ranking, true);
    }

    public static string CacheKeyOf(string boardId) => CacheKeyPrefix + boardId;

    private static long NowMs => Services.Clock.UtcNowMs();

    public void Refresh()
    {
        ShowCached();
        // Without this, an older refresh still waiting could paint its answer over the newer one.
        if (mRefresh != null) StopRoutine(mRefresh);
        mRefresh = StartRoutine(RefreshRoutine());
    }

    private void ShowCached()
    {
        var mode = GameState.Mode;
        string key = CacheKeyOf(GameModeExt.RankingId(mode));
        if (!Services.Store.HasKey(key)) { ShowMessage(RankingLocale.Get("TitleCardLoading")); return; }
        var s = Json.TryDeserialize<CachedSummary>(Services.Store.GetString(key, ""));
        if (s == null) { ShowMessage(RankingLocale.Get("TitleCardLoading")); return; }
        // A stored standing counts only until its season ends: at nextStartMs itself the
        // new-season message already shows. A value of 0 or less means no known end, so the
        // standing is shown at any age.
        if (s.nextStartMs <= 0 || NowMs < s.nextStartMs) Apply(s.rank, s.total, s.nextStartMs, s.durationSec, mode);
        else ShowMessage(RankingLocale.Get("TitleCardNewSeason"));
    }

    private IEnumerator RefreshRoutine()
    {
        // Signing in ends in a posted answer, so the window may sleep until then.
        if (!RankingService.IsAuthenticated) yield return new WaitUntil(() => RankingService.IsAuthenticated, AuthWaitSec);
        // The wait also ends on timeout, hence the second check.
        if (!RankingService.IsAuthenticated)
        {
            ShowMessage(RankingDesktopText.Get("TitleCardSignInDesktop"));
            yield break;
        }
        // Read once after the wait, so the request, the storage key and the label agree even if
        // the mode changes before the answer comes.
        var mode = GameState.Mode;
        string board = GameModeExt.RankingId(mode);
        if (board.Length == 0) yield break;
        var wait = new WaitForAnswer<RankingOverview>(AuthWaitSec);
        RankingService.LoadOverview(board, 1, wait.Take);
        yield return wait;
        var answer = wait.Value;
        // No answer or a failed one leaves the card and the stored copy as they were.
        if (answer == null || !answer.ok) yield break;
        var summary = new CachedSummary { rank = answer.myRank, total = answer.total, nextStartMs = answer.nextStartMs, durationSec = answer.durationSec };
        Services.Store.SetString(CacheKeyOf(board), Json.Serialize(summary));
        Apply(summary.rank, summary.total, summary.nextStartMs, summary.durationSec, mode);
    }

    private void Apply(int rank, long total, long nextStartMs, long durationSec, GameMode mode)
    {
        SetText(mLabel, RankingLocale.Get("Title"));
        // Must be set before UpdateRemain reads it; 0 hides the countdown and stops its updates.
        mRemainNextStartMs = nextStartMs > 0 && durationSec > 0 ? nextStartMs : 0;
        mRemain?.Node.SetActive(mRemainNextStartMs > 0);
        UpdateRemain();
        // An unranked player still sees the season's time left, which ShowMessage would hide.
        if (rank <= 0 || total <= 0)
        {
            mDetail?.Node.SetActive(false);
            mMessage?.Node.SetActive(true);
            SetText(mMessage, RankingLocale.Get("TitleCardNotRanked"));
            return;
        }
        mMessage?.Node.SetActive(false);
        mDetail?.Node.SetActive(true);
        SetText(mDetail, string.Format(RankingLocale.Get("TitleCardDetail"), Services.Localization.Get(GameModeExt.Name(mode)),
            Share.ShareCardData.Grouped(rank), Share.ShareCardData.Grouped(total)));
    }

    private long mRemainNextStartMs;
    /// <summary>
    /// Seconds counted towards the next rewrite of the countdown, at most one per second.
    /// </summary>
    private float mRemainTimer;

    /// <summary>The season's time left, in the ranking screen's words ("1d 07:41 left").</summary>
    private void UpdateRemain()
    {
        if (mRemain == null || mRemainNextStartMs <= 0) return;
        long left = mRemainNextStartMs - NowMs;
        mRemain.Content = left <= 0 ? RankingLocale.Get("TitleCardRemainSoon") : RankingController.RemainText(left);
    }

    // The season's time left is shown to the minute: the next frame it needs is just past the next minute.
    public override double NextUpdateDue
    {
        get
        {
            if (mRemainNextStartMs <= 0) return Wake.OnInput;
            long left = mRemainNextStartMs - NowMs;
            if (left <= 0) return Wake.OnInput;
            // With 125,000 ms left this gives 5,001 ms, after which 119,999 ms remain, just inside
            // the next lower minute. The larger of this and the rest of Update's one-second pause
            // is used, since an earlier frame would not rewrite the text.
            long toChange = left % 60000 + 1;
            return Time.FrameStartRealtime + Math.Max(1f - mRemainTimer, toChange / 1000.0);
        }
    }

    public override void Update()
    {
        if (mRemainNextStartMs <= 0) return;
        mRemainTimer += Time.UnscaledDeltaTime;
        if (mRemainTimer < 1f) return;
        mRemainTimer = 0;
        UpdateRemain();
    }

    private void ShowMessage(string text)
    {
        // Stops the countdown along with hiding it, so no frame is requested for a text nobody
        // sees.
        mRemainNextStartMs = 0;
        SetText(mLabel, RankingLocale.Get("Title"));
        mDetail?.Node.SetActive(false);
        mRemain?.Node.SetActive(false);
        mMessage?.Node.SetActive(true);
        SetText(mMessage, text);
    }

    private static void SetText(Text? t, string s) { if (t != null) t.Content = s; }
}
