using Quiverlight.Engine.Nodes;
using Quiverlight.Engine.UI;
using Quiverlight.Norms;
using Quiverlight.Platform;
using Quiverlight.Ranking;

namespace Quiverlight.App;

/// <summary>The title screen: start, ranking, the overall result, the menu and the maker's other apps.</summary>
public sealed class TitleController : ShellScreen
{
    private static bool sSignInStarted;

    private MenuController? mMenuController;
    private ExamResultController? mExamResult;

    public override Step Step => Step.Title;
    // The first screen: back opens the menu, where the game can be quit.
    protected override BackRoute Back => BackRoute.Run(OnClick_menuButton);

    protected override void Start() => SignIn();

    /// <summary>Signs in to the game service once per app run; a failure is silent.</summary>
    private static void SignIn()
    {
        if (sSignInStarted) return;
        sSignInStarted = true;
        Services.GameServices.Activate();
        RankingSignIn.Start();
    }

    internal static void ResetForTests()
    {
        sSignInStarted = false;
        RankingSignIn.ResetForTests();
        ScoreSubmitter.ResetForTests();
    }

    public void OnClick_startButton() => Show(Step.SelectGameMode);

    public void OnClick_rankingButton() => Show(Step.Ranking);

    /// <summary>The player's standing on the current mode's board.</summary>
    public TitleRankingCard? RankingCard { get; private set; }

    public void OnClick_menuButton() => Find(ref mMenuController).ShowUI();

    public void OnClick_settingsButton() => Show(Step.Settings);

    public void OnClick_examButton() => Find(ref mExamResult).Show();

    public void OnClick_AppIconButton(int iAppIndex)
    {
        if (iAppIndex < 0 || iAppIndex >= AppConfig.OtherAppUrls.Count || iAppIndex > 4) return;
        ExternalLink.Open(AppConfig.OtherAppUrls[iAppIndex]);
    }

    protected override void Compose(Node root)
    {
        var top = Ui.Column(root, Anchor.Top, spacing: 0, y: -110);
        // Emblem: a target of concentric rings, the game in one picture.
        var emblem = top.Item("Emblem", 250, 250);
        Ui.Fill(emblem, Theme.AccentGlow, 125);
        Ui.Fill(Ui.At(emblem, "Ring", Anchor.Centre, 176, 176), Theme.AccentRing, 88);
        Ui.Fill(Ui.At(emblem, "Core", Anchor.Centre, 104, 104), Theme.Accent, 52);
        top.Space(22);
        Ui.Label(top.Item("Logo", 580, 96), "Quiverlight", Theme.TitleText.Sized(76, 40));
        top.Space(-8);
        Ui.Label(top.Item("Tagline", 560, 50), ShellText.Get("Tagline"), Theme.Body.Sized(32, 18));

        Ui.Button(Ui.At(root, "MenuButton", Anchor.TopRight, 150, 64, -100, -62), ShellText.Get("Menu"), Theme.CornerButton).Click += OnClick_menuButton;
        Ui.Button(Ui.At(root, "SettingsButton", Anchor.TopLeft, 150, 64, 100, -62), SettingsText.Get("Title"), Theme.CornerButton).Click += OnClick_settingsButton;

        // Start; the ranking card with the player's standing; then the overall result and versus side by side.
        var actions = Ui.Column(root, Anchor.Centre, spacing: 16, y: -146);
        Ui.Button(actions.Item("StartButton", 460, 110), ShellText.Get("Start"), Theme.PrimaryButton.Sized(46)).Click += OnClick_startButton;
        RankingCard = TitleRankingCard.Build(actions.Item("RankingButton", 460, 96));
        var more = Ui.Row(root, Anchor.Centre, spacing: 16, y: -308);
        Ui.Button(more.Item("ExamButton", 222, 84), ShellText.Get("OverallResult"), Theme.SecondaryButton with { Label = Theme.SecondaryButton.Label.Sized(30, 16).NoWrap }).Click += OnClick_examButton;
        Quiverlight.Versus.VsTitleButton.Build(root, more.Item("VsButton", 222, 84));

        // Low enough to leave the versus button room when the banner strip takes the bottom of the screen.
        var bottom = Ui.Column(root, Anchor.Bottom, spacing: 4, y: 24);
        Ui.Label(bottom.Item("MoreAppsLabel", 560, 34), ShellText.Get("MoreApps"), Theme.Caption.Sized(24));
        var icons = Ui.Row(bottom.Item("AppIcons", 560, 90), Anchor.Centre, spacing: 24);
        for (int i = 0; i < Theme.AppIconTints.Count; i++)
        {
            int index = i;
            var icon = icons.Item("AppIcon" + i, 84, 84);
            var b = icon.AddComponent<Button>();
            b.TargetGraphic = Ui.Fill(icon, Theme.AppIconTints[i], 22, raycast: true);
            b.Click += () => OnClick_AppIconButton(index);
            Ui.Label(Ui.Stretch(icon, "Text"), ((char)('A' + i)).ToString(), Theme.Heading.Sized(36).Colored(Theme.OnAccent));
        }
    }
}
