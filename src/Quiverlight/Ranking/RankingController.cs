using System.Numerics;
using Quiverlight.App;
using Quiverlight.Engine.Nodes;
using Quiverlight.Engine.UI;

namespace Quiverlight.Ranking;

/// <summary>
/// The ranking screen. The desktop has no game service yet, so the screen says that rankings are not
/// available and offers the way back.
/// </summary>
public sealed class RankingController : Component
{
    private UIController? mUIController;
    private Node? mRoot;

    protected override void Start() { mUIController = FindByName<UIController>("UIController"); }

    public void OnClick_Back() => (mUIController ?? FindByName<UIController>("UIController"))?.ShowUI(Step.Title, true);

    public override void Update()
    {
        if (mRoot != null && mRoot.ActiveInHierarchy && BackKey.WasPressedThisFrame) OnClick_Back();
    }

    public Node BuildScreen(Node canvas)
    {
        var screen = Ui.Stretch(canvas, StepExt.Text(Step.Ranking));
        mRoot = screen;
        Ui.Fill(Ui.Stretch(screen, "Background"), Theme.Bg);
        var header = Ui.At(screen, "Header", new Vector2(0.5f, 1f), new Vector2(640, 120), new Vector2(0, -80));
        Ui.PillButton(header, "BackButton", RankingLocale.Get("Back"), new Vector2(0f, 0.5f), new Vector2(150, 64), new Vector2(100, 0), primary: false, fontSize: 26).Click += OnClick_Back;
        Ui.FitLabel(Ui.At(screen, "Title", new Vector2(0.5f, 1f), new Vector2(560, 70), new Vector2(0, -190)), RankingLocale.Get("Title"), 46, 24, Theme.Ink, bold: true);
        var card = Ui.Card(screen, "Message", new Vector2(0.5f, 0.5f), new Vector2(560, 240), new Vector2(0, 60));
        var msg = Ui.FitLabel(Ui.Stretch(card, "Text", 30, 30, 30, 30), ShellText.Get("RankingUnavailable"), 30, 18, Theme.InkSub);
        // The text brings its own line break; shrink rather than wrap again.
        msg.HorizontalOverflow = HorizontalOverflow.Overflow;
        return screen;
    }
}
