/*
 * Drives versus rounds as a phase machine that Update advances while the screen is open and has a
 * match. OnOpened takes the match from VsGameState and calls beginRound, which is also the restart
 * point after a result, an interruption or a pause. The phases run ReleaseWait, Countdown,
 * Waiting, Signaled, RoundResult, though false starts can end a round straight from Waiting.
 * Presses become one entry per player in mEntries, measured against mSignalTime, and finishRound
 * has VsRoundJudge turn them into a result. That result is only held in mFlow until its display
 * time is over, so a pause or restart before then discards it.
 */
using Quiverlight.Engine.Timing;
using System.Globalization;
using System.Numerics;
using Quiverlight.App;
using Quiverlight.Engine.Graphics;
using Quiverlight.Engine.Nodes;
using Quiverlight.Engine.UI;
using Quiverlight.Platform;

namespace Quiverlight.Versus;

/// <summary>
/// The rounds of a versus match: wait until nobody presses, count down, wait a random time, flash and
/// ping, then take every player's first press with its own timestamp. A round ends when everyone has
/// answered or 2 s after the signal; its result shows for 1.5 s and counts only if nothing interrupted it.
/// </summary>
public sealed partial class VsGameController : ShellScreen
{
    /// <summary>
    /// Update has no branch for Idle or Paused, so the play stands still in both until a click, a
    /// key or an opening changes the phase.
    /// </summary>
    public enum Phase
    {
        Idle = 0,
        ReleaseWait = 1,
        Countdown = 2,
        Waiting = 3,
        Signaled = 4,
        RoundResult = 5,
        Paused = 6,
    }

    public const float RoundResultSec = 1.5f;
    public const float WaitMinSec = 1.5f;
    public const float WaitMaxSec = 5f;
    /// <summary>Height of the middle band in canvas units; each zone stops half of it short of the centre line.</summary>
    public const float CenterBandHeight = 200f;

    private const int MaxZones = VsPalette.MaxPlayers;
    /// <summary>
    /// Ready-made strings, so that changing the countdown digit builds no new one.
    /// </summary>
    private static readonly string[] sDigits = { "0", "1", "2", "3" };

    /// <summary>
    /// The zone arrays share one index with mEntries and mKeys: zone k belongs to player k, shown
    /// as P(k+1). A slot is null when Attach found no such node, hence the null checks wherever
    /// they are used.
    /// </summary>
    private readonly Node?[] mZones = new Node?[MaxZones];
    private readonly Image?[] mZoneImages = new Image?[MaxZones];
    private readonly Node?[] mZoneContents = new Node?[MaxZones];
    private readonly Text?[] mZoneLabels = new Text?[MaxZones];
    private readonly Text?[] mZoneStatus = new Text?[MaxZones];
    private readonly Text?[] mZoneMs = new Text?[MaxZones];
    private readonly Text?[] mZoneKeys = new Text?[MaxZones];
    private Image? mFlash;
    private Node? mDivider;
    private MirrorText mRoundText = new(null, null);
    private MirrorText mScoreText = new(null, null);
    private MirrorText mMessageText = new(null, null);
    private MirrorText mReadyText = new(null, null);
    private Text? mCountdownText;
    private Node? mPauseDialog;
    private Text? mPauseConfirmText, mPauseYesText, mPauseNoText;
    private IAudioClip? mAudio;
    private bool mAudioPrepared;
    private readonly VsZoneLayout mLayout = new();
    /// <summary>
    /// Reused by each ProcessTouches call, so collecting presses needs no new list per frame.
    /// </summary>
    private readonly List<VsTouchBegan> mBegan = new(32);
    /// <summary>
    /// Sized to the player count in OnOpened. A default entry means the player has not answered
    /// yet.
    /// </summary>
    private VsRoundEntry[] mEntries = Array.Empty<VsRoundEntry>();
    private VsMatch? mMatch;
    private int mPlayerCount;
    private VsRoundFlow? mFlow;
    private Phase mPhase;
    private double mSignalTime = double.PositiveInfinity;
    private double mWaitUntil;
    /// <summary>
    /// Seconds left of the current countdown digit or of the result display, counted down with
    /// unscaled time. The random wait and the answer deadline use the real-time clock instead.
    /// </summary>
    private float mPhaseTimer;
    private int mCountdownLeft;

