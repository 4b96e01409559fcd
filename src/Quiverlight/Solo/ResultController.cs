using System.Globalization;
using System.Numerics;
using Quiverlight.App;
using Quiverlight.Engine.Nodes;
using Quiverlight.Engine.UI;
using Quiverlight.Platform;
using Quiverlight.Share;

namespace Quiverlight.Solo;

/// <summary>The result panel over the game screen: the mode, the time or the failure, the new-record mark.</summary>
public sealed class ResultController : Component
{
    public const string RootName = "Result";

    public Node? RootUI;
    public Node? ShareButton;
    public Text? gameModeText, countText, speedText, newRecordText;
    /// <summary>Under the headline: the precise time of a success, or why a play failed.</summary>
    public Text? detailText;

    private float mReactionTimeForShare;
    private bool mIsNewRecordForShare;
    private UIController? mUIController;
    private GameController? mGameController;
    private Node? mTitleButton;

    public float ReactionTimeForShare => mReactionTimeForShare;
    public bool IsNewRecordForShare => mIsNewRecordForShare;

    protected override void Start()
    {
        mUIController = FindByName<UIController>("UIController");
        RootUI?.SetActive(false);
    }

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
        // The share preview is a later addition; until it exists its control stays hidden.
        bool share = isSuccess && SharePreview.IsAvailable;
        ShareButton?.SetActive(share);
        // Alone, the title button takes the middle of the row.
        if (mTitleButton != null) mTitleButton.Rect.AnchoredPosition = new Vector2(share ? 120 : 0, 110);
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
        newRecordText?.Node.SetActive(isNewRecord);
        RootUI?.SetActive(true);
    }

    public void OnClick_shareButton()
    {
        int scoreMs = GameController.FloorMs(mReactionTimeForShare);
        var card = ShareCardData.ForResult(GameState.Mode, scoreMs, mIsNewRecordForShare);
        var text = ShareText.ForResult(GameState.Mode, scoreMs);
        SharePreview.Show(countText, card, text);
    }

    public void OnClick_titleButton() => (mUIController ?? FindByName<UIController>("UIController"))?.ShowUI(Step.Title, true);

    public void OnClick_retryButton() => (mGameController ??= FindByName<GameController>("GameController"))?.OnClick_retryButton();

    public void dismiss() => RootUI?.SetActive(false);

    /// <summary>The back key leaves the panel the way its title button does.</summary>
    public override void Update()
    {
        if (RootUI != null && RootUI.ActiveInHierarchy && BackKey.WasPressedThisFrame) OnClick_titleButton();
    }

    public Node BuildPanel(Node canvas)
    {
        var root = Ui.Stretch(canvas, RootName);
        RootUI = root;
        Ui.Blocker(Ui.Stretch(root, "Scrim"), Theme.Scrim);
        var card = Ui.Card(root, "Panel", new Vector2(0.5f, 0.5f), new Vector2(560, 660), new Vector2(0, 20), raycast: true);

        gameModeText = Ui.FitLabel(Ui.At(card, "GameModeText", new Vector2(0.5f, 1f), new Vector2(480, 56), new Vector2(0, -62)), "", 34, 18, Theme.InkSub, bold: true);
        Ui.Fill(Ui.At(card, "Divider", new Vector2(0.5f, 1f), new Vector2(420, 3), new Vector2(0, -104)), Theme.Line, 1.5f);

        // The badge and its text are one node, so the mark shows and hides as a whole.
        var badge = Ui.At(card, "NewRecordText", new Vector2(0.5f, 1f), new Vector2(250, 56), new Vector2(0, -158));
        Ui.Fill(badge, Theme.Gold, 28);
        newRecordText = Ui.FitLabel(badge, ShellText.Get("NewRecord"), 30, 16, Theme.OnAccent, bold: true);

        countText = Ui.FitLabel(Ui.At(card, "CountText", new Vector2(0.5f, 1f), new Vector2(500, 130), new Vector2(0, -262)), "", 92, 30, Theme.Ink, bold: true);
        detailText = Ui.FitLabel(Ui.At(card, "DetailText", new Vector2(0.5f, 1f), new Vector2(500, 44), new Vector2(0, -348)), "", 26, 15, Theme.InkSub);
        detailText.Node.SetActive(false);
        speedText = Ui.Label(Ui.At(card, "SpeedText", new Vector2(0.5f, 1f), new Vector2(480, 40), new Vector2(0, -340)), "", 26, Theme.InkSub);

        var retry = Ui.PillButton(card, "RetryButton", ShellText.Get("Retry"), new Vector2(0.5f, 0f), new Vector2(460, 96), new Vector2(0, 250), primary: true, fontSize: 38);
        retry.Click += OnClick_retryButton;
        var title = Ui.PillButton(card, "TitleButton", ShellText.Get("Title"), new Vector2(0.5f, 0f), new Vector2(220, 84), new Vector2(120, 110), primary: false, fontSize: 30, onCard: true);
        title.Click += OnClick_titleButton;
        var share = Ui.PillButton(card, "ShareButton", ShellText.Get("Share"), new Vector2(0.5f, 0f), new Vector2(220, 84), new Vector2(-120, 110), primary: false, fontSize: 30, onCard: true);
        share.Click += OnClick_shareButton;
        ShareButton = share.Node;
        mTitleButton = title.Node;
        root.SetActive(false);
        return root;
    }

}
