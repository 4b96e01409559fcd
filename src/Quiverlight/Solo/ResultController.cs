using Quiverlight.Engine.Timing;
using System.Globalization;
using Quiverlight.App;
using Quiverlight.Engine.Nodes;
using Quiverlight.Engine.UI;
using Quiverlight.Platform;
using Quiverlight.Share;

namespace Quiverlight.Solo;

/// <summary>The result panel over the game screen: the mode, the time or the failure, the new-record mark.</summary>
public sealed class ResultController : ShellOverlay
{
    public const string RootName = "Result";

    public Node? ShareButton;
    public Text? gameModeText, countText, speedText, newRecordText;
    /// <summary>Under the headline: the precise time of a success, or why a play failed.</summary>
    public Text? detailText;
    /// <summary>Under the average of three in a row: the three times.</summary>
    public Text? attemptsText;
    /// <summary>Under the panel: the time waits in the queue until the ranking service answers.</summary>
    public Text? queuedText;
    private int mQueuedBefore;

    private float mReactionTimeForShare;
    private bool mIsNewRecordForShare;
    private GameController? mGameController;
    private StackLayout? mButtonRow;
    private StackLayout? mLines;

    public override string LayerName => RootName;
    /// <summary>The back key leaves the panel the way its title button does.</summary>
    protected override BackRoute Back => BackRoute.To(Step.Title);

    public Node? RootUI => Root;
    public float ReactionTimeForShare => mReactionTimeForShare;
    public bool IsNewRecordForShare => mIsNewRecordForShare;

    public void ShowResult(bool isSuccess, float[] reactionTimes, bool isNewRecord)
        => Show(isSuccess, reactionTimes, isNewRecord, "FailureToTap", null);

    /// <param name="measuredSeconds">The precise display-to-click time of a success; NaN when unknown.</param>
    public void ShowResult(PlayOutcome outcome, float[] reactionTimes, bool isNewRecord, double measuredSeconds)
    {
        bool isSuccess = outcome == PlayOutcome.Success;
        string? detail = isSuccess ? MeasuredText(measuredSeconds) : Services.Localization.Get(OutcomeText.ResultDetailKey(outcome));
        Show(isSuccess, reactionTimes, isNewRecord, OutcomeText.ResultKey(outcome), detail);
    }

    /// <summary>"measured 207.4 ms from display to click"; nothing when the time is unknown.</summary>
    public static string? MeasuredText(double seconds)
    {
        if (double.IsNaN(seconds) || seconds < 0) return null;
        string key = GameState.Mode == GameMode.ThreeTimes ? "MeasuredTime.Average" : "MeasuredTime";
        string ms = (seconds * 1000).ToString("0.0", CultureInfo.InvariantCulture);
        return string.Format(CultureInfo.InvariantCulture, Services.Localization.Get(key), ms);
    }

    private void Show(bool isSuccess, float[] reactionTimes, bool isNewRecord, string failureKey, string? detail)
    {
        mReactionTimeForShare = GameController.Mean(reactionTimes);
        mIsNewRecordForShare = isSuccess && isNewRecord;
        var loc = Services.Localization;
        if (gameModeText != null) gameModeText.Content = loc.Get(GameModeExt.Name(GameState.Mode));
        ShareButton?.SetActive(isSuccess && SharePreview.IsAvailable);
        // Alone, the title button takes the middle of the row.
        mButtonRow?.Relayout();
        if (countText != null)
        {
            countText.Content = !isSuccess ? loc.Get(failureKey)
                : GameState.Mode == GameMode.ThreeTimes ? loc.Get("Average") + TimeUtils.getTimeText(mReactionTimeForShare)
                : TimeUtils.getTimeText(mReactionTimeForShare);
            countText.Color = isSuccess ? Theme.Ink : Theme.Accent;
        }
        if (detailText != null)
        {
            detailText.Content = detail ?? "";
            detailText.Node.SetActive(detail != null);
        }
        if (attemptsText != null)
        {
            // Three in a row: the three times the average is made of.
            bool three = isSuccess && GameState.Mode == GameMode.ThreeTimes && reactionTimes.Length == 3;
            attemptsText.Content = three ? AttemptsText(reactionTimes) : "";
            attemptsText.Node.SetActive(three);
        }
        mLines?.Relayout();
        newRecordText?.Node.SetActive(isNewRecord);
        queuedText?.Node.SetActive(false);
        mQueuedBefore = Ranking.ScoreSubmitter.QueuedReports;
        // The panel says the time now; the play screen's own copy under the scrim (the last of three, for an
        // average) would read as a second, different result.
        var game = Find(ref mGame);
        if (game.timeText != null) game.timeText.Content = "";
        Open();
    }