    private int[] mKeys = Array.Empty<int>();
    private int mSignalFrame;
    private bool mSignalPresented;
    private VsRoundResult? mLastResult;

    public Phase CurrentPhase => mPhase;
    public VsMatch? Match => mMatch;
    public VsRoundFlow? Flow => mFlow;
    /// <summary>When the signal was shown (real-time clock); +∞ while no signal has been given this round.</summary>
    public double SignalTime => mSignalTime;
    public double WaitUntil => mWaitUntil;
    /// <summary>
    /// This is the live array, not a snapshot: beginRound clears its elements, so read it before
    /// the next round starts.
    /// </summary>
    public IReadOnlyList<VsRoundEntry> Entries => mEntries;
    /// <summary>The result of the last finished round, also after it was confirmed or thrown away.</summary>
    public VsRoundResult? LastResult => mLastResult;
    public VsZoneLayout Layout => mLayout;
    public MirrorText MessageText => mMessageText;
    public MirrorText ReadyText => mReadyText;
    public MirrorText RoundText => mRoundText;
    public MirrorText ScoreText => mScoreText;
    public Text? CountdownText => mCountdownText;
    public Node? PauseDialog => mPauseDialog;
    public Image? Flash => mFlash;
    public Text? StatusText(int zone) => mZoneStatus[zone];
    public Text? MsText(int zone) => mZoneMs[zone];
    public Text? KeyText(int zone) => mZoneKeys[zone];
    public Image? ZoneImage(int zone) => mZoneImages[zone];
    public Node? Zone(int zone) => mZones[zone];
    public Node? Divider => mDivider;

    protected override void Awake()
    {
        // Losing focus and being paused lead to the same restart. Regaining focus needs nothing,
        // because the restarted round already waits in ReleaseWait.
        Scene.FocusChanged += focused => { if (!focused) invalidateRoundForInterruption(); };
        Scene.PauseChanged += paused => { if (paused) invalidateRoundForInterruption(); };
        // A resized window moves the zones; presses must be found in the new rectangles.
        Scene.Resized += (_, _) => { if (mMatch != null) mLayout.Resolve(mZones, mPlayerCount); };
    }

    public override Step Step => Step.VsGame;

    // Back pauses a round, and in the pause dialog it plays on.
    protected override BackRoute Back => BackRoute.Run(OnBackKey);

    /// <summary>The players' keys are the play: only the pause dialog's answers take the keyboard.</summary>
    public override bool KeyboardNavigation => mPhase == Phase.Paused;

    private void OnBackKey()
    {
        // In Idle this does nothing, since OnClick_pauseButton ignores that phase.
        if (mPhase == Phase.Paused) OnClick_quitNo();
        else OnClick_pauseButton();
    }

