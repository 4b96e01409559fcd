/*
 * Lets the player choose one of three solo tests or look at the history of one. Compose builds a
 * card for each mode and keeps its best-time label, and OnOpened fills those labels from SaveData.
 * A press on a card or its history button first writes GameState.Mode and then starts the game or
 * opens the history, which take the mode from there.
 */
using Quiverlight.Engine.Nodes;
using Quiverlight.Engine.UI;
using Quiverlight.Platform;
using Quiverlight.Solo;

namespace Quiverlight.App;

/// <summary>The mode selection: three tests, each with the player's best time and a way to its history.</summary>
public sealed class SelectGameModeController : ShellScreen
{
    private GameController? mGameController;
    /// <summary>
    /// Filled by Compose in the order Normal, Random, ThreeTimes; OnOpened lists the best times in
    /// the same order, so the two must be changed together.
    /// </summary>
    private readonly Text?[] mBestTexts = new Text?[3];

    public override Step Step => Step.SelectGameMode;
    protected override BackRoute Back => BackRoute.To(Step.Title);

    private GameController Game => Find(ref mGameController);

    /// <summary>
    /// The mode is set before the start because StartGame is not told which one to play.
    /// </summary>
    public void OnClick_selectNormalButton() { GameState.Mode = GameMode.Normal; Game.StartGame(); }
    public void OnClick_selectConcentrationButton() { GameState.Mode = GameMode.Random; Game.StartGame(); }
    public void OnClick_selectLongTimeButton() { GameState.Mode = GameMode.ThreeTimes; Game.StartGame(); }
    /// <summary>
    /// Starts whatever mode GameState.Mode holds at the time.
    /// </summary>
    public void startGame() => Game.StartGame();

    public void OnClick_backButton() => GoBack();

    /// <summary>Opens the history on that mode; its back button returns here.</summary>
    public void OnClick_historyButton(GameMode mode)
    {
        // Open receives only the step to return to, so the mode has to be in GameState beforehand.
        GameState.Mode = mode;
        History.HistoryScreen.Open(Step.SelectGameMode);
    }

    /// <summary>Best times are read again every time the screen opens.</summary>
    protected override void OnOpened()
    {
        int[] bests = { SaveData.NormalMilliSeconds, SaveData.RandomMilliSeconds, SaveData.ThreeTimesMilliSeconds };
        for (int i = 0; i < 3; i++)
        {
            var t = mBestTexts[i];
            if (t == null) continue;
            // A best of 9999 ms is shown as a time, while 10000, the value read when nothing is
            // stored, shows the "no record" text in a faint colour.
            t.Content = SaveData.HasRecord(bests[i]) ? TimeUtils.getTimeText(bests[i]) : ShellText.Get("NoRecord");
            t.Color = SaveData.HasRecord(bests[i]) ? Theme.Accent : Theme.InkFaint;
        }
    }

    protected override void Compose(Node root)
    {
        Header(ShellText.Get("SelectTitle"), ShellText.Get("Back"), OnClick_backButton);
        (GameMode Mode, string Button, Action Click)[] modes =
        {
            (GameMode.Normal, "NormalButton", OnClick_selectNormalButton),
            (GameMode.Random, "RandomButton", OnClick_selectConcentrationButton),
            (GameMode.ThreeTimes, "ThreeTimesButton", OnClick_selectLongTimeButton),
        };
        var cards = Ui.Column(root, Anchor.Centre, spacing: 30, y: -80);
        for (int i = 0; i < modes.Length; i++)
        {
            var card = Ui.Card(cards.Item(modes[i].Button, 560, 200), raycast: true);
            var pick = Ui.CardButton(card);
            pick.Click += modes[i].Click;
            // The keyboard starts on the first mode, not on the corner's back button.
            pick.PreferredFocus = i == 0;
            // A stripe in the accent colour marks the card as something to press.
            Ui.Fill(Ui.At(card, "Stripe", Anchor.Left, 12, 140, x: 22), Theme.Accent, 6);
            var left = TextAnchor.MiddleLeft;
            Ui.Label(Ui.At(card, "Name", Anchor.TopLeft, 300, 60, 200, -50), Services.Localization.Get(GameModeExt.Name(modes[i].Mode)), Theme.Heading.Sized(40, 22).Aligned(left));
            Ui.Label(Ui.At(card, "Info", Anchor.BottomLeft, 300, 90, 200, 60), ShellText.Get("ModeInfo." + modes[i].Mode), Theme.Body.Sized(22, 16).Aligned(TextAnchor.UpperLeft));
            Ui.Label(Ui.At(card, "BestLabel", Anchor.Right, 170, 36, -105, 52), ShellText.Get("Best"), Theme.Caption);
            // Left empty here, since OnOpened writes both text and colour.
            mBestTexts[i] = Ui.Label(Ui.At(card, "Best", Anchor.Right, 170, 52, -105, 10), "", Theme.Number.Sized(36, 18).Colored(Theme.Accent));
            // A copy for each card: the handler below runs after the loop, when the shared i is
            // already 3 and would index past the end of modes.
            var mode = modes[i].Mode;
            Ui.Button(Ui.At(card, "HistoryButton", Anchor.Right, 170, 48, -105, -56), ShellText.Get("ModeHistory"), Theme.CardButton.Sized(22))
                .Click += () => OnClick_historyButton(mode);
        }
    }
}
