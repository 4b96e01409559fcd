using System.Collections;
using System.Globalization;
using System.Numerics;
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
public sealed class ExamResultController : Component
{
    public const float MessageSeconds = 2.5f;
    private const float ShareButtonY = 230;
    private const float TitleButtonY = 115;

    public Text? totalResultText, normalCountText, concentrationCountText, longTimeCountText;
    public Node? ShareButton;

    private UIController? mUIController;
    private readonly ExamResultView mView = new();
    private Routine? mMessageRoutine;
    private Node? mRoot;
    private Node? mTitleButton;

    public ExamResultView View => mView;
    public bool IsMessageShowing => mMessageRoutine != null;

    protected override void Start()
    {
        mUIController = FindByName<UIController>("UIController");
    }

    private UIController? UI => mUIController ??= FindByName<UIController>("UIController");

    /// <summary>Fills the view and switches to the screen; the title screen's overall-result button calls it.</summary>
    public void Show()
    {
        if (!mView.IsBuilt && normalCountText?.Node.Parent is { } panel)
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
        ApplyShareButton();
        UI?.ShowUI(Step.ExamResult, true);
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

    public void OnClick_titleButton() => UI?.ShowUI(Step.Title, true);

    public override void Update()
    {
        if (mRoot != null && mRoot.ActiveInHierarchy && BackKey.WasPressedThisFrame) OnClick_titleButton();
    }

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

    /// <summary>The share preview is a later addition; until it exists its button stays hidden and the title button takes the middle.</summary>
    private void ApplyShareButton()
    {
        bool share = SharePreview.IsAvailable;
        ShareButton?.SetActive(share);
        if (mTitleButton != null) mTitleButton.Rect.AnchoredPosition = new Vector2(0, share ? TitleButtonY : ShareButtonY);
    }

    /// <summary>Builds the screen: a panel holding the fixed texts the view builds on, and the share and title buttons below it.</summary>
    public Node BuildScreen(Node canvas)
    {
        var screen = Ui.Stretch(canvas, StepExt.Text(Step.ExamResult));
        mRoot = screen;
        Ui.Blocker(Ui.Stretch(screen, "Background"), CardPalette.Bg);
        var panel = Ui.Stretch(screen, "Panel");
        totalResultText = Ui.Label(Ui.Stretch(panel, "TotalResultText"), "", 30, Theme.Ink);
        normalCountText = Ui.Label(Ui.Stretch(panel, "NormalCountText"), "", 30, Theme.Ink);
        concentrationCountText = Ui.Label(Ui.Stretch(panel, "ConcentrationCountText"), "", 30, Theme.Ink);
        longTimeCountText = Ui.Label(Ui.Stretch(panel, "LongTimeCountText"), "", 30, Theme.Ink);

        // Both buttons stand on the screen's bottom, below the view's own area.
        var share = Ui.PillButton(panel, "ShareButton", ShellText.Get("Share"), new Vector2(0.5f, 0f), new Vector2(460, 92), new Vector2(0, ShareButtonY), primary: true, fontSize: 34);
        share.Click += OnClick_shareButton;
        ShareButton = share.Node;
        var title = Ui.PillButton(panel, "TitleButton", ShellText.Get("BackToTitle"), new Vector2(0.5f, 0f), new Vector2(460, 84), new Vector2(0, TitleButtonY), primary: false, fontSize: 30);
        title.Click += OnClick_titleButton;
        mTitleButton = title.Node;
        ApplyShareButton();
        screen.SetActive(false);
        return screen;
    }
}