    /// <summary>Finds the screen's parts by name under <paramref name="root"/> and follows its activation.</summary>
    private void Attach(Node root)
    {
        var zones = root.Find("Zones");
        for (int k = 0; k < MaxZones; k++)
        {
            // The name must be built just as Compose builds it. The null-conditional chain below
            // lets a missing zone leave null in its slots instead of throwing.
            var zone = zones?.Find("Zone" + k.ToString(CultureInfo.InvariantCulture));
            mZones[k] = zone;
            mZoneImages[k] = zone?.GetComponent<Image>();
            var content = zone?.Find("Content");
            mZoneContents[k] = content;
            mZoneLabels[k] = content?.Find("Label")?.GetComponent<Text>();
            mZoneStatus[k] = content?.Find("Status")?.GetComponent<Text>();
            mZoneMs[k] = content?.Find("Ms")?.GetComponent<Text>();
            mZoneKeys[k] = content?.Find("Key")?.GetComponent<Text>();
        }
        var band = root.Find("CenterBand");
        mFlash = band?.Find("Flash")?.GetComponent<Image>();
        mRoundText = Mirror(band, "Round");
        mScoreText = Mirror(band, "Score");
        mMessageText = Mirror(band, "Message");
        Wire(root.Find("CenterBand/PauseButton"), OnClick_pauseButton);
        // The players' keys are the play's; the pause is a pointer's (or Escape's).
        if (root.Find("CenterBand/PauseButton")?.GetComponent<Button>() is Button pause) pause.Focusable = false;
        mDivider = root.Find("Divider");
        var overlay = root.Find("Overlay");
        mReadyText = Mirror(overlay, "Ready");
        mCountdownText = overlay?.Find("Countdown")?.GetComponent<Text>();
        mPauseDialog = root.Find("PauseDialog");
        var panel = mPauseDialog?.Find("Panel");
        mPauseConfirmText = panel?.Find("Confirm")?.GetComponent<Text>();
        mPauseYesText = panel?.Find("YesButton/Text")?.GetComponent<Text>();
        mPauseNoText = panel?.Find("NoButton/Text")?.GetComponent<Text>();
        Wire(root.Find("PauseDialog/Panel/YesButton"), OnClick_quitYes);
        Wire(root.Find("PauseDialog/Panel/NoButton"), OnClick_quitNo);

        // Hiding the screen by whatever route ends in OnHidden, so the callers of Show need not
        // stop the input themselves.
        root.AddComponent<ActivationHook>().Deactivated += OnHidden;
    }

    private static void Wire(Node? node, Action click)
    {
        // Each call adds another handler, so attaching twice to the same root would run an action
        // twice per click.
        var button = node?.GetComponent<Button>();
        if (button != null) button.Click += click;
    }

    /// <summary>
    /// The far-side twin is looked up as the name plus "Mirror". Compose creates no such nodes, so
    /// the second part is null here and MirrorText drives only the upright one.
    /// </summary>
    private static MirrorText Mirror(Node? parent, string name)
        => new(parent?.Find(name)?.GetComponent<Text>(), parent?.Find(name + "Mirror")?.GetComponent<Text>());

    protected override void OnOpened()
    {
        var match = VsGameState.Match;
        // Without a match there is nobody to play for: go to the title before any field is set or
        // the input is enabled.
        if (match == null)
        {
            Log.Warning("VsGameController: 対戦の設定が無いままゲーム画面が開かれました");
            Show(Step.Title);
            return;
        }
        mMatch = match;
        mPlayerCount = match.PlayerCount;
        // A new array per opening, so its length fits this match; the Max keeps a negative count
        // from throwing.
        mEntries = new VsRoundEntry[Math.Max(mPlayerCount, 0)];
        mFlow = new VsRoundFlow(match);
        mKeys = VsKeyBindings.Get(mPlayerCount);
        PrepareAudio();

        // Paired with Disable in OnHidden. It comes before beginRound, whose ReleaseWait phase
        // asks whether anything is being pressed.
        VsTouchInput.Enable();
        SetText(mPauseConfirmText, VsLocale.Get("QuitConfirm"));
        SetText(mPauseYesText, VsLocale.Get("QuitYes"));
        SetText(mPauseNoText, VsLocale.Get("QuitNo"));
        applyZoneLayout();
        mPauseDialog?.SetActive(false);
        beginRound();
    }

    private void OnHidden()
    {
        VsTouchInput.Disable();
        // Idle makes Update do nothing, lets NextUpdateDue fall back to waking on input, and makes
        // a later focus loss leave the hidden round alone.
        mPhase = Phase.Idle;
    }

    /// <summary>The signal's sound is made once, the first time a match is played.</summary>
    private void PrepareAudio()
    {
        if (mAudioPrepared) return;
        // Set before the attempt, so a failure is logged once and not retried; matches are then
        // played with mAudio null.
        mAudioPrepared = true;
        try { mAudio = Services.Audio.CreateClip(VsSignalSound.Samples(), VsSignalSound.SampleRate); }
        catch (Exception e)
        {
            Log.Warning("VsGameController: the signal sound could not be prepared: " + e.Message);
            mAudio = null;
        }
    }

