using System.Numerics;
using Quiverlight.Engine.Nodes;

namespace Quiverlight.Engine.UI;

/// <summary>
/// Places nodes of one parent in a line, one after another with a fixed spacing, from a point of the
/// parent. The anchor says where the line sits and how it aligns: a vertical stack at <see cref="Anchor.Top"/>
/// runs down from the top edge, at <see cref="Anchor.Centre"/> it is centred on the point, at
/// <see cref="Anchor.Bottom"/> it ends there; across the line items align the same way (left edges at
/// x = 0, centres at 0.5, right edges at 1). The items stay children of the parent, so their paths do not
/// change. Inactive items take no room when <see cref="Relayout"/> runs.
/// </summary>
public sealed class StackLayout
{
    private readonly List<(Node? Node, float Gap)> mItems = new();

    public StackLayout(Node parent, StackAxis axis, Vector2 anchor, float spacing, Vector2 offset = default)
    {
        Parent = parent;
        Axis = axis;
        Anchor = anchor;
        Spacing = spacing;
        Offset = offset;
    }

    public Node Parent { get; }
    public StackAxis Axis { get; }
    public Vector2 Anchor { get; }
    public float Spacing { get; }
    public Vector2 Offset { get; }

    /// <summary>The nodes placed by this stack, in order.</summary>
    public IEnumerable<Node> Nodes
    {
        get
        {
            foreach (var (node, _) in mItems)
                if (node != null) yield return node;
        }
    }

    /// <summary>A new child of the parent, <paramref name="width"/> × <paramref name="height"/>, placed next in line.</summary>
    public Node Item(string name, float width, float height)
    {
        var n = Parent.CreateChild(name);
        n.Rect.SizeDelta = new Vector2(width, height);
        return Add(n);
    }

    /// <summary>Places an existing child of the parent next in line; its size is kept.</summary>
    public Node Add(Node node)
    {
        if (node.Parent != Parent) throw new ArgumentException($"{node.Name} is not a child of {Parent.Name}", nameof(node));
        mItems.Add((node, 0));
        Relayout();
        return node;
    }

    /// <summary>Extra room (negative to pull closer) between the previous item and the next.</summary>
    public StackLayout Space(float size)
    {
        mItems.Add((null, size));
        return this;
    }

    /// <summary>Places the active items again, after one was shown, hidden or resized.</summary>
    public void Relayout()
    {
        bool vertical = Axis == StackAxis.Vertical;
        float total = 0;
        int count = 0;
        foreach (var (node, gap) in mItems)
        {
            if (node == null) { total += gap; continue; }
            if (!node.ActiveSelf) continue;
            if (count++ > 0) total += Spacing;
            total += vertical ? node.Rect.SizeDelta.Y : node.Rect.SizeDelta.X;
        }

        // Distance from the anchor point to the line's start: top edge for a column, left edge for a row.
        float cursor = vertical ? (1f - Anchor.Y) * total : -Anchor.X * total;
        bool first = true;
        foreach (var (node, gap) in mItems)
        {
            if (node == null) { cursor += vertical ? -gap : gap; continue; }
            if (!node.ActiveSelf) continue;
            if (!first) cursor += vertical ? -Spacing : Spacing;
            first = false;
            var size = node.Rect.SizeDelta;
            Vector2 centre = vertical
                ? new Vector2((0.5f - Anchor.X) * size.X, cursor - size.Y / 2f)
                : new Vector2(cursor + size.X / 2f, (0.5f - Anchor.Y) * size.Y);
            node.Rect.SetAnchors(Anchor, Anchor);
            node.Rect.Pivot = new Vector2(0.5f, 0.5f);
            node.Rect.AnchoredPosition = Offset + centre;
            cursor += vertical ? -size.Y : size.X;
        }
    }
}
