/*
 * Shows the finished match held in VsGameState and leads on to the next screen. Compose builds the
 * nodes and calls Attach once to cache them; each opening then runs OnOpened, which re-enables the
 * buttons, sets the fixed texts and calls refresh for the match's figures. Rematch, change members
 * and title all leave through close, which lets only the first request pass, while share leaves
 * the screen open. Nodes that were not found stay null and are skipped.
 */
using System.Globalization;
using Quiverlight.App;
using Quiverlight.Engine.Graphics;
using Quiverlight.Engine.Nodes;
using Quiverlight.Engine.UI;
using Quiverlight.Share;

namespace Quiverlight.Versus;

/// <summary>
/// The end of a match: the winner, the closest finish and a table of every player's points, fastest and
/// average times and false starts; then a rematch, new players, sharing or the title.
/// </summary>
public sealed partial class VsResultController : ShellScreen
{
    private Text? mWinnerText, mBestDiffText;
    private Text? mHeaderPoints, mHeaderFastest, mHeaderAverage, mHeaderFalseStart;
    /// <summary>
    /// This and the arrays below are indexed by player from 0 and have four slots whatever the
    /// player count; surplus rows are hidden, not removed.
    /// </summary>
    private readonly Node?[] mRows = new Node?[4];
    private readonly Text?[] mRowLabels = new Text?[4];
    private readonly Image?[] mRowSwatches = new Image?[4];
    private readonly Text?[] mRowPoints = new Text?[4];
    private readonly Text?[] mRowFastest = new Text?[4];
    private readonly Text?[] mRowAverage = new Text?[4];
    private readonly Text?[] mRowFalseStart = new Text?[4];
    /// <summary>
    /// In the order of the names in Attach: rematch, change members, share, title. OnOpened relies
    /// on share being 2 and title 3.
    /// </summary>
    private readonly Button?[] mButtons = new Button?[4];
    private Text? mRematchText, mChangeText, mShareText, mTitleText;
    /// <summary>
    /// Set by close and cleared only in OnOpened; meanwhile back, share and any further close do
    /// nothing.
    /// </summary>
    private bool mClosing;
    private Node? mTable;

    public bool IsClosing => mClosing;
    public Text? WinnerText => mWinnerText;
    public Text? BestDiffText => mBestDiffText;
    public Node? Row(int p) => mRows[p];
    public Text? RowPoints(int p) => mRowPoints[p];
    public Text? RowFastest(int p) => mRowFastest[p];
    public Text? RowAverage(int p) => mRowAverage[p];
    public Text? RowFalseStart(int p) => mRowFalseStart[p];
    public Button? ButtonAt(int i) => mButtons[i];

    public override Step Step => Step.VsResult;

    // Back leaves for the title, unless a share preview is open over the screen or a close is under way.
    protected override BackRoute Back => BackRoute.Run(() =>
    {
        if (!SharePreview.AnyOpen && !mClosing) OnClick_title();
    });

    /// <summary>
    /// Caches the nodes by path and adds the click handlers. Running it twice on the same tree
    /// would add each handler twice, and one press of share would then act twice.
    /// </summary>
    private void Attach(Node root)
    {
        mTable = root.Find("Table");
        mWinnerText = TextAt(root, "Winner");
        mBestDiffText = TextAt(root, "BestDiff");
        mHeaderPoints = TextAt(root, "Table/Header/Points");
        mHeaderFastest = TextAt(root, "Table/Header/Fastest");
        mHeaderAverage = TextAt(root, "Table/Header/Average");
        mHeaderFalseStart = TextAt(root, "Table/Header/FalseStart");
        for (int p = 0; p < 4; p++)
        {
            var row = root.Find("Table/Row" + p.ToString(CultureInfo.InvariantCulture));
            mRows[p] = row;
            mRowLabels[p] = TextAt(row, "Label");
            mRowSwatches[p] = row?.Find("Swatch")?.GetComponent<Image>();
            mRowPoints[p] = TextAt(row, "Points");
            mRowFastest[p] = TextAt(row, "Fastest");
            mRowAverage[p] = TextAt(row, "Average");
            mRowFalseStart[p] = TextAt(row, "FalseStart");
        }
        // The two arrays run in parallel, so entries must be added or moved in both.
        string[] names = { "RematchButton", "ChangeMembersButton", "ShareButton", "TitleButton" };
        Action[] clicks = { OnClick_rematch, OnClick_changeMembers, OnClick_share, OnClick_title };
        for (int i = 0; i < 4; i++)
        {
            var node = root.Find(names[i]);
            mButtons[i] = node?.GetComponent<Button>();
            if (mButtons[i] != null) mButtons[i]!.Click += clicks[i];
        }
        mRematchText = TextAt(root, "RematchButton/Text");
        mChangeText = TextAt(root, "ChangeMembersButton/Text");
        mShareText = TextAt(root, "ShareButton/Text");
        mTitleText = TextAt(root, "TitleButton/Text");
    }