    /// <summary>
    /// The "or" parts form one pattern after "is", so the match and open checks apply to all three
    /// phases.
    /// </summary>
    public override bool TimesPresses => mMatch != null && IsOpen && mPhase is Phase.Countdown or Phase.Waiting or Phase.Signaled;

    // A match runs at the full frame rate: signals, countdowns and presses are timed by frames.
    public override double NextUpdateDue => mMatch == null || !IsOpen || mPhase == Phase.Idle ? Wake.OnInput : Wake.EveryFrame;

    public override void Update()
    {
        if (mMatch == null || !IsOpen) return;
        switch (mPhase)
        {
            case Phase.ReleaseWait:
                // Stays in this phase for as long as anything is held, and only the prompt
                // changes. The countdown starts on the first update that finds nothing pressed.
                if (VsTouchInput.AnyActiveTouch) mReadyText.SetValue(VsDesktopText.ForInput("ReleaseFingers"));
                else
                {
                    mReadyText.SetValue(VsDesktopText.ForInput("Ready"));
                    mCountdownLeft = 3;
                    mPhaseTimer = 1f;
                    ShowDigit(3);
                    mPhase = Phase.Countdown;
                }
                break;

            case Phase.Countdown:
                mPhaseTimer -= Time.UnscaledDeltaTime;
                if (mPhaseTimer > 0f) break;
                // Shows 3, 2 and 1 for a second each. When the third second is over the count is
                // 0, which is not displayed but decides between the wait and a new release prompt.
                mCountdownLeft--;
                if (mCountdownLeft > 0)
                {
                    mPhaseTimer = 1f;
                    ShowDigit(mCountdownLeft);
                }
                else if (!VsTouchInput.AnyActiveTouch) EnterWait();
                else
                {
                    // Something is held as the count runs out, so ReleaseWait takes over and the
                    // next countdown starts from 3 again. The ready text is still visible, because
                    // only EnterWait hides it.
                    mCountdownText?.Node.SetActive(false);
                    mPhase = Phase.ReleaseWait;
                }
                break;

            case Phase.Waiting:
                ProcessTouches();
                // The phase is checked again because ProcessTouches may just have ended the round
                // through false starts; a finished round must not get a signal.
                if (mPhase == Phase.Waiting && Scene.RealtimeClock.Now >= mWaitUntil) GiveSignal();
                break;

            case Phase.Signaled:
                // Comes before the presses, so that those handled in this update are measured from
                // the moment the flash was shown, if it is known by now.
                ResolveSignalPresentation();
                ProcessTouches();
                if (mPhase != Phase.Signaled) break;
                // The -1 means no walkover. Players who have not answered by the deadline keep an
                // open entry, and the judge receives it as such.
                if (AllResolved() || Scene.RealtimeClock.Now - mSignalTime >= VsRoundJudge.DeadlineSec) finishRound(-1);
                break;

            case Phase.RoundResult:
                mPhaseTimer -= Time.UnscaledDeltaTime;
                if (mPhaseTimer > 0f) break;
                // Confirm first, so that IsFinished is asked with this round's result already
                // settled.
                mFlow?.Confirm();
                if (!mMatch.IsFinished) beginRound();
                else
                {
                    VsSession.OnMatchCompleted();
                    VsGameState.Match = mMatch;
                    // Idle before leaving, so that nothing more of the round runs while the result
                    // screen takes over.
                    mPhase = Phase.Idle;
                    Show(Step.VsResult);
                }
                break;
        }
    }

    private void ShowDigit(int value)
    {
        if (mCountdownText == null) return;
        // The clamp keeps the index inside the four digits, whatever value is passed.
        mCountdownText.Content = sDigits[Math.Clamp(value, 0, 3)];
        mCountdownText.Node.SetActive(true);
    }

