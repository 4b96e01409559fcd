using System.Numerics;
using Quiverlight.Engine.Graphics;
using Quiverlight.Engine.Nodes;
using Quiverlight.Engine.UI;
using Quiverlight.Platform;
using Quiverlight.Ranking;

namespace Quiverlight.App;

/// <summary>The title screen: start, ranking, the menu and the maker's other apps.</summary>
public sealed class TitleController : Component
{
    private static bool sSignInStarted;

    private UIController? mUIController;
    private MenuController? mMenuController;

    protected override void Start()
    {
        mUIController = FindByName<UIController>("UIController");
        mMenuController = FindByName<MenuController>("MenuController");
        SignIn();
    }

    /// <summary>Signs in to the game service once per app run; a failure is silent.</summary>
    private static void SignIn()
    {
        if (sSignInStarted) return;
        sSignInStarted = true;
        var games = Services.GameServices;
        games.Activate();
        games.Authenticate(ok =>
        {
            if (ok || RankingService.IsAuthenticated) ScoreSubmitter.OnAuthenticated();
        });
    }

    internal static void ResetForTests() => sSignInStarted = false;


    public void OnClick_startButton() => mUIController?.ShowUI(Step.SelectGameMode, true);

    public void OnClick_rankingButton() => mUIController?.ShowUI(Step.Ranking, true);

    public void OnClick_menuButton() => mMenuController?.ShowUI();

    public void OnClick_AppIconButton(int iAppIndex)
    {
        if (iAppIndex < 0 || iAppIndex >= AppConfig.OtherAppUrls.Count || iAppIndex > 4) return;
        ExternalLink.Open(AppConfig.OtherAppUrls[iAppIndex]);
    }

    private static readonly Color[] sAppTints =
    {
        new(0.90f, 0.35f, 0.10f), new(0.22f, 0.27f, 0.40f), new(0.85f, 0.55f, 0.05f), new(0.20f, 0.55f, 0.50f), new(0.55f, 0.30f, 0.60f),
    };

    /// <summary>Builds the title screen under the canvas and wires its controls to this controller.</summary>
    public Node BuildScreen(Node canvas)
    {
        var screen = Ui.Stretch(canvas, StepExt.Text(Step.Title));
        Ui.Fill(Ui.Stretch(screen, "Background"), Theme.Bg);

        // Emblem: a target of concentric rings, the game in one picture.
        var emblem = Ui.At(screen, "Emblem", new Vector2(0.5f, 1f), new Vector2(250, 250), new Vector2(0, -250));
        Ui.Fill(emblem, Theme.Accent.WithAlpha(0.16f), 125);
        Ui.Fill(Ui.At(emblem, "Ring", new Vector2(0.5f, 0.5f), new Vector2(176, 176), Vector2.Zero), Theme.Accent.WithAlpha(0.35f), 88);
        Ui.Fill(Ui.At(emblem, "Core", new Vector2(0.5f, 0.5f), new Vector2(104, 104), Vector2.Zero), Theme.Accent, 52);

        Ui.FitLabel(Ui.At(screen, "Logo", new Vector2(0.5f, 1f), new Vector2(580, 96), new Vector2(0, -445)), "Quiverlight", 76, 40, Theme.Ink, bold: true);
        Ui.FitLabel(Ui.At(screen, "Tagline", new Vector2(0.5f, 1f), new Vector2(560, 50), new Vector2(0, -510)), ShellText.Get("Tagline"), 32, 18, Theme.InkSub);

        var menu = Ui.PillButton(screen, "MenuButton", ShellText.Get("Menu"), new Vector2(1f, 1f), new Vector2(150, 64), new Vector2(-100, -62), primary: false, fontSize: 26);
        menu.Click += OnClick_menuButton;

        var start = Ui.PillButton(screen, "StartButton", ShellText.Get("Start"), new Vector2(0.5f, 0.5f), new Vector2(460, 116), new Vector2(0, -100), primary: true, fontSize: 46);
        start.Click += OnClick_startButton;
        var ranking = Ui.PillButton(screen, "RankingButton", ShellText.Get("Ranking"), new Vector2(0.5f, 0.5f), new Vector2(222, 92), new Vector2(-119, -240), primary: false, fontSize: 34);
        ranking.Click += OnClick_rankingButton;
        Quiverlight.Versus.VsTitleButton.Build(screen, new Vector2(119, -240), new Vector2(222, 92));

        Ui.Label(Ui.At(screen, "MoreAppsLabel", new Vector2(0.5f, 0f), new Vector2(560, 40), new Vector2(0, 170)), ShellText.Get("MoreApps"), 24, Theme.InkFaint);
        var row = Ui.At(screen, "AppIcons", new Vector2(0.5f, 0f), new Vector2(560, 90), new Vector2(0, 95));
        for (int i = 0; i < 5; i++)
        {
            int index = i;
            var icon = Ui.At(row, "AppIcon" + i, new Vector2(0.5f, 0.5f), new Vector2(84, 84), new Vector2((i - 2) * 108, 0));
            var img = Ui.Fill(icon, sAppTints[i], 22, raycast: true);
            var b = icon.AddComponent<Button>();
            b.TargetGraphic = img;
            b.Click += () => OnClick_AppIconButton(index);
            Ui.Label(Ui.Stretch(icon, "Text"), ((char)('A' + i)).ToString(), 36, Color.White, bold: true);
        }
        return screen;
    }
}
