/*
 * Checks where StackLayout puts its items, using exact coordinates inside a 400 × 300 parent. Each
 * test takes a fresh parent from Parent(), adds items through a stack and reads their rectangles
 * with R, where Y is the bottom edge and grows upwards. The two theories take an anchor name with
 * a flat array of expected positions, and AnchorByName turns the name into the anchor vector. The
 * other tests cover offsets, extra gaps, hidden items and which nodes a stack accepts.
 */
using System.Numerics;
using Quiverlight.Engine.Graphics;
using Quiverlight.Engine.Nodes;
using Quiverlight.Engine.UI;

namespace Quiverlight.Tests.Engine;

public class StackLayoutTests
{
    // The parent is 400 × 300 with its lower left corner at the canvas origin, so rectangles read directly.
    private static (EngineFixture F, Node Parent) Parent()
    {
        var f = new EngineFixture();
        // Box takes the centre, so (200, 150) with size 400 × 300 spans 0..400 across and 0..300
        // up.
        return (f, f.Box(f.Root, "Parent", 200, 150, 400, 300));
    }

    private static Rect R(Node n) => n.Rect.LocalRect;

    /// <summary>
    /// Worked for "Centre": the heights and gaps add up to 40 + 10 + 20 + 10 + 30 = 110, so the
    /// column runs from 205 down to 95 and the bottoms are 165, 135 and 95. Across, each item is
    /// centred by itself: (400 - 100) / 2 = 150 for the first.
    /// </summary>
    public static TheoryData<string, float[]> ColumnCases() => new()
    {
        // anchor, then per item (left, bottom) of items 100×40, 60×20, 80×30 with spacing 10
        { "Top", new float[] { 150, 260, 170, 230, 160, 190 } },
        { "Centre", new float[] { 150, 165, 170, 135, 160, 95 } },
        { "Bottom", new float[] { 150, 70, 170, 40, 160, 0 } },
        { "TopLeft", new float[] { 0, 260, 0, 230, 0, 190 } },
        { "TopRight", new float[] { 300, 260, 340, 230, 320, 190 } },
    };

    [Theory]
    [MemberData(nameof(ColumnCases))]
    public void A_column_runs_down_from_its_anchor_and_aligns_items_across_the_same_way(string anchor, float[] expected)
    {
        var (_, parent) = Parent();
        var stack = new StackLayout(parent, StackAxis.Vertical, AnchorByName(anchor), spacing: 10);
        var items = new[] { stack.Item("A", 100, 40), stack.Item("B", 60, 20), stack.Item("C", 80, 30) };
        for (int i = 0; i < items.Length; i++)
        {
            // The expected array is flat, so item i has its left at index 2i and its bottom at 2i
            // + 1.
            Assert.Equal(expected[2 * i], R(items[i]).X, 3);
            Assert.Equal(expected[2 * i + 1], R(items[i]).Y, 3);
        }
        // Alignment moves an item but must not stretch it to the width of its neighbours.
        Assert.Equal(new Vector2(60, 20), R(items[1]).Size());
    }

    /// <summary>
    /// Worked for "Centre": the row is 100 + 10 + 60 = 170 wide, so it starts at (400 - 170) / 2 =
    /// 115 and the second item at 115 + 100 + 10 = 225.
    /// </summary>
    public static TheoryData<string, float[]> RowCases() => new()
    {
        // anchor, then per item (left, bottom) of items 100×40, 60×20 with spacing 10
        { "Left", new float[] { 0, 130, 110, 140 } },
        { "Centre", new float[] { 115, 130, 225, 140 } },
        { "Right", new float[] { 230, 130, 340, 140 } },
        { "Bottom", new float[] { 115, 0, 225, 0 } },
        { "TopRight", new float[] { 230, 260, 340, 280 } },
    };