    private void EnterWait()
    {
        mCountdownText?.Node.SetActive(false);
        mReadyText.SetVisible(false);
        // Set before RefreshZones, because updateZoneVisual reads the phase to pick the dimmed
        // colour of the wait.
        mPhase = Phase.Waiting;
        RefreshZones();
        // A random moment nobody can count towards: at clock time 100.0 a draw of 2.7 puts the
        // signal at 102.7. Update compares once per frame, so the signal falls on the first update
        // at or after that time.
        mWaitUntil = Scene.RealtimeClock.Now + Scene.Random.Range(WaitMinSec, WaitMaxSec);
    }

    private void GiveSignal()
    {
        if (mFlash != null) mFlash.Enabled = true;
        mSignalTime = Scene.RealtimeClock.Now;
        // Kept so that ResolveSignalPresentation can ask when exactly this frame was shown.
        mSignalFrame = Time.FrameCount;
        mSignalPresented = false;
        // Set before RefreshZones, so the zones change from the dimmed colour back to the players'
        // own along with the flash.
        mPhase = Phase.Signaled;
        RefreshZones();
        GameSound.Play(mAudio);
    }

    /// <summary>
    /// The signal counts from the moment the frame showing the flash reached the screen. Until the host
    /// reports that moment (and where it cannot, headless), the moment the signal was decided stands.
    /// </summary>
    private void ResolveSignalPresentation()
    {
        if (mSignalPresented) return;
        if (Scene.Presentation.TryGetShownAt(mSignalFrame, out double presented))
        {
            // Replaces the provisional time once per round. With the signal decided at 10.000 and
            // shown at 10.016, a press at 10.266 then counts as 250 ms rather than 266.
            mSignalTime = presented;
            mSignalPresented = true;
        }
    }

    private bool AllResolved()
    {
        for (int i = 0; i < mPlayerCount; i++) if (!mEntries[i].Resolved) return false;
        return true;
    }

    private void ProcessTouches()
    {
        VsTouchInput.CollectBegan(mBegan);
        if (mBegan.Count == 0) return;
        // Only a player's first press counts, and a resolved entry is skipped below, so the
        // earliest press has to be handled first.
        SortByTime(mBegan);
        bool marked = false;
        for (int i = 0; i < mBegan.Count; i++)
        {
            var touch = mBegan[i];
            int zone = mLayout.ZoneOf(touch.Position.X, touch.Position.Y);
            // Drops presses outside the zones in use and further presses by a player who has
            // already answered or started too early.
            if (zone < 0 || zone >= mPlayerCount || mEntries[zone].Resolved) continue;
            // Until the signal mSignalTime is +∞, so every press in Waiting is a false start
            // without a separate case. With the signal at 10.000, a press stamped 9.990 is still a
            // false start although it is handled afterwards, and 10.250 records 0.250 s. One later
            // than DeadlineSec leaves the entry open.
            if (touch.Time < mSignalTime) mEntries[zone] = new VsRoundEntry(false, 0, true);
            else if (touch.Time - mSignalTime <= VsRoundJudge.DeadlineSec) mEntries[zone] = new VsRoundEntry(true, touch.Time - mSignalTime, false);
            else continue;
            marked = true;
            updateZoneVisual(zone);
        }
        // Only false starts before the signal can end a round here; after it, Update checks
        // whether everyone has answered.
        if (!marked || mPhase != Phase.Waiting) return;

        // Counts who is still in. If P1 and P3 of three start early, left is 1 and last is 1, so
        // P2 wins by walkover with no signal given. Between two players one false start is enough.
        // If the last ones all press early in the same update, left is 0 and nobody gets the
        // walkover.
        int left = 0, last = -1;
        for (int i = 0; i < mPlayerCount; i++)
        {
            if (mEntries[i].Resolved) continue;
            left++;
            last = i;
        }
        if (left == 0) finishRound(-1);
        else if (left == 1) finishRound(last);
    }

    // Few presses per frame: an insertion sort, stable and without allocating.
    private static void SortByTime(List<VsTouchBegan> list)
    {
        for (int i = 1; i < list.Count; i++)
        {
            var item = list[i];
            int j = i - 1;
            while (j >= 0 && list[j].Time > item.Time)
            {
                list[j + 1] = list[j];
                j--;
            }
            list[j + 1] = item;
        }
    }

