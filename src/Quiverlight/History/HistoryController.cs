/*
 * Shows one mode's stored plays as a scrolling stack of cards under a fixed header and tab row.
 * Compose makes the widgets, after finding the font and button sprite that the builders use. Show
 * and FillAhead take the mode from GameState, while the tab and period handlers change only the
 * screen's own fields; these paths end in Refresh. Refresh reads the lifetime counts from
 * HistoryStore, switches cards on or off and fills the visible ones. It calls Layout last, because
 * stacking depends on which cards are active and how tall the list has become.
 */
using System.Globalization;
using System.Numerics;
using Quiverlight.App;
using Quiverlight.Engine.Graphics;
using Quiverlight.Engine.Nodes;
using Quiverlight.Engine.UI;
using Quiverlight.Norms;
using Quiverlight.Share;

namespace Quiverlight.History;

/// <summary>
/// The history screen, built in code: a mode's personal best and weekly change, the chart of a chosen
/// period, total plays, success rate and day streak, and the ten latest plays. Every opening, tab and
/// period change refreshes it from the store; the widgets are made once.
/// </summary>
public sealed class HistoryController : ShellScreen
{
    /// <summary>
    /// The numeric values double as indices: OnClickPeriod casts a button's index to this type and
    /// ApplyTabColors compares it back, so the order must match sPeriodKeys and the buttons made in
    /// BuildChartCard.
    /// </summary>
    public enum Period { Days30 = 0, Days90 = 1, All = 2 }

    public const float ContentWidth = 580;
    public const float HeaderHeight = 68;
    public const float TabsHeight = 56;
    public const float RowHeight = 46;
    /// <summary>A row of the list of plays: the time over its note, the note still 12 px high in the smallest window.</summary>
    public const float ListRowHeight = 54;
    public const float SectionGap = 14;
    public const float BottomReserve = 110;
    /// <summary>
    /// Sizes the row arrays, the rows built, the number of entries asked of the store and the
    /// card's first height, so these stay in step when it changes.
    /// </summary>
    public const int RecentRowCount = 10;

    private const float SummaryHeight = 186;
    /// <summary>
    /// Must reach past the lowest text in the card: the hint starts 362 px down and is 24 px high,
    /// so it ends at 386 of 396.
    /// </summary>
    private const float ChartCardHeight = 396;
    /// <summary>
    /// Three rows of RowHeight with 10 px above and below: 3 × 46 + 20 = 158. A new RowHeight needs
    /// a new value here too.
    /// </summary>
    private const float StatsHeight = 158;
    private const float EmptyHeight = 160;

    public static float TopInset => SafeAreaUtil.Top + 16;

    /// <summary>
    /// Indexed by the number behind GameMode, as OnClickTab casts a tab's index to that type; the
    /// order here has to follow the enum's.
    /// </summary>
    private static readonly string[] sTabKeys = { "TabNormal", "TabRandom", "TabThreeTimes" };
    private static readonly string[] sPeriodKeys = { "HistPeriod30", "HistPeriod90", "HistPeriodAll" };
    private static readonly string[] sStatKeys = { "HistStatPlays", "HistStatSuccess", "HistStatStreak" };

