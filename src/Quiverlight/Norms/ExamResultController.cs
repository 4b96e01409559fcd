using System.Collections;
using System.Globalization;
using Quiverlight.App;
using Quiverlight.Engine.Nodes;
using Quiverlight.Engine.Timing;
using Quiverlight.Engine.UI;
using Quiverlight.History;
using Quiverlight.Platform;
using Quiverlight.Share;

namespace Quiverlight.Norms;

/// <summary>
/// The overall-result screen: fills its view from the overall card model and answers its buttons. Without a
/// result the share button says for a moment which tests are still missing.
/// </summary>
public sealed class ExamResultController : ShellScreen
{
    public const float MessageSeconds = 2.5f;

    public Text? totalResultText, normalCountText, concentrationCountText, longTimeCountText;
    public Node? ShareButton;

    private readonly ExamResultView mView = new();
    private Routine? mMessageRoutine;
    private StackLayout? mButtons;

    public override Step Step => Step.ExamResult;
    protected override BackRoute Back => BackRoute.To(Step.Title);

    public ExamResultView View => mView;
    public bool IsMessageShowing => mMessageRoutine != null;

    /// <summary>Fills the view and switches to the screen; the title screen's overall-result button calls it.</summary>
    public void Show()
    {
        Fill();
        Show(Step.ExamResult);
    }

    // Built and filled while hidden: the first opening finds its seal ready.
    protected override void FillAhead() => Fill();

    private void Fill()
    {
        if (normalCountText?.Node.Parent is { } panel && !mView.IsBuiltOn(panel))
        {
            mView.Build(panel, normalCountText.FontFamily);
            if (mView.HistoryLink != null) mView.HistoryLink.Click += OnClick_historyButton;
        }
        mView.ApplyHistoryLinkLabel(RankingLocale.Get("HistOpen"));
        var data = ShareCardData.ForExam();
        if (data != null)
        {
            string hint = ShareCardData.TryNextGradeHint(out var text) ? text : "";
            mView.ShowResult(data, hint);
        }
        else mView.ShowNotice(RankingLocale.Get("ExamNeedAll"));
        ShareButton?.SetActive(SharePreview.IsAvailable);
        mButtons?.Relayout();
    }

    public void OnClick_historyButton() => HistoryScreen.Open(Step.ExamResult);

    public void OnClick_shareButton()
    {
        var data = ShareCardData.ForExam();
        if (data == null)
        {
            showMissingMessage();
            return;
        }
        SharePreview.Show(normalCountText, data, ShareText.ForExam());
    }

    public void OnClick_titleButton() => GoBack();

    /// <summary>Names the tests without a record for 2.5 s; a second press starts the time again.</summary>
    private void showMissingMessage()
    {
        StopRoutine(mMessageRoutine);
        mMessageRoutine = StartRoutine(MissingMessage());
    }

    private IEnumerator MissingMessage()
    {
        var names = new List<string>();
        foreach (var mode in new[] { GameMode.Normal, GameMode.Random, GameMode.ThreeTimes })
            if (!SaveData.HasRecord(ShareCardData.ScoreOf(mode))) names.Add(Services.Localization.Get(GameModeExt.Name(mode)));
        mView.SetNoticeText(names.Count == 0
            ? RankingLocale.Get("ExamNeedAll")
            : string.Format(CultureInfo.CurrentCulture, RankingLocale.Get("ExamMissing"), string.Join(RankingLocale.Get("ExamMissingSeparator"), names)));
        yield return new WaitForSeconds(MessageSeconds);
        mView.SetNoticeText(RankingLocale.Get("ExamNeedAll"));
        mMessageRoutine = null;
    }

    /// <summary>A panel holding the fixed texts the view builds on, and the share and title buttons on the screen's bottom, below the view's own area.</summary>
    protected override void Compose(Node root)
    {
        var panel = Ui.Stretch(root, "Panel");
        totalResultText = Ui.Label(Ui.Stretch(panel, "TotalResultText"), "", Theme.Body);
        normalCountText = Ui.Label(Ui.Stretch(panel, "NormalCountText"), "", Theme.Body);
        concentrationCountText = Ui.Label(Ui.Stretch(panel, "ConcentrationCountText"), "", Theme.Body);
        longTimeCountText = Ui.Label(Ui.Stretch(panel, "LongTimeCountText"), "", Theme.Body);

        mButtons = Ui.Column(panel, Anchor.Bottom, spacing: 24, y: 80);
        var share = Ui.Button(mButtons.Item("ShareButton", 460, 92), ShellText.Get("Share"), Theme.PrimaryButton);
        share.Click += OnClick_shareButton;
        ShareButton = share.Node;
        Ui.Button(mButtons.Item("TitleButton", 460, 84), ShellText.Get("BackToTitle"), Theme.SecondaryButton.Sized(30)).Click += OnClick_titleButton;
        ShareButton.SetActive(SharePreview.IsAvailable);
        mButtons.Relayout();
    }
}