    private void finishRound(int walkoverWinner)
    {
        var result = VsRoundJudge.Judge(mEntries, mPlayerCount, walkoverWinner);
        mLastResult = result;
        // Held, not yet counted: Update confirms it when the display time runs out, while a pause
        // or a restart in between discards it.
        mFlow?.Hold(result);
        LogRound(result);
        ShowRoundResult(result);
        mPhase = Phase.RoundResult;
        mPhaseTimer = RoundResultSec;
    }

    /// <summary>One line per round with the exact times, for checking the timing against what was sent.</summary>
    private void LogRound(VsRoundResult result)
    {
        var sb = new System.Text.StringBuilder("VsGameController: round ");
        // Logged before the result is confirmed, so the number is that of the round just played. A
        // reaction of 0.2315 s by the first player appears as "P1=231.500ms".
        sb.Append((mMatch?.Round ?? 0).ToString(CultureInfo.InvariantCulture));
        for (int i = 0; i < mPlayerCount; i++)
        {
            sb.Append(" P").Append((i + 1).ToString(CultureInfo.InvariantCulture)).Append('=');
            if (mEntries[i].HasRecord) sb.Append((mEntries[i].ReactionSec * 1000).ToString("0.000", CultureInfo.InvariantCulture)).Append("ms");
            else sb.Append(mEntries[i].FalseStart ? "false-start" : "none");
        }
        sb.Append(" outcome=").Append(result.Outcome.ToString());
        if (result.WinnerIndex >= 0) sb.Append(" winner=P").Append((result.WinnerIndex + 1).ToString(CultureInfo.InvariantCulture));
        Log.Info(sb.ToString());
    }

    private void ShowRoundResult(VsRoundResult result)
    {
        if (mFlash != null) mFlash.Enabled = false;
        for (int p = 0; p < mPlayerCount; p++)
        {
            var state = result.States[p];
            // A negative reaction time stands for no record, so 0 still counts as one.
            bool hasRecord = result.ReactionSec[p] >= 0;
            string record = hasRecord ? RecordText(result.ReactionSec[p]) : "";
            string status = state switch
            {
                VsPlayerState.Winner => VsLocale.Get("Win"),
                VsPlayerState.Walkover => VsLocale.Get("WalkoverWin"),
                VsPlayerState.TieEntrant => VsLocale.Get("Tie"),
                VsPlayerState.FalseStart => VsLocale.Get("FalseStart"),
                VsPlayerState.NoTap => VsLocale.Get("Timeout"),
                _ => "",
            };
            // A walkover winner often has no time, as the round can end before the signal; the
            // zone then says so instead of staying blank. False starts and timeouts show only
            // their status.
            string ms = state switch
            {
                VsPlayerState.Walkover => hasRecord ? record : VsLocale.Get("NoRecord"),
                VsPlayerState.FalseStart or VsPlayerState.NoTap => "",
                _ => record,
            };
            SetText(mZoneStatus[p], status);
            SetText(mZoneMs[p], ms);
            // Also takes away the dimmed colour when the round ended during the wait.
            if (mZoneImages[p] != null) mZoneImages[p]!.Color = state == VsPlayerState.FalseStart ? VsPalette.FalseStart : VsPalette.Player(p);
        }

        string message = result.Outcome switch
        {
            VsRoundOutcome.NoValidRecord => VsLocale.Get(result.NoRecordKind == VsNoRecordKind.AllFalseStart ? "AllFalseStart" : "Timeout"),
            VsRoundOutcome.Tie => VsLocale.Get("Tie"),
            _ => string.Format(CultureInfo.InvariantCulture, VsLocale.Get("WinnerFormat"), result.WinnerIndex + 1)
                 + (result.HasDiff ? "  " + string.Format(CultureInfo.InvariantCulture, VsLocale.Get("DiffFormat"), VsRoundJudge.GapText(result.DiffSec)) : ""),
        };
        mMessageText.SetValue(message);
        mMessageText.SetColor(VsPalette.Text);
        mMessageText.SetVisible(true);
    }