    private GameController? mGame;

    /// <summary>"231 · 250 · 270 ms": each attempt in whole milliseconds, as the history keeps them.</summary>
    public static string AttemptsText(float[] seconds)
    {
        var ms = new object[seconds.Length];
        for (int i = 0; i < seconds.Length; i++) ms[i] = GameController.FloorMs(seconds[i]).ToString(CultureInfo.InvariantCulture);
        return string.Format(CultureInfo.InvariantCulture, Services.Localization.Get("Attempts"), ms);
    }

    // A report that ends in the queue is counted on the main thread, after a posted answer wakes the frame.
    public override double NextUpdateDue => Wake.OnInput;

    public override void Update()
    {
        // The time is reported after the panel opens, and a failed report answers later still.
        if (queuedText == null || queuedText.Node.ActiveSelf || Ranking.ScoreSubmitter.QueuedReports == mQueuedBefore || !IsOpen) return;
        queuedText.Content = Ranking.RankingDesktopText.Get("QueuedForBoard");
        queuedText.Node.SetActive(true);
    }

    public void OnClick_shareButton()
    {
        int scoreMs = GameController.FloorMs(mReactionTimeForShare);
        var card = ShareCardData.ForResult(GameState.Mode, scoreMs, mIsNewRecordForShare);
        var text = ShareText.ForResult(GameState.Mode, scoreMs);
        SharePreview.Show(countText, card, text);
    }

    public void OnClick_titleButton() => GoBack();

    public void OnClick_helpButton() => Find(ref mHelp).ShowUI();

    private HelpController? mHelp;

    public void OnClick_retryButton() => Find(ref mGameController).OnClick_retryButton();

    public void dismiss() => Close();

    protected override void Compose(Node root)
    {
        var card = Panel(560, 710, y: 20);
        var column = Ui.Column(card, Anchor.Top, spacing: 10, y: -34);
        gameModeText = Ui.Label(column.Item("GameModeText", 480, 56), "", Theme.Heading.Sized(34, 18).Colored(Theme.InkSub));
        Ui.Fill(column.Item("Divider", 420, 3), Theme.Line, 1.5f);
        column.Space(4);
        // The badge and its text are one node, so the mark shows and hides as a whole.
        var badge = column.Item("NewRecordText", 250, 56);
        Ui.Fill(badge, Theme.Gold, 28);
        newRecordText = Ui.Label(badge, ShellText.Get("NewRecord"), Theme.Heading.Sized(30, 16).Colored(Theme.OnAccent));
        countText = Ui.Label(column.Item("CountText", 500, 130), "", Theme.Number);
        // Under the time, the lines that only some results have, closing up when one is missing.
        mLines = Ui.Column(card, Anchor.Top, spacing: 6, y: -323);
        attemptsText = Ui.Label(mLines.Item("AttemptsText", 500, 44), "", Theme.Heading.Sized(30, 16).Colored(Theme.Ink));
        attemptsText.Node.SetActive(false);
        detailText = Ui.Label(mLines.Item("DetailText", 500, 44), "", Theme.Body.Sized(26, 15));
        detailText.Node.SetActive(false);
        // Not written by the panel; it shares the detail's place.
        speedText = Ui.Label(Ui.At(card, "SpeedText", Anchor.Top, 480, 40, y: -345), "", Theme.Body.Sized(26));

        // How the two figures are measured.
        Ui.Button(Ui.Pin(card, "HelpButton", Anchor.TopRight, 64, 64, x: -18, y: -18), "?", Theme.CardButton.Sized(32, 16)).Click += OnClick_helpButton;

        Ui.Button(Ui.At(card, "RetryButton", Anchor.Bottom, 460, 96, y: 230), ShellText.Get("Retry"), Theme.PrimaryButton.Sized(38)).Click += OnClick_retryButton;
        mButtonRow = Ui.Row(card, Anchor.Bottom, spacing: 20, y: 56);
        var share = Ui.Button(mButtonRow.Item("ShareButton", 220, 84), ShellText.Get("Share"), Theme.CardButton);
        share.Click += OnClick_shareButton;
        ShareButton = share.Node;
        Ui.Button(mButtonRow.Item("TitleButton", 220, 84), ShellText.Get("Title"), Theme.CardButton).Click += OnClick_titleButton;
        queuedText = Ui.Label(Ui.At(card, "QueuedText", Anchor.Bottom, 540, 44, y: -44), "", Theme.Body.Sized(24, 14).Colored(Theme.OnAccent));
        queuedText.Node.SetActive(false);
    }
}
