using System.Numerics;
using Quiverlight.Engine.Nodes;
using Quiverlight.Engine.UI;
using Quiverlight.Solo;

namespace Quiverlight.App;

/// <summary>The mode selection: three tests, each with the player's best time.</summary>
public sealed class SelectGameModeController : Component
{
    private GameController? mGameController;
    private UIController? mUIController;
    private Node? mRoot;
    private readonly Text?[] mBestTexts = new Text?[3];

    protected override void Start()
    {
        mGameController = FindByName<GameController>("GameController");
        mUIController = FindByName<UIController>("UIController");
        mRoot?.SetActive(false);
    }

    private GameController? Game => mGameController ??= FindByName<GameController>("GameController");

    public void OnClick_selectNormalButton() { GameState.Mode = GameMode.Normal; Game?.StartGame(); }
    public void OnClick_selectConcentrationButton() { GameState.Mode = GameMode.Random; Game?.StartGame(); }
    public void OnClick_selectLongTimeButton() { GameState.Mode = GameMode.ThreeTimes; Game?.StartGame(); }
    public void startGame() => Game?.StartGame();

    /// <summary>Opens the history on that mode; its back button returns here.</summary>
    public void OnClick_historyButton(GameMode mode)
    {
        GameState.Mode = mode;
        History.HistoryScreen.Open(Step.SelectGameMode);
    }

    public void OnClick_backButton() => (mUIController ?? FindByName<UIController>("UIController"))?.ShowUI(Step.Title, true);

    public override void Update()
    {
        if (mRoot != null && mRoot.ActiveInHierarchy && BackKey.WasPressedThisFrame) OnClick_backButton();
    }

    /// <summary>Best times are read again every time the screen opens.</summary>
    private void RefreshBests()
    {
        int[] bests = { SaveData.NormalMilliSeconds, SaveData.RandomMilliSeconds, SaveData.ThreeTimesMilliSeconds };
        for (int i = 0; i < 3; i++)
        {
            var t = mBestTexts[i];
            if (t == null) continue;
            t.Content = SaveData.HasRecord(bests[i]) ? TimeUtils.getTimeText(bests[i]) : ShellText.Get("NoRecord");
            t.Color = SaveData.HasRecord(bests[i]) ? Theme.Accent : Theme.InkFaint;
        }
    }

    public Node BuildScreen(Node canvas)
    {
        var screen = Ui.Stretch(canvas, StepExt.Text(Step.SelectGameMode));
        mRoot = screen;
        Ui.Fill(Ui.Stretch(screen, "Background"), Theme.Bg);
        var header = Ui.At(screen, "Header", new Vector2(0.5f, 1f), new Vector2(640, 120), new Vector2(0, -80));
        var back = Ui.PillButton(header, "BackButton", ShellText.Get("Back"), new Vector2(0f, 0.5f), new Vector2(150, 64), new Vector2(100, 0), primary: false, fontSize: 26);
        back.Click += OnClick_backButton;
        Ui.FitLabel(Ui.At(screen, "Title", new Vector2(0.5f, 1f), new Vector2(560, 70), new Vector2(0, -190)), ShellText.Get("SelectTitle"), 46, 24, Theme.Ink, bold: true);

        (GameMode Mode, string Button, Action Click)[] modes =
        {
            (GameMode.Normal, "NormalButton", OnClick_selectNormalButton),
            (GameMode.Random, "RandomButton", OnClick_selectConcentrationButton),
            (GameMode.ThreeTimes, "ThreeTimesButton", OnClick_selectLongTimeButton),
        };
        for (int i = 0; i < modes.Length; i++)
        {
            var pos = new Vector2(0, 150 - i * 230);
            var card = Ui.Card(screen, modes[i].Button, new Vector2(0.5f, 0.5f), new Vector2(560, 200), pos, raycast: true);
            var button = card.AddComponent<Button>();
            button.TargetGraphic = Ui.Face(card);
            button.Click += modes[i].Click;
            // A stripe in the accent colour marks the card as something to press.
            Ui.Fill(Ui.At(card, "Stripe", new Vector2(0f, 0.5f), new Vector2(12, 140), new Vector2(22, 0)), Theme.Accent, 6);
            var loc = Quiverlight.Platform.Services.Localization;
            Ui.FitLabel(Ui.At(card, "Name", new Vector2(0f, 1f), new Vector2(300, 60), new Vector2(200, -50)), loc.Get(GameModeExt.Name(modes[i].Mode)), 40, 22, Theme.Ink, bold: true, align: TextAnchor.MiddleLeft);
            var info = Ui.At(card, "Info", new Vector2(0f, 0f), new Vector2(300, 90), new Vector2(200, 60));
            var infoText = Ui.FitLabel(info, ShellText.Get("ModeInfo." + modes[i].Mode), 22, 16, Theme.InkSub, align: TextAnchor.UpperLeft);
            infoText.HorizontalOverflow = HorizontalOverflow.Wrap;
            Ui.Label(Ui.At(card, "BestLabel", new Vector2(1f, 0.5f), new Vector2(170, 36), new Vector2(-105, 52)), ShellText.Get("Best"), 22, Theme.InkFaint);
            mBestTexts[i] = Ui.FitLabel(Ui.At(card, "Best", new Vector2(1f, 0.5f), new Vector2(170, 52), new Vector2(-105, 10)), "", 36, 18, Theme.Accent, bold: true);
            var mode = modes[i].Mode;
            var history = Ui.PillButton(card, "HistoryButton", ShellText.Get("ModeHistory"), new Vector2(1f, 0.5f), new Vector2(170, 48), new Vector2(-105, -56), primary: false, fontSize: 22, onCard: true);
            history.Click += () => OnClick_historyButton(mode);
        }
        screen.AddComponent<ActivationHook>().Activated += RefreshBests;
        return screen;
    }
}