    private static string RecordText(double sec)
        => VsRoundJudge.ToMs(sec).ToString(CultureInfo.InvariantCulture) + Services.Localization.Get("MilliSeconds");

    public void OnClick_pauseButton()
    {
        // Idle has no round to pause, and a second press while paused must not repeat the steps
        // below.
        if (mPhase is Phase.Idle or Phase.Paused) return;
        mPhase = Phase.Paused;
        mSignalTime = double.PositiveInfinity;
        // Pausing while a result is on show throws that result away too; playing on starts the
        // same round over.
        mFlow?.Discard();
        if (mFlash != null) mFlash.Enabled = false;
        mPauseDialog?.SetActive(true);
    }

    public void OnClick_quitNo()
    {
        if (mPhase != Phase.Paused) return;
        mPauseDialog?.SetActive(false);
        // A paused round is not continued where it stopped: it begins again with the release check
        // and the countdown, so nobody is caught by a sudden signal.
        beginRound();
    }

    public void OnClick_quitYes()
    {
        if (mPhase != Phase.Paused) return;
        mPauseDialog?.SetActive(false);
        // Set before Show, so that the interruption handler and Update leave the abandoned match
        // alone.
        mPhase = Phase.Idle;
        VsSession.End();
        Show(Step.Title);
    }

    /// <summary>The app was minimised or lost focus: the round in play (or on show) does not count and starts again.</summary>
    public void invalidateRoundForInterruption()
    {
        if (!IsOpen || mMatch == null) return;
        // While paused the dialog stays open and its answer decides; restarting here would run a
        // round behind it.
        if (mPhase is Phase.Idle or Phase.Paused) return;
        beginRound();
    }

    private void beginRound()
    {
        // Cleared before RefreshZones below, which paints each zone from its entry and would
        // otherwise show the last round's false starts and records.
        for (int i = 0; i < mEntries.Length; i++) mEntries[i] = default;
        mSignalTime = double.PositiveInfinity;
        mSignalPresented = false;
        // Drops a result still held when an interruption cut its display short. After a normal
        // round Confirm has already run by this point.
        mFlow?.Discard();
        applyZoneLayout();
        if (mFlash != null) mFlash.Enabled = false;
        mMessageText.SetVisible(false);
        mCountdownText?.Node.SetActive(false);
        RefreshZones();
        updateHeader();
        mReadyText.SetValue(VsDesktopText.ForInput("Ready"));
        mReadyText.SetVisible(true);
        mPhase = Phase.ReleaseWait;
    }

    private void RefreshZones()
    {
        for (int p = 0; p < mPlayerCount && p < MaxZones; p++) updateZoneVisual(p);
    }

    private void updateZoneVisual(int player)
    {
        if (player < 0 || player >= mEntries.Length) return;
        var entry = mEntries[player];
        Color background;
        string status = "";
        // Order matters: a false start or a record keeps its own colour even during the wait, and
        // only unanswered zones are dimmed.
        if (entry.FalseStart)
        {
            background = VsPalette.FalseStart;
            status = VsLocale.Get("FalseStart");
        }
        else if (entry.HasRecord) background = VsPalette.Recorded(player);
        else if (mPhase == Phase.Waiting) background = VsPalette.Dimmed;
        else background = VsPalette.Player(player);
        if (mZoneImages[player] != null) mZoneImages[player]!.Color = background;
        SetText(mZoneStatus[player], status);
        // The time stays blank until ShowRoundResult writes it, so during the round a recorded
        // press shows only by its colour.
        SetText(mZoneMs[player], "");
    }