    [Theory]
    [MemberData(nameof(RowCases))]
    public void A_row_runs_right_from_its_anchor_and_aligns_items_across_the_same_way(string anchor, float[] expected)
    {
        var (_, parent) = Parent();
        var stack = new StackLayout(parent, StackAxis.Horizontal, AnchorByName(anchor), spacing: 10);
        var items = new[] { stack.Item("A", 100, 40), stack.Item("B", 60, 20) };
        for (int i = 0; i < items.Length; i++)
        {
            Assert.Equal(expected[2 * i], R(items[i]).X, 3);
            Assert.Equal(expected[2 * i + 1], R(items[i]).Y, 3);
        }
    }

    [Fact]
    public void An_offset_moves_the_whole_line_and_a_space_widens_one_gap()
    {
        var (_, parent) = Parent();
        var stack = new StackLayout(parent, StackAxis.Vertical, Anchor.Top, spacing: 10, offset: new Vector2(5, -20));
        var a = stack.Item("A", 100, 40);
        stack.Space(25);
        var b = stack.Item("B", 100, 40);
        // Without the offset the item would be at (150, 260), and (5, -20) moves it to (155, 240).
        Assert.Equal((155f, 240f), (R(a).X, R(a).Y));
        // 240 - 10 spacing - 25 space - 40 height
        Assert.Equal((155f, 165f), (R(b).X, R(b).Y));
    }

    [Fact]
    public void A_hidden_item_gives_up_its_room_on_relayout_and_takes_it_back_when_shown()
    {
        var (_, parent) = Parent();
        var row = new StackLayout(parent, StackAxis.Horizontal, Anchor.Centre, spacing: 20);
        var share = row.Item("Share", 100, 40);
        var title = row.Item("Title", 100, 40);
        // The row is 100 + 20 + 100 = 220 wide and starts at 90, which puts Title at 90 + 100 + 20
        // = 210.
        Assert.Equal(210f, R(title).X);

        share.SetActive(false);
        // With Share hidden, its width and its gap both drop out, so Title is centred alone at
        // (400 - 100) / 2 = 150.
        row.Relayout();
        Assert.Equal(150f, R(title).X);

        share.SetActive(true);
        row.Relayout();
        Assert.Equal((90f, 210f), (R(share).X, R(title).X));
    }

    [Fact]
    public void Items_stay_children_of_the_parent_so_paths_do_not_change()
    {
        var (_, parent) = Parent();
        var stack = new StackLayout(parent, StackAxis.Vertical, Anchor.Top, spacing: 0);
        var existing = parent.CreateChild("Existing");
        existing.Rect.SizeDelta = new Vector2(50, 50);
        stack.Add(existing);
        stack.Item("Made", 10, 10);
        Assert.Same(existing, parent.Find("Existing"));
        Assert.NotNull(parent.Find("Made"));
        Assert.Equal(new[] { "Existing", "Made" }, stack.Nodes.Select(n => n.Name));

        var stranger = parent.CreateChild("Other").CreateChild("Grandchild");
        // A stack accepts only direct children of its parent, and a deeper descendant is refused
        // with an ArgumentException.
        Assert.Throws<ArgumentException>(() => stack.Add(stranger));
    }

    [Theory]
    [InlineData("TopLeft", 0f, 1f)]
    [InlineData("Top", 0.5f, 1f)]
    [InlineData("TopRight", 1f, 1f)]
    [InlineData("Left", 0f, 0.5f)]
    [InlineData("Centre", 0.5f, 0.5f)]
    [InlineData("Right", 1f, 0.5f)]
    [InlineData("BottomLeft", 0f, 0f)]
    [InlineData("Bottom", 0.5f, 0f)]
    [InlineData("BottomRight", 1f, 0f)]
    public void Named_anchors_are_the_points_of_the_parent_they_name(string name, float x, float y)
        => Assert.Equal(new Vector2(x, y), AnchorByName(name));

    /// <summary>
    /// Looks the anchor up by reflection because inline test data must be compile-time constants,
    /// which a Vector2 cannot be. The name must match a public static field of Anchor exactly,
    /// including case. An unknown name fails the test with a null reference.
    /// </summary>
    private static Vector2 AnchorByName(string name)
        => (Vector2)typeof(Anchor).GetField(name)!.GetValue(null)!;
}

internal static class RectSize
{
    public static Vector2 Size(this Rect r) => new(r.Width, r.Height);
}