    /// <summary>
    /// Gives null when the node, the path or the Text component is missing, so callers need no
    /// checks of their own.
    /// </summary>
    private static Text? TextAt(Node? node, string path) => node?.Find(path)?.GetComponent<Text>();

    /// <summary>A player whose key is Space may still be pressing it as the result comes up: it must not rematch.</summary>
    public override bool SpaceActivates => !mSpaceIsPlayerKey;

    private bool mSpaceIsPlayerKey;

    protected override void OnOpened()
    {
        // The space character converts to key code 32, the form the bindings use. No default set
        // contains it, so this is true only when a player has chosen Space. It is read once per
        // opening.
        mSpaceIsPlayerKey = Array.IndexOf(VsKeyBindings.Get(VsSettings.PlayerCount), ' ') >= 0;
        mClosing = false;
        for (int i = 0; i < 4; i++) if (mButtons[i] != null) mButtons[i]!.Interactable = true;
        // The share preview arrives later; until it can open, its control stays hidden.
        bool share = SharePreview.IsAvailable;
        mButtons[2]?.Node.SetActive(share);
        // Alone, the title control takes the middle of its row.
        if (mButtons[3] != null)
        {
            var rt = mButtons[3]!.Node.Rect;
            // Written on every opening, so the button returns to 119, its x in Compose, if sharing
            // has become available since the last one.
            rt.AnchoredPosition = new System.Numerics.Vector2(share ? 119 : 0, rt.AnchoredPosition.Y);
        }
        // Kept apart from refresh, which returns early without a match: headers and button labels
        // get their texts either way.
        SetTexts();
        refresh();
    }

    private void SetTexts()
    {
        SetText(mHeaderPoints, VsLocale.Get("Points"));
        SetText(mHeaderFastest, VsLocale.Get("Fastest"));
        SetText(mHeaderAverage, VsLocale.Get("Average"));
        SetText(mHeaderFalseStart, VsLocale.Get("FalseStartCount"));
        SetText(mRematchText, VsLocale.Get("Rematch"));
        SetText(mChangeText, VsLocale.Get("ChangeMembers"));
        SetText(mShareText, VsLocale.Get("Share"));
        SetText(mTitleText, VsLocale.Get("ToTitle"));
    }