    private Step mReturnTo = Step.Title;
    /// <summary>
    /// The mode on view, held apart from GameState.Mode: a tab changes only this field, and the
    /// next Show or FillAhead sets it back to the game's mode.
    /// </summary>
    private GameMode mMode;
    /// <summary>
    /// Survives closing and reopening, since neither Show nor FillAhead resets it.
    /// </summary>
    private Period mPeriod = Period.Days30;
    private string? mFont;
    internal Text? mTitleText, mBackText;
    internal readonly Button?[] mTabButtons = new Button?[3];
    internal readonly Image?[] mTabImages = new Image?[3];
    internal readonly Text?[] mTabTexts = new Text?[3];
    internal ScrollView? mScroll;
    private Node? mScrollNode;
    internal Node? mContent;
    internal Image? mSummary;
    internal Text? mHeroLabel, mHeroValue, mSubValue, mTrendValue;
    internal Image? mChartCard;
    internal Text? mChartTitle;
    internal readonly Button?[] mPeriodButtons = new Button?[3];
    internal readonly Image?[] mPeriodImages = new Image?[3];
    internal readonly Text?[] mPeriodTexts = new Text?[3];
    internal readonly HistoryChart mChart = new();
    internal Text? mChartNotice, mUpHint;
    internal Image? mStats;
    internal readonly Text?[] mStatLabels = new Text?[3];
    internal readonly Text?[] mStatValues = new Text?[3];
    internal Image? mListCard;
    internal readonly Text?[] mRowTimes = new Text?[RecentRowCount];
    internal readonly Text?[] mRowValues = new Text?[RecentRowCount];
    internal readonly Text?[] mRowSubs = new Text?[RecentRowCount];
    internal Text? mEmptyText;
    private Sprite? mTabSprite;

    public override Step Step => Step.History;
    /// <summary>
    /// Worked out on each read, so going back follows the step given to the latest Show; before any
    /// Show it is the title.
    /// </summary>
    protected override BackRoute Back => BackRoute.To(mReturnTo);
    // Nothing under the screen reacts to a press.
    protected override bool BackgroundTakesPresses => true;

    public GameMode Mode => mMode;
    public Period CurrentPeriod => mPeriod;
    public Step ReturnTo => mReturnTo;
    public HistoryChart Chart => mChart;
    /// <summary>The scrolled content's height after the last layout.</summary>
    public float ContentHeight => mScroll?.ContentHeight ?? 0;

    /// <summary>
    /// The result can also mean that there is no record, so callers ask SaveData.HasRecord before
    /// showing it, as ApplySummary and HistoryExport.Json do.
    /// </summary>
    public static int BestOf(GameMode mode) => ShareCardData.ScoreOf(mode);

    /// <summary>
    /// Translates the screen's enum, which is tied to button order, into the one
    /// HistorySeries.Build takes. A value outside the enum falls back to 30 days.
    /// </summary>
    public static HistorySeries.Period PeriodOf(Period period) => period switch
    {
        Period.Days90 => HistorySeries.Period.Days90,
        Period.All => HistorySeries.Period.All,
        _ => HistorySeries.Period.Days30,
    };

    /// <summary>
    /// The key follows the grain of the finished series, not the period chosen, so the chart's
    /// title tells what the drawn series really holds.
    /// </summary>
    public static string GrainKey(HistorySeries.Granularity grain) => grain switch
    {
        HistorySeries.Granularity.Weekly => "HistGrainWeekly",
        HistorySeries.Granularity.Monthly => "HistGrainMonthly",
        _ => "HistGrainDaily",
    };

    /// <summary>The font family of the first text under the root canvas that names one; null for the default face.</summary>
    public string? FindFont()
    {
        var canvas = Scene.FindNode("Canvas");
        return canvas == null ? null : FirstFont(canvas);
    }

