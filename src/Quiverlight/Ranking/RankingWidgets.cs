/*
 * Builds the ranking screen's widget tree in one pass and returns the references. Build is the way
 * in: it moves the given title into the header, then adds the tabs, season bar, player's card,
 * scrolling cards, bottom buttons and the three covers. Clicks go straight to methods of
 * RankingController, which also supplies sizes and colours. Texts that depend on loaded data start
 * empty or as "-", and which cover shows is left to the caller, as Build hides none of them.
 */
using Quiverlight.App;
using Quiverlight.Engine.Graphics;
using Quiverlight.Engine.Nodes;
using Quiverlight.Engine.UI;

namespace Quiverlight.Ranking;

/// <summary>
/// The ranking screen's layout: every widget built once, under the names the screen has always had, and kept
/// here by reference for the controller to fill.
/// </summary>
internal sealed class RankingWidgets
{
    /// <summary>
    /// The null! fields here and below are set by Build, so an instance made in any other way is
    /// not usable.
    /// </summary>
    public Text Title = null!, BackText = null!, RefreshText = null!;
    /// <summary>
    /// The three tab arrays and TabKeys share one index, the same number OnClickTab receives.
    /// </summary>
    public readonly Node[] Tabs = new Node[RankingController.TabCount];
    public readonly Image[] TabImages = new Image[RankingController.TabCount];
    public readonly Text[] TabTexts = new Text[RankingController.TabCount];
    public Node SeasonBar = null!, Track = null!, Fill = null!;
    public Text SeasonLabel = null!, SeasonRemain = null!;
    public Text YouLabel = null!, MyRank = null!, MyScore = null!, MySub = null!, NameText = null!;
    public Button NameButton = null!;
    public ScrollView Scroll = null!;
    public RankingChart Chart = null!;
    public RankingList List = null!;
    public Node PrevSeason = null!;
    public Button ShareButton = null!, OfficialButton = null!;
    public Text ShareText = null!, OfficialText = null!, BoardNote = null!;
    public StackLayout ButtonRow = null!;
    public Node LoadingOverlay = null!, ErrorOverlay = null!, SigninOverlay = null!;
    public Text LoadingText = null!, ErrorText = null!, RetryText = null!, SigninText = null!, SigninRetryText = null!, SigninOfficialText = null!;

    /// <summary>
    /// In tab order, and read for each index below TabCount, so a further tab needs a further key
    /// here.
    /// </summary>
    public static readonly string[] TabKeys = { "TabNormal", "TabRandom", "TabThreeTimes" };

    /// <summary>Cards of the scroll content are placed by their top edge and grow downwards.</summary>
    public static Node TopPinned(Node card)
    {
        // With the pivot on the top edge a new height moves only the bottom edge, which lets
        // RankingList.Show set the card's size without placing it again.
        card.Rect.Pivot = new(0.5f, 1);
        card.Rect.AnchoredPosition = new(0, 0);
        return card;
    }

    /// <summary>The label of a button made by <see cref="Ui.Button"/>.</summary>
    private static Text LabelOf(Button button) => button.TargetGraphic!.Node.GetChild(0)!.GetComponent<Text>()!;