    /// <summary>
    /// Copies the current match into the headline, the table and the closest-finish line. Without a
    /// match it changes nothing, so earlier contents stay.
    /// </summary>
    public void refresh()
    {
        var match = VsGameState.Match;
        if (match == null) return;
        var inv = CultureInfo.InvariantCulture;
        int winner = match.WinnerIndex;
        if (mWinnerText != null)
        {
            // Player indexes start at 0 and shown numbers at 1, so winner 0 reads "P1 WINS!". An
            // index of -1 means nobody has reached the target, and the line is left empty.
            mWinnerText.Content = winner >= 0 ? string.Format(inv, VsLocale.Get("WinnerFormat"), winner + 1) : "";
            mWinnerText.Color = winner >= 0 ? VsPalette.PlayerStrong(winner) : VsPalette.Text;
        }
        // Only the height follows the player count: two players give 240. The clamp matches the
        // four rows that exist.
        if (mTable != null) mTable.Rect.SizeDelta = new System.Numerics.Vector2(mTable.Rect.SizeDelta.X, TableHeight(Math.Clamp(match.PlayerCount, 0, 4)));
        for (int p = 0; p < 4; p++)
        {
            bool shown = p < match.PlayerCount;
            mRows[p]?.SetActive(shown);
            // Also keeps the calls below in range, since the match holds figures only for its own
            // players.
            if (!shown) continue;
            SetText(mRowLabels[p], "P" + (p + 1).ToString(inv));
            if (mRowSwatches[p] != null) mRowSwatches[p]!.Color = VsPalette.PlayerStrong(p);
            SetText(mRowPoints[p], string.Format(inv, VsLocale.Get("PointFormat"), match.PointsOf(p)));
            // A player without a single record gets the minus sign instead of a time of zero.
            SetText(mRowFastest[p], match.TryFastest(p, out double fastest) ? TimeUtils.getTimeText(VsRoundJudge.ToMs(fastest)) : VsLocale.Get("NoRecord"));
            SetText(mRowAverage[p], match.TryAverage(p, out double average) ? TimeUtils.getTimeText(VsRoundJudge.ToMs(average)) : VsLocale.Get("NoRecord"));
            SetText(mRowFalseStart[p], string.Format(inv, VsLocale.Get("CountFormat"), match.FalseStartsOf(p)));
        }
        if (mBestDiffText != null)
        {
            // Stays hidden when no round had two records to compare. Tied rounds count as well, so
            // a gap of 2 ms can appear here.
            mBestDiffText.Node.SetActive(match.HasBestDiff);
            if (match.HasBestDiff) mBestDiffText.Content = string.Format(inv, VsLocale.Get("BestRoundFormat"), VsRoundJudge.ToMs(match.BestDiffSec));
        }
    }

    /// <summary>
    /// Resets the same match object, so players and win target carry over. The reset sits inside
    /// the action given to close, so a repeated press cannot trigger it again.
    /// </summary>
    public void OnClick_rematch() => close(() =>
    {
        var match = VsGameState.Match;
        if (match != null)
        {
            match.Reset();
            Show(Step.VsGame);
        }
        else
        {
            VsSession.End();
            Show(Step.Title);
        }
    });

    /// <summary>
    /// Does not end the session, unlike the way to the title.
    /// </summary>
    public void OnClick_changeMembers() => close(() => Show(Step.VsSetup));

    public void OnClick_title() => close(() =>
    {
        VsSession.End();
        Show(Step.Title);
    });

    public void OnClick_share()
    {
        // Share does not go through close, so it needs its own check against opening a preview
        // over a screen that is leaving.
        if (mClosing) return;
        var match = VsGameState.Match;
        var card = ShareCardData.ForVs(match);
        if (card == null || match == null || mWinnerText == null) return;
        bool hasFastest = match.TryOverallFastest(out double fastest);
        // Passes the player number from 1. Each time travels with a flag, because 0 stands in when
        // there is no record or no gap.
        string text = ShareText.ForVs(match.WinnerIndex + 1, hasFastest, hasFastest ? VsRoundJudge.ToMs(fastest) : 0,
            match.HasBestDiff, VsRoundJudge.ToMs(match.BestDiffSec));
        SharePreview.Show(mWinnerText, card, text);
    }

    /// <summary>
    /// The one way out of the screen. The flag is set before anything else, so a second request,
    /// from a button or the back key, is dropped together with its action.
    /// </summary>
    private void close(Action after)
    {
        if (mClosing) return;
        mClosing = true;
        // The buttons stay disabled until OnOpened enables them for the next result.
        for (int i = 0; i < 4; i++) if (mButtons[i] != null) mButtons[i]!.Interactable = false;
        VsSession.CloseResultThen(after);
    }

    private static void SetText(Text? t, string s) { if (t != null) t.Content = s; }
}