    /// <summary>
    /// Searches depth first, a node before its children. A text that names no family does not end
    /// the search; its children and later siblings are still looked at.
    /// </summary>
    private static string? FirstFont(Node node)
    {
        var text = node.GetComponent<Text>();
        if (text?.FontFamily != null) return text.FontFamily;
        foreach (var child in node.Children)
        {
            var found = FirstFont(child);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>
    /// Hides the base method of the same name: the argument is where Back leads, not the screen to
    /// open. The fields are set before Refresh, which reads mMode, and the screen is switched on
    /// only after it has been filled.
    /// </summary>
    public new void Show(Step returnTo)
    {
        mReturnTo = returnTo;
        mMode = GameState.Mode;
        Refresh();
        // The switcher directly: this Show(Step) means "opened from", not "go to".
        UI.ShowUI(Step.History, true);
    }

    // Filled for the mode that would open now: its texts and chart are ready.
    protected override void FillAhead()
    {
        mMode = GameState.Mode;
        Refresh();
    }

    public void OnClickBack() => GoBack();

    public void OnClickTab(int index)
    {
        // Pressing the tab already chosen does nothing, which also keeps the scroll position,
        // because a Refresh ends by scrolling to the top. Values outside 0 to 2 are dropped before
        // the cast and the array lookups.
        if (index < 0 || index > 2 || index == (int)mMode) return;
        mMode = (GameMode)index;
        Refresh();
    }

    public void OnClickPeriod(int index)
    {
        if (index < 0 || index > 2 || index == (int)mPeriod) return;
        mPeriod = (Period)index;
        Refresh();
    }

    // ---- building (once) ----

    protected override void Compose(Node root)
    {
        // Has to come before the builders: AddText and the chart take mFont as it stands when they
        // run, and the back, tab and period buttons share mTabSprite. The sprite is white so that
        // a button's tint alone decides its colour.
        mFont = FindFont();
        mTabSprite = CardTexture.RoundedRectSliced(48, 14, Color.White, 0, Color.White);
        BuildHeader(root);
        BuildTabs(root);
        BuildScroll(root);
    }

    private void BuildHeader(Node root)
    {
        var header = NewRect(root, "Header", ContentWidth, HeaderHeight);
        HangFromTop(header, TopInset);
        var back = NewButton(header, "BackButton", 160, 52, mTabSprite, Theme.BackVeil);
        back.Node.Rect.SetAnchors(Anchor.Left, Anchor.Left);
        // Half the button's width of 160, which puts its left edge on the header's left edge.
        back.Node.Rect.AnchoredPosition = new Vector2(80, 0);
        back.Click += OnClickBack;
        mBackText = AddText(back.Node, "Text", 24, false, CardPalette.Ink, TextAnchor.MiddleCenter, 150, 52);
        CentreIn(mBackText);
        mTitleText = AddText(header, "Title", 30, true, CardPalette.Ink, TextAnchor.MiddleCenter, ContentWidth, HeaderHeight);
    }

    private void BuildTabs(Node root)
    {
        var tabs = NewRect(root, "Tabs", ContentWidth, TabsHeight);
        HangFromTop(tabs, TopInset + HeaderHeight + 6);
        for (int i = 0; i < 3; i++)
        {
            // A copy for the handler to capture. The loop variable is shared by the closures and
            // ends at 3, so without the copy a press on any tab would pass 3 and be ignored by
            // OnClickTab.
            int index = i;
            var tab = NewButton(tabs, "Tab" + i, 188, 50, mTabSprite, Color.White);
            // Tabs 188 px wide at a step of 196 px leave gaps of 8 px and fill the width exactly:
            // the outer edges lie at -196 - 94 = -290 and 290, half of ContentWidth.
            tab.Node.Rect.AnchoredPosition = new Vector2(-196 + 196 * i, 0);
            tab.Click += () => OnClickTab(index);
            mTabButtons[i] = tab;
            // The cast holds because NewButton makes its Image the target graphic.
            mTabImages[i] = (Image)tab.TargetGraphic!;
            mTabTexts[i] = AddText(tab.Node, "Text", 24, false, CardPalette.InkSub, TextAnchor.MiddleCenter, 188, 50);
            CentreIn(mTabTexts[i]!);
        }
    }

    private void BuildScroll(Node root)
    {
        // Stored before the call below, as FitScrollBottom returns at once while mScrollNode is
        // null.
        var scrollNode = mScrollNode = root.CreateChild("Scroll");
        FitScrollBottom();
        var viewport = scrollNode.CreateChild("Viewport");
        viewport.Rect.Stretch();
        // Transparent, but it takes the drags that scroll.
        NewImage(viewport, Color.Clear).RaycastTarget = true;
        mScroll = viewport.AddComponent<ScrollView>();
        // A wheel notch moves one row of the list of plays.
        mScroll.WheelSensitivity = ListRowHeight;
        // The list lies on the page's own colour, so its kept pixels are copied without blending.
        mScroll.Layer.Backing = Theme.Bg;
        // Must be set before the cards are built, because NewCard hangs them in mContent.
        mContent = mScroll.Content;
        // Only a starting value; Layout replaces it with the height of the visible cards.
        mScroll.ContentHeight = 100;

        BuildSummary();
        BuildChartCard();
        BuildStats();
        BuildList();
        mEmptyText = AddText(mContent, "Empty", 26, false, CardPalette.InkSub, TextAnchor.UpperCenter, ContentWidth, EmptyHeight);
        // AddText turns wrapping off, so the one message that may need several lines turns it on
        // again.
        mEmptyText.HorizontalOverflow = HorizontalOverflow.Wrap;
    }

    private void BuildSummary()
    {
        mSummary = NewCard("Summary", SummaryHeight);
        var card = mSummary.Node;
        mHeroLabel = Offset(AddText(card, "HeroLabel", 22, false, CardPalette.InkSub, TextAnchor.UpperCenter, ContentWidth, 30), 0, -16);
        mHeroValue = Offset(AddText(card, "HeroValue", 62, true, CardPalette.Ink, TextAnchor.UpperCenter, ContentWidth, 78), 0, -44);
        mSubValue = Offset(AddText(card, "Sub", 24, false, CardPalette.InkSub, TextAnchor.UpperCenter, ContentWidth, 32), 0, -118);
        mTrendValue = Offset(AddText(card, "Trend", 24, true, CardPalette.Accent, TextAnchor.UpperCenter, ContentWidth, 32), 0, -148);
    }

    private void BuildChartCard()
    {
        mChartCard = NewCard("ChartCard", ChartCardHeight);
        var card = mChartCard.Node;
        mChartTitle = Offset(AddText(card, "Title", 24, true, CardPalette.InkSub, TextAnchor.UpperLeft, 532, 32), 24, -14);
        // Centres measured from the middle of the card. Buttons 96 px wide at a step of 102 px
        // leave gaps of 6 px, and the last ends at 218 + 48 = 266, 24 px short of the card's right
        // edge at 290.
        float[] xs = { 14, 116, 218 };
        for (int i = 0; i < 3; i++)
        {
            int index = i;
            var button = NewButton(card, "Period" + i, 96, 40, mTabSprite, Color.White);
            HangFromTop(button.Node, 50);
            // HangFromTop has just put the button at x = 0, so the sideways position can only be
            // set after it.
            button.Node.Rect.AnchoredPosition = new Vector2(xs[i], -50);
            button.Click += () => OnClickPeriod(index);
            mPeriodButtons[i] = button;
            mPeriodImages[i] = (Image)button.TargetGraphic!;
            mPeriodTexts[i] = AddText(button.Node, "Text", 20, false, CardPalette.Ink, TextAnchor.MiddleCenter, 96, 40);
            CentreIn(mPeriodTexts[i]!);
        }
        mChart.Build(card, mFont);
        mChart.SetTop(-96);
        mUpHint = Offset(AddText(card, "UpHint", 18, false, CardPalette.InkFaint, TextAnchor.UpperLeft, 532, 24), 24, -362);
        // Lies in the chart's area; ApplyChart shows either this notice or the hint, never both.
        mChartNotice = Offset(AddText(card, "Notice", 22, false, CardPalette.InkSub, TextAnchor.MiddleCenter, 532, 60), 0, -216);
        mChartNotice.HorizontalOverflow = HorizontalOverflow.Wrap;
    }

    private void BuildStats()
    {
        mStats = NewCard("Stats", StatsHeight);
        var card = mStats.Node;
        for (int i = 0; i < 3; i++)
        {
            // Label and value are two boxes over the same row, both 532 px wide. Shifted by 24 and
            // -24, they put the label's left edge at -242 and the value's right edge at 242, so
            // the margins are equal.
            mStatLabels[i] = Offset(AddText(card, "StatLabel" + i, 24, false, CardPalette.InkSub, TextAnchor.MiddleLeft, 532, RowHeight), 24, -10 - RowHeight * i);
            mStatValues[i] = Offset(AddText(card, "StatValue" + i, 24, false, CardPalette.Ink, TextAnchor.MiddleRight, 532, RowHeight), -24, -10 - RowHeight * i);
        }
    }

    private void BuildList()
    {
        mListCard = NewCard("ListCard", RecentRowCount * ListRowHeight + 20);
        var card = mListCard.Node;
        for (int i = 0; i < RecentRowCount; i++)
        {
            // The time box spans -266 to -66 and the value box 6 to 266, so they cannot overlap.
            // On the right, the value takes 12 to 40 px and the note 40 to 62 px of a first row
            // that runs from 10 to 64.
            mRowTimes[i] = Offset(AddText(card, "RowTime" + i, 22, false, CardPalette.InkSub, TextAnchor.MiddleLeft, 200, ListRowHeight), -166, -10 - ListRowHeight * i);
            mRowValues[i] = Offset(AddText(card, "RowValue" + i, 24, false, CardPalette.Ink, TextAnchor.MiddleRight, 260, 28), 136, -12 - ListRowHeight * i);
            mRowSubs[i] = Offset(AddText(card, "RowSub" + i, 17, false, CardPalette.InkFaint, TextAnchor.MiddleRight, 260, 22), 136, -40 - ListRowHeight * i);
        }
    }

    // ---- widget makers ----

    /// <summary>A plain rectangle at the parent's centre.</summary>
    public static Node NewRect(Node parent, string name, float width, float height)
        => Ui.Pin(parent, name, Anchor.Centre, width, height);

    /// <summary>A coloured image that is not a touch target.</summary>
    public static Image NewImage(Node node, Color colour)
    {
        var image = node.AddComponent<Image>();
        image.Color = colour;
        image.RaycastTarget = false;
        return image;
    }

    /// <summary>A button at the parent's centre whose nine-sliced image is its own target graphic.</summary>
    public static Button NewButton(Node parent, string name, float width, float height, Sprite? sprite, Color tint)
    {
        var node = NewRect(parent, name, width, height);
        // Not made through NewImage, which would switch RaycastTarget off.
        var image = node.AddComponent<Image>();
        image.Sprite = sprite;
        image.Type = ImageType.Sliced;
        image.Color = tint;
        var button = node.AddComponent<Button>();
        button.TargetGraphic = image;
        return button;
    }

    /// <summary>A text hanging from the parent's top centre that shrinks to its box, between 10 and <paramref name="size"/>.</summary>
    public Text AddText(Node parent, string name, int size, bool bold, Color colour, TextAnchor alignment, float width, float height)
    {
        // An instance method because it hands on mFont. Callers that want another place move the
        // result with Offset or CentreIn, which keep its size.
        var node = Ui.Pin(parent, name, Anchor.Top, width, height);
        var text = Ui.Label(node, "", new TextStyle(size, colour, bold, MinSize: 10, Align: alignment, Wrap: false));
        text.FontFamily = mFont;
        return text;
    }

    /// <summary>
    /// A translucent white card in the scrolled content, hanging from its top centre. Drawn as a rounded
    /// rectangle: a stretched picture made every redraw of the list filter the whole card.
    /// </summary>
    public Image NewCard(string name, float height)
    {
        // Needs mContent, so it can be called only once BuildScroll has set it. The height given
        // here is what Place later reads to stack the card.
        var node = Ui.Pin(mContent!, name, Anchor.Top, ContentWidth, height);
        var image = NewImage(node, Theme.Veil);
        image.CornerRadius = 18;
        return image;
    }

    /// <summary>
    /// Also resets x to 0, so a sideways offset must be set after this call. The distance is given
    /// as a positive number downwards.
    /// </summary>
    private static void HangFromTop(Node node, float below)
    {
        node.Rect.SetAnchors(Anchor.Top, Anchor.Top);
        node.Rect.Pivot = Anchor.Top;
        node.Rect.AnchoredPosition = new Vector2(0, -below);
    }

    /// <summary>
    /// Replaces the top anchor that AddText gives with a centred one, keeping the size.
    /// </summary>
    private static void CentreIn(Text text) => text.Node.Rect.Place(Anchor.Centre, text.Node.Rect.SizeDelta, Vector2.Zero);

    private static Text Offset(Text text, float x, float y)
    {
        text.Node.Rect.AnchoredPosition = new Vector2(x, y);
        return text;
    }

    // ---- refreshing ----

    public void Refresh()
    {
        ApplyStaticTexts();
        ApplyTabColors();
        // The lifetime counts, not the number of stored entries, decide which cards appear. With
        // plays but no success the summary is hidden, and the chart card moves up to the top with
        // a notice in it.
        int plays = HistoryStore.LifetimePlayCount(mMode);
        int successes = HistoryStore.LifetimeSuccessCount(mMode);
        mEmptyText?.Node.SetActive(plays <= 0);
        mSummary?.Node.SetActive(successes > 0);
        mChartCard?.Node.SetActive(plays > 0);
        mStats?.Node.SetActive(plays > 0);
        mListCard?.Node.SetActive(plays > 0);
        if (plays <= 0)
        {
            if (mEmptyText != null) mEmptyText.Content = RankingLocale.Get("HistEmpty");
        }
        else
        {
            if (successes > 0) ApplySummary();
            ApplyChart(successes > 0);
            ApplyStats(plays, successes);
            ApplyList();
        }
        // Comes after the filling, since ApplyList changes the height of the list card.
        Layout();
    }

    private void ApplyStaticTexts()
    {
        SetText(mTitleText, RankingLocale.Get("HistTitle"));
        SetText(mBackText, RankingLocale.Get("Back"));
        for (int i = 0; i < 3; i++)
        {
            SetText(mTabTexts[i], RankingLocale.Get(sTabKeys[i]));
            SetText(mPeriodTexts[i], RankingLocale.Get(sPeriodKeys[i]));
            SetText(mStatLabels[i], RankingLocale.Get(sStatKeys[i]));
        }
    }

    private void ApplyTabColors()
    {
        for (int i = 0; i < 3; i++)
        {
            bool tab = i == (int)mMode;
            if (mTabImages[i] != null) mTabImages[i]!.Color = tab ? CardPalette.Ink : Theme.Veil;
            if (mTabTexts[i] != null) mTabTexts[i]!.Color = tab ? CardPalette.Bg : CardPalette.InkSub;
            bool period = i == (int)mPeriod;
            if (mPeriodImages[i] != null) mPeriodImages[i]!.Color = period ? Theme.InkTint : Theme.Veil;
            if (mPeriodTexts[i] != null) mPeriodTexts[i]!.Color = period ? CardPalette.Ink : CardPalette.InkFaint;
        }
    }

    private void ApplySummary()
    {
        int best = BestOf(mMode);
        SetText(mHeroLabel, RankingLocale.Get("HistBestLabel"));
        // The card appears because the history counts a success, but the figure comes from the
        // saved best, so a missing record still needs its own text here.
        if (SaveData.HasRecord(best))
        {
            SetText(mHeroValue, Format("ScoreFmt", ShareCardData.Grouped(best)));
            // The empty text also clears a percentage left from the mode shown before.
            SetText(mSubValue, BaselineTable.IsAvailable
                ? Format("CardPercent", BaselineTable.FormatPercent(BaselineTable.PercentOf(mMode, best)))
                : "");
        }
        else
        {
            SetText(mHeroValue, "-");
            SetText(mSubValue, RankingLocale.Get("NotTaken"));
        }

        if (mTrendValue == null) return;
        if (!HistoryStore.TryWeeklyDelta(mMode, out int delta))
        {
            mTrendValue.Node.SetActive(false);
            return;
        }
        // Needed because an earlier mode without a weekly change may have hidden the text.
        mTrendValue.Node.SetActive(true);
        var (text, colour) = TrendText(delta);
        mTrendValue.Content = text;
        mTrendValue.Color = colour;
    }

    /// <summary>The weekly change as a sentence: within 5 ms is "about the same"; faster is in the accent colour.</summary>
    public static (string Text, Color Colour) TrendText(int deltaMs)
    {
        // A positive change means faster. So 4 and -4 give the flat sentence, 12 gives "faster"
        // with 12, and -12 gives "slower" with 12, the sign being carried by the sentence. Exactly
        // 5 and -5 already count as a change.
        if (Math.Abs(deltaMs) < 5) return (RankingLocale.Get("HistTrendFlat"), CardPalette.InkSub);
        if (deltaMs >= 5) return (Format("HistTrendFaster", deltaMs), CardPalette.Accent);
        return (Format("HistTrendSlower", -deltaMs), CardPalette.InkSub);
    }

    private void ApplyChart(bool hasSuccess)
    {
        // No series is built without a success; the chart is then drawn with null, as it is for a
        // period without data.
        HistorySeries.Series? series = hasSuccess ? HistorySeries.Build(HistoryStore.Days(mMode), PeriodOf(mPeriod)) : null;
        bool shown = hasSuccess && series != null && !series.IsEmpty;
        mChart.Draw(mMode, shown ? series : null);
        mChartNotice?.Node.SetActive(!shown);
        mUpHint?.Node.SetActive(shown);
        if (shown)
        {
            // HasTrendLine is read after Draw, so that the hint goes with the series just handed
            // over.
            SetText(mUpHint, RankingLocale.Get(mChart.HasTrendLine ? "HistUpIsFaster" : "HistUpIsFasterOnly"));
            SetText(mChartTitle, RankingLocale.Get(GrainKey(series!.Grain)));
        }
        else
        {
            // Tells apart a mode with no success yet from one whose successes lie outside the
            // chosen period, where another period may still show something.
            SetText(mChartNotice, RankingLocale.Get(hasSuccess ? "HistNoDataInRange" : "HistNoSuccess"));
            SetText(mChartTitle, RankingLocale.Get("HistChartTitle"));
        }
    }

    private void ApplyStats(int plays, int successes)
    {
        SetText(mStatValues[0], ShareCardData.Grouped(plays));
        SetText(mStatValues[1], SuccessRateText(plays, successes));
        // The streak is asked for without a mode, unlike the two counts above it.
        SetText(mStatValues[2], Format("HistDays", HistoryStore.StreakDays()));
    }

    /// <summary>Successes per play as a whole percentage, rounded half to even; "-" without plays.</summary>
    public static string SuccessRateText(int plays, int successes)
    {
        if (plays <= 0) return "-";
        // The float factor avoids integer division. 1 of 8 is 12.5 and gives 12%, 3 of 8 is 37.5
        // and gives 38%; 199 of 200 is 99.5 and gives 100%, so 100% does not prove that no play
        // failed.
        float rate = successes * 100f / plays;
        return ((int)MathF.Round(rate, MidpointRounding.ToEven)).ToString(CultureInfo.InvariantCulture) + "%";
    }

    private void ApplyList()
    {
        var entries = HistoryStore.RecentEntries(mMode, RecentRowCount);
        for (int i = 0; i < RecentRowCount; i++)
        {
            bool shown = i < entries.Count;
            mRowTimes[i]?.Node.SetActive(shown);
            mRowValues[i]?.Node.SetActive(shown);
            mRowSubs[i]?.Node.SetActive(shown);
            // A hidden row keeps its old texts; they are overwritten before the row is shown
            // again.
            if (!shown) continue;
            var row = RowTexts(entries[i]);
            SetText(mRowTimes[i], row.Time);
            if (mRowValues[i] != null)
            {
                mRowValues[i]!.Content = row.Value;
                mRowValues[i]!.Color = row.ValueColour;
            }
            SetText(mRowSubs[i], row.Sub);
            // Second switch for the note: it was turned on with the row above, and an empty one is
            // turned off again.
            mRowSubs[i]?.Node.SetActive(row.Sub.Length > 0);
        }
        if (mListCard != null)
            mListCard.Node.Rect.SizeDelta = new Vector2(ContentWidth, Math.Max(1, entries.Count) * ListRowHeight + 20);
    }

    /// <summary>What one row of the recent list shows for a play.</summary>
    public static (string Time, string Value, Color ValueColour, string Sub) RowTexts(HistoryEntry entry)
    {
        // A migrated play has timeMs 0, which would otherwise read as a date in 1970.
        string time = entry.timeUnknown
            ? RankingLocale.Get("HistUnknownTime")
            : HistoryStore.LocalTimeOf(entry).ToString("M/d HH:mm", CultureInfo.InvariantCulture);
        string value;
        Color colour;
        switch (entry.result)
        {
            case HistoryResult.FalseStart: value = RankingLocale.Get("HistFalseStart"); colour = CardPalette.InkFaint; break;
            case HistoryResult.Miss: value = RankingLocale.Get("HistMiss"); colour = CardPalette.InkFaint; break;
            default: value = Format("ScoreFmt", ShareCardData.Grouped(entry.score)); colour = entry.best ? CardPalette.Accent : CardPalette.Ink; break;
        }
        // Attempts win over the badge: { 210, 198 } gives "210 / 198" even for a new best, which
        // then shows only in the value's accent colour. Null and empty attempts both fall through
        // to the badge or to an empty note.
        string sub = entry.attempts is { Length: > 0 } attempts
            ? string.Join(" / ", attempts.Select(a => a.ToString(CultureInfo.InvariantCulture)))
            : entry.best ? RankingLocale.Get("NewRecordBadge") : "";
        return (time, value, colour, sub);
    }

    /// <summary>Stacks the visible cards from the top with a gap between them and fits the content to them.</summary>
    private void Layout()
    {
        // Distance from the top of the content, moved on by Place. With a full list the cards take
        // 200 + 410 + 172 + 574 = 1356 px, gaps included, and the content becomes 1380 px high.
        float t = 0;
        Place(mSummary?.Node, ref t);
        Place(mChartCard?.Node, ref t);
        Place(mStats?.Node, ref t);
        Place(mListCard?.Node, ref t);
        Place(mEmptyText?.Node, ref t);
        if (mScroll == null) return;
        FitScrollBottom();
        mScroll.ContentHeight = t + 24;
        mScroll.ScrollToTop();
    }

    /// <summary>
    /// Keeps <see cref="BottomReserve"/> free above the bottom of the canvas. The banner strip already lifts
    /// the whole screen by its own height, so that part of the reserve is not kept a second time.
    /// </summary>
    private void FitScrollBottom()
    {
        if (mScrollNode == null) return;
        // Read again at each layout, so a changed strip height counts from the next refresh. If
        // the strip lifts the screen by 60, 50 of the 110 px are still kept here; from 110 upwards
        // only the safe area remains. Without a UIController the whole reserve is kept.
        float lifted = FindByName<UIController>(nameof(UIController))?.BottomReserve ?? 0f;
        // Repeats the sums of BuildHeader and BuildTabs, 68 + 6 + 56 below TopInset, plus a gap of
        // 8; a change there must be made here as well.
        float top = TopInset + HeaderHeight + 6 + TabsHeight + 8;
        mScrollNode.Rect.Stretch(0, SafeAreaUtil.Bottom + Math.Max(0f, BottomReserve - lifted), 0, top);
    }

    private static void Place(Node? node, ref float t)
    {
        // A hidden card takes neither height nor gap. ActiveSelf looks at the node's own switch,
        // so stacking also works while the screen around it is hidden.
        if (node == null || !node.ActiveSelf) return;
        node.Rect.AnchoredPosition = new Vector2(0, -t);
        t += node.Rect.SizeDelta.Y + SectionGap;
    }

    private static void SetText(Text? text, string content)
    {
        if (text != null) text.Content = content;
    }

    /// <summary>
    /// The localized text is used as a format string, so it must be a valid one with no placeholder
    /// beyond {0}; otherwise string.Format throws.
    /// </summary>
    private static string Format(string key, object arg) => string.Format(CultureInfo.CurrentCulture, RankingLocale.Get(key), arg);

}