    /// <summary>
    /// Call it once per screen: it moves the title, adds nodes under root and header and subscribes
    /// the clicks, so a second call would double them.
    /// </summary>
    public static RankingWidgets Build(Node root, Node header, Button back, Text title, RankingController screen, List<Node> rows)
    {
        // LabelOf expects the shape Ui.Button makes, a Text on the first child of the target
        // graphic; back must have that shape too.
        var w = new RankingWidgets { Title = title, BackText = LabelOf(back) };
        var navy = RankingController.Navy;
        const float width = RankingController.ContentWidth;
        // The title belongs to the header here, where the refresh button sits too.
        title.Node.SetParent(header);
        // Between back and refresh, on their row: the list below gets the room.
        title.Node.Rect.SetAnchors(Anchor.Centre, Anchor.Centre);
        title.Node.Rect.SizeDelta = new(280, 70);
        title.Node.Rect.AnchoredPosition = new(0, 0);
        var refresh = Ui.Button(Ui.At(header, "RefreshButton", Anchor.Right, 150, 64, x: -100), RankingLocale.Get("Refresh"), Theme.CornerButton);
        refresh.Click += screen.OnClickRefresh;
        w.RefreshText = LabelOf(refresh);

        var tabs = Ui.Row(Ui.At(root, "Tabs", Anchor.Top, width, 64, y: -166), Anchor.Centre, spacing: 8);
        for (int i = 0; i < RankingController.TabCount; i++)
        {
            // The click handler captures the variable, not its value. Using i directly would make
            // every tab report TabCount after the loop.
            int index = i;
            // Three tabs and the two gaps of 8 between them fill the width exactly; another number
            // of tabs needs the 16 and the 3 changed.
            var tab = w.Tabs[i] = tabs.Item("Tab" + i, (width - 16) / 3, 64);
            var img = w.TabImages[i] = Ui.Fill(tab, Theme.Card, 20, raycast: true);
            var b = tab.AddComponent<Button>();
            // The button is added by hand here, not by Ui.Button, so its graphic has to be
            // assigned.
            b.TargetGraphic = img;
            b.Click += () => screen.OnClickTab(index);
            w.TabTexts[i] = Ui.Label(Ui.Stretch(tab, "Text", Insets.Symmetric(8, 4)), RankingLocale.Get(TabKeys[i]), new TextStyle(26, navy, Bold: true, MinSize: 14));
        }

        var season = w.SeasonBar = Ui.At(root, "SeasonBar", Anchor.Top, width, 52, y: -230);
        // The offsets 140 and 17 are half of the label's 280 by 34, which keeps it in the corner;
        // change size and offset together.
        w.SeasonLabel = Ui.Label(Ui.At(season, "Label", Anchor.TopLeft, 280, 34, x: 140, y: -17), RankingLocale.Get("SeasonLabel"), Theme.Caption.Sized(22, 14).Colored(navy).Aligned(TextAnchor.MiddleLeft));
        w.SeasonRemain = Ui.Label(Ui.At(season, "Remain", Anchor.TopRight, 300, 34, x: -150, y: -17), "", Theme.Caption.Sized(22, 14).Colored(navy).Aligned(TextAnchor.MiddleRight));
        var track = w.Track = Ui.At(season, "Track", Anchor.Bottom, width, 10, y: 6);
        Ui.Fill(track, navy.WithAlpha(0.13f), 5);
        // Starts with no width. The pivot on the left edge below makes a growing width extend to
        // the right only.
        var fill = w.Fill = Ui.At(track, "Fill", Anchor.Left, 0, 10);
        fill.Rect.Pivot = new(0, 0.5f);
        Ui.Fill(fill, RankingController.Orange, 5);

        var my = Ui.Card(Ui.At(root, "MyCard", Anchor.Top, width, 136, y: -332));
        w.YouLabel = Ui.Label(Ui.At(my, "YouLabel", Anchor.TopLeft, 200, 34, x: 128, y: -26), RankingLocale.Get("You"), Theme.Caption.Sized(22).Colored(navy).Aligned(TextAnchor.MiddleLeft));
        w.MyRank = Ui.Label(Ui.At(my, "MyRank", Anchor.Left, 240, 60, x: 148, y: 2), "-", new TextStyle(48, navy, Bold: true, MinSize: 22, Align: TextAnchor.MiddleLeft));
        w.MyScore = Ui.Label(Ui.At(my, "MyScore", Anchor.Right, 260, 60, x: -158, y: 2), "", new TextStyle(40, RankingController.Orange, Bold: true, MinSize: 20, Align: TextAnchor.MiddleRight));
        w.MySub = Ui.Label(Ui.At(my, "MySub", Anchor.Bottom, 560, 34, y: 24), "", Theme.Caption.Sized(22, 14).Colored(navy.WithAlpha(0.75f)));
        // The label starts empty and is filled through NameText. The with expression changes a
        // copy, so Theme.CardButton itself stays as it is.
        var name = w.NameButton = Ui.Button(Ui.At(my, "NameButton", Anchor.TopRight, 380, 40, x: -208, y: -28), "", Theme.CardButton with { Label = Theme.CardButton.Label.Sized(20, 11).NoWrap });
        name.Click += screen.OnClickName;
        w.NameText = LabelOf(name);

        // 408 clears the player's card, which ends 332 + 68 = 400 below the top, and 176 clears
        // the board note, which reaches 150 + 18 = 168 above the bottom. Moving either one means
        // changing these insets.
        var scroll = Ui.Stretch(root, "Scroll", new Insets(20, 176, 20, 408));
        var viewport = Ui.Stretch(scroll, "Viewport");
        // A clear face that takes presses, so a drag or the wheel anywhere over the cards scrolls them.
        Ui.Fill(viewport, Color.Clear, raycast: true);
        var view = w.Scroll = viewport.AddComponent<ScrollView>();
        // A wheel notch moves one row of the board.
        view.WheelSensitivity = RankingController.RowHeight;
        // The page under the cards is one colour: the kept list is copied opaque, without blending.
        view.Layer.Backing = Theme.Bg;
        // Chart, list and previous season hang under the view's content, not under the viewport,
        // so they scroll together.
        var content = view.Content;
        w.Chart = new RankingChart(content);
        // RankingList keeps this very list and clears and refills it on each Show, so the caller
        // reads the visible rows from it and must not store anything of its own there.
        w.List = new RankingList(content, rows);
        // TopPinned puts this card and the list's card both at y 0; neither Build nor RankingList
        // moves them down, so stacking them is up to the caller.
        var prev = w.PrevSeason = Ui.Card(TopPinned(Ui.At(content, "PrevSeason", Anchor.Top, width, 76)));
        // This text has no field of its own; it is reached as the child "Text" of PrevSeason.
        Ui.Label(Ui.Stretch(prev, "Text", Insets.Symmetric(24, 8)), "", Theme.Body.Sized(24, 14).Colored(navy));

        var buttons = w.ButtonRow = Ui.Row(root, Anchor.Bottom, spacing: 20, y: 40);
        var share = w.ShareButton = Ui.Button(buttons.Item("ShareButton", 290, 84), RankingLocale.Get("Share"), Theme.PrimaryButton.Sized(RankingController.ShareFontSize, 18));
        share.Click += screen.OnClickShare;
        w.ShareText = LabelOf(share);
        var official = w.OfficialButton = Ui.Button(buttons.Item("OfficialButton", 290, 84), RankingLocale.Get("OpenOfficial"), Theme.SecondaryButton.Sized(RankingController.OpenOfficialFontSize, 14));
        official.Click += screen.OnClickOpenOfficial;
        w.OfficialText = LabelOf(official);
        w.BoardNote = Ui.Label(Ui.At(root, "BoardNote", Anchor.Bottom, 600, 36, y: 150), "", Theme.Caption.Sized(20, 12).Colored(navy.WithAlpha(0.75f)));

        // Covers hide the stale content under them and leave the bottom buttons free.
        var cover = new Insets(20, 176, 20, 200);
        // The cover begins 200 below the top, just under the tabs, which end at 166 + 32 = 198.
        // The tabs stay free while the season bar, the card and the list are hidden.
        var loading = w.LoadingOverlay = Ui.Stretch(root, "LoadingOverlay", cover);
        Ui.Blocker(loading, Theme.Bg);
        w.LoadingText = Ui.Label(Ui.At(loading, "Text", Anchor.Centre, 520, 80), RankingLocale.Get("Loading"), Theme.Body.Colored(navy));

        var error = w.ErrorOverlay = Ui.Stretch(root, "ErrorOverlay", cover);
        Ui.Blocker(error, Theme.Bg);
        w.ErrorText = Ui.Label(Ui.At(error, "Text", Anchor.Centre, 540, 140, y: 60), RankingLocale.Get("LoadFailed"), Theme.Body.Sized(28, 16).Colored(navy).NoWrap);
        var retry = Ui.Button(Ui.At(error, "RetryButton", Anchor.Centre, 260, 80, y: -70), RankingLocale.Get("Retry"), Theme.PrimaryButton.Sized(30));
        // Goes to RefreshAll, while the header's button calls OnClickRefresh.
        retry.Click += screen.RefreshAll;
        w.RetryText = LabelOf(retry);

        var signin = w.SigninOverlay = Ui.Stretch(root, "SigninOverlay", cover);
        Ui.Blocker(signin, Theme.Bg);
        // This key is looked up in the desktop table, so SignedOutKey has to name an entry of
        // RankingDesktopText.
        w.SigninText = Ui.Label(Ui.At(signin, "Text", Anchor.Centre, 540, 140, y: 110), RankingDesktopText.Get(RankingController.SignedOutKey), Theme.Body.Sized(28, 16).Colored(navy).NoWrap);
        var again = Ui.Button(Ui.At(signin, "RetryButton", Anchor.Centre, 340, 80, y: -10), RankingDesktopText.Get("SignInRetry"), Theme.PrimaryButton.Sized(28, 16));
        again.Click += screen.OnClickSignInAgain;
        w.SigninRetryText = LabelOf(again);
        // "RetryButton" and "OfficialButton" each occur twice on the screen, so a search by name
        // has to start at the right parent. This one opens through OnClickOpenOfficialAll, the
        // bottom one through OnClickOpenOfficial.
        var all = Ui.Button(Ui.At(signin, "OfficialButton", Anchor.Centre, 380, 72, y: -110), RankingLocale.Get("OpenOfficial"), Theme.SecondaryButton.Sized(RankingController.OpenOfficialFontSize, 14));
        all.Click += screen.OnClickOpenOfficialAll;
        w.SigninOfficialText = LabelOf(all);
        return w;
    }
}