    private void updateHeader()
    {
        if (mMatch == null) return;
        var inv = CultureInfo.InvariantCulture;
        mRoundText.SetValue(string.Format(inv, VsLocale.Get("RoundFormat"), mMatch.Round));
        // Two players share one text holding both scores; with more, each gets a numbered entry,
        // joined by two spaces.
        if (mPlayerCount == 2)
        {
            mScoreText.SetValue(string.Format(inv, VsLocale.Get("Score2PFormat"), mMatch.PointsOf(0), mMatch.PointsOf(1)));
            return;
        }
        var parts = new string[mPlayerCount];
        for (int p = 0; p < mPlayerCount; p++) parts[p] = string.Format(inv, VsLocale.Get("ScoreEntryFormat"), p + 1, mMatch.PointsOf(p));
        mScoreText.SetValue(string.Join("  ", parts));
    }

    /// <summary>Places the zones for the player count, shows the divider for three or four, and captures the zones' screen rectangles.</summary>
    private void applyZoneLayout()
    {
        for (int k = 0; k < MaxZones; k++)
        {
            var zone = mZones[k];
            if (zone == null) continue;
            if (k >= mPlayerCount)
            {
                zone.SetActive(false);
                continue;
            }
            // With three players P1 gets the bottom left, P2 the bottom right and P3 the whole
            // top.
            var (top, x0, x1) = ZonePlacement(mPlayerCount, k);
            zone.SetActive(true);
            var rt = zone.Rect;
            rt.SetAnchors(new Vector2(x0, top ? 0.5f : 0f), new Vector2(x1, top ? 1f : 0.5f));
            rt.Pivot = new Vector2(0.5f, 0.5f);
            // Takes 100 units off the zone's half of the screen, and the offset of 50 moves it
            // outwards so that all of it goes on the band's side. On a canvas 1080 high the bottom
            // zone covers 0 to 440, the band 440 to 640 and the top zone 640 to 1080.
            rt.SizeDelta = new Vector2(0, -CenterBandHeight / 2f);
            rt.AnchoredPosition = new Vector2(0, top ? CenterBandHeight / 4f : -CenterBandHeight / 4f);
            // Nobody sits across a desktop screen, so far-side content stays upright.
            if (mZoneContents[k] != null) mZoneContents[k]!.Rect.Rotation = 0f;
            SetText(mZoneLabels[k], "P" + (k + 1).ToString(CultureInfo.InvariantCulture));
            if (mZoneLabels[k] != null) mZoneLabels[k]!.Color = VsPalette.OnPlayer;
            // With fewer keys than players, the remaining zones keep the key text they had.
            if (k < mKeys.Length)
                SetText(mZoneKeys[k], string.Format(CultureInfo.InvariantCulture, VsDesktopText.Get("PressKeyFormat"), VsKeyBindings.Name(mKeys[k])));
        }
        if (mDivider != null)
        {
            bool shown = mPlayerCount >= 3;
            mDivider.SetActive(shown);
            if (shown)
            {
                var rt = mDivider.Rect;
                rt.SetAnchors(new Vector2(0.5f, 0f), new Vector2(0.5f, mPlayerCount >= 4 ? 1f : 0.5f));
                rt.Pivot = new Vector2(0.5f, 0.5f);
                rt.SizeDelta = new Vector2(2f, 0f);
                rt.AnchoredPosition = Vector2.Zero;
            }
        }
        // Only after the zones have been placed, since presses are matched to the rectangles
        // captured here; SetKeys then receives the updated layout.
        mLayout.Resolve(mZones, mPlayerCount);
        VsTouchInput.SetKeys(mKeys, mLayout);
    }

    /// <summary>Whether zone <paramref name="zone"/> is on the far (top) side, and its horizontal anchors, for <paramref name="players"/> players.</summary>
    public static (bool Top, float X0, float X1) ZonePlacement(int players, int zone) => (players, zone) switch
    {
        (2, 0) => (false, 0f, 1f),
        (2, _) => (true, 0f, 1f),
        (3, 0) => (false, 0f, 0.5f),
        (3, 1) => (false, 0.5f, 1f),
        (3, _) => (true, 0f, 1f),
        (_, 0) => (false, 0f, 0.5f),
        (_, 1) => (false, 0.5f, 1f),
        (_, 2) => (true, 0f, 0.5f),
        _ => (true, 0.5f, 1f),
    };

    private static void SetText(Text? t, string s) { if (t != null) t.Content = s; }
}
