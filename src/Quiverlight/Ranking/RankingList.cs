using Quiverlight.App;
using Quiverlight.Engine.Graphics;
using Quiverlight.Engine.Nodes;
using Quiverlight.Engine.UI;

namespace Quiverlight.Ranking;

/// <summary>
/// The ranking screen's list card: the top 20, a gap, the player's row or the rows around it. Rows come from
/// a pool that only grows: a new board rewrites the rows it needs and hides the rest, so an arriving board
/// creates no widgets and a row whose texts stay the same is not laid out again.
/// </summary>
internal sealed class RankingList
{
    private sealed class Row
    {
        public Node Node = null!;
        public Image Background = null!;
        public Text Rank = null!, Name = null!, Score = null!;
    }

    private readonly Node mCard;
    private readonly List<Row> mPool = new();
    private readonly List<Node> mShown;
    private Row? mGap;
    private int mUsed;

    /// <param name="shown">Filled with the rows on show, in order.</param>
    public RankingList(Node content, List<Node> shown)
    {
        mShown = shown;
        mCard = Ui.Card(RankingWidgets.TopPinned(Ui.At(content, "ListCard", Anchor.Top, RankingController.ContentWidth, 24)));
        // The shape every row copies; kept for whoever looks for the list's template.
        BuildRow("RowTemplate").Node.SetActive(false);
    }

    public Node Card => mCard;

    /// <summary>A list row: a background image on the row and the texts "Rank", "Name", "Score".</summary>
    private Row BuildRow(string name)
    {
        var row = Ui.At(mCard, name, Anchor.Top, RankingController.ContentWidth - 24, RankingController.RowHeight - 4);
        row.Rect.Pivot = new(0.5f, 1);
        return new Row
        {
            Node = row,
            Background = Ui.Fill(row, Color.Clear, 12),
            Rank = Ui.Label(Ui.At(row, "Rank", Anchor.Left, 90, 44, x: 55), "", new TextStyle(26, RankingController.Navy, Bold: true, MinSize: 12)),
            Name = Ui.Label(Ui.At(row, "Name", Anchor.Left, 300, 44, x: 110 + 150), "", new TextStyle(24, Theme.Ink, MinSize: 12, Align: TextAnchor.MiddleLeft)),
            Score = Ui.Label(Ui.At(row, "Score", Anchor.Right, 150, 44, x: -85), "", new TextStyle(24, RankingController.Navy, Bold: true, MinSize: 12, Align: TextAnchor.MiddleRight)),
        };
    }

    /// <summary>Shows the rows of <paramref name="o"/> and <paramref name="neighbors"/>; the card's height follows.</summary>
    public void Show(RankingOverview? o, RankingOverview? neighbors)
    {
        mUsed = 0;
        mShown.Clear();
        if (mGap != null) mGap.Node.SetActive(false);
        if (o == null)
        {
            HideUnused();
            return;
        }
        if (o.entries == null || o.entries.Length == 0)
        {
            HideUnused();
            mCard.SetActive(false);
            return;
        }
        mCard.SetActive(true);
        long shown = 0;
        foreach (var e in o.entries)
        {
            if (e.rank > RankingController.TopListMaxRank) continue;
            AddEntry(e, o);
            shown = Math.Max(shown, e.rank);
        }
        if (o.myRank > 0 && shown < o.myRank)
        {
            long next = o.myRank;
            if (neighbors != null) next = neighbors.entries is { Length: > 0 } ne ? Math.Max(ne[0].rank, shown + 1) : o.myRank;
            if (shown + 1 < next) AddGap();
            if (neighbors?.entries is { Length: > 0 } rows)
            {
                foreach (var e in rows)
                    if (e.rank > shown) AddEntry(e, o);
            }
            else
            {
                AddEntry(new RankingEntry { rank = o.myRank, score = o.myScore, name = RankingLocale.Get("You"), isLocal = true }, o);
            }
        }
        HideUnused();
        for (int i = 0; i < mShown.Count; i++)
            mShown[i].Rect.AnchoredPosition = new(0, -12 - RankingController.RowHeight * i);
        mCard.Rect.SizeDelta = new(RankingController.ContentWidth, 24 + RankingController.RowHeight * mShown.Count);
    }

    private void HideUnused()
    {
        for (int i = mUsed; i < mPool.Count; i++) mPool[i].Node.SetActive(false);
    }

    private Row NextRow()
    {
        if (mUsed == mPool.Count) mPool.Add(BuildRow("Row" + mPool.Count));
        var row = mPool[mUsed++];
        row.Node.SetActive(true);
        mShown.Add(row.Node);
        return row;
    }

    private void AddEntry(RankingEntry e, RankingOverview o)
    {
        var row = NextRow();
        bool mine = e.isLocal || e.rank == o.myRank;
        row.Rank.Content = RankingController.N0(e.rank);
        row.Name.Content = mine ? RankingLocale.Get("You") : e.name;
        row.Score.Content = string.Format(RankingLocale.Get("ScoreFmt"), RankingController.N0(e.score));
        row.Background.Color = mine ? RankingController.Orange.WithAlpha(0.1f) : Color.Clear;
        row.Rank.Color = mine ? RankingController.Orange : RankingController.RankColorOf(e.rank);
        row.Score.Color = mine ? RankingController.Orange : RankingController.Navy;
        row.Name.Bold = mine;
    }

    /// <summary>The "..." between the top list and the player's rows: one row of its own, its dots in the middle.</summary>
    private void AddGap()
    {
        if (mGap == null)
        {
            mGap = BuildRow("Gap");
            mGap.Name.Alignment = TextAnchor.MiddleCenter;
            mGap.Name.Node.Rect.SetAnchors(Anchor.Centre, Anchor.Centre);
            mGap.Name.Node.Rect.AnchoredPosition = System.Numerics.Vector2.Zero;
        }
        mGap.Node.SetActive(true);
        mGap.Name.Content = RankingLocale.Get("GapText");
        mShown.Add(mGap.Node);
    }
}
