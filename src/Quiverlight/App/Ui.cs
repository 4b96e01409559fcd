using System.Numerics;
using Quiverlight.Engine.Graphics;
using Quiverlight.Engine.Nodes;
using Quiverlight.Engine.UI;

namespace Quiverlight.App;

/// <summary>
/// Builders for the shell's widgets, so every screen shares one look. Placing (<see cref="At"/>,
/// <see cref="Stretch(Node, string, Insets)"/>, <see cref="Column"/>, <see cref="Row"/>) makes nodes;
/// dressing (<see cref="Fill"/>, <see cref="Label"/>, <see cref="Card"/>, <see cref="Button"/>) adds the look to a placed node.
/// </summary>
public static class Ui
{
    public static Node Stretch(Node parent, string name, Insets insets = default)
    {
        var n = parent.CreateChild(name);
        n.Rect.Stretch(insets.Left, insets.Bottom, insets.Right, insets.Top);
        return n;
    }

    /// <summary>A node anchored at one point of its parent; (<paramref name="x"/>, <paramref name="y"/>) places its centre relative to that point.</summary>
    public static Node At(Node parent, string name, Vector2 anchor, float width, float height, float x = 0, float y = 0)
    {
        var n = parent.CreateChild(name);
        n.Rect.SetAnchors(anchor, anchor);
        n.Rect.Pivot = new Vector2(0.5f, 0.5f);
        n.Rect.SizeDelta = new Vector2(width, height);
        n.Rect.AnchoredPosition = new Vector2(x, y);
        return n;
    }

    /// <summary>
    /// A node whose own <paramref name="anchor"/> point sits on the same point of its parent, moved by
    /// (<paramref name="x"/>, <paramref name="y"/>): with <see cref="Anchor.Top"/> and y = -20 its top edge is 20 below the parent's.
    /// </summary>
    public static Node Pin(Node parent, string name, Vector2 anchor, float width, float height, float x = 0, float y = 0)
    {
        var n = parent.CreateChild(name);
        n.Rect.Place(anchor, new Vector2(width, height), new Vector2(x, y));
        return n;
    }

    /// <summary>Items of <paramref name="parent"/> top to bottom from a point of it; see <see cref="StackLayout"/>.</summary>
    public static StackLayout Column(Node parent, Vector2 anchor, float spacing, float x = 0, float y = 0)
        => new(parent, StackAxis.Vertical, anchor, spacing, new Vector2(x, y));

    /// <summary>Items of <paramref name="parent"/> left to right from a point of it; see <see cref="StackLayout"/>.</summary>
    public static StackLayout Row(Node parent, Vector2 anchor, float spacing, float x = 0, float y = 0)
        => new(parent, StackAxis.Horizontal, anchor, spacing, new Vector2(x, y));

    public static Image Fill(Node node, Color color, float radius = 0, bool raycast = false)
    {
        var img = node.AddComponent<Image>();
        img.Color = color;
        img.CornerRadius = radius;
        img.RaycastTarget = raycast;
        return img;
    }

    /// <summary>A text in one of the <see cref="Theme"/> styles.</summary>
    public static Text Label(Node node, string content, TextStyle style)
    {
        var t = node.AddComponent<Text>();
        t.Content = content;
        t.FontSize = style.Size;
        t.Color = style.Color;
        t.Bold = style.Bold;
        t.Alignment = style.Align;
        t.HorizontalOverflow = style.Wrap ? HorizontalOverflow.Wrap : HorizontalOverflow.Overflow;
        if (style.MinSize > 0)
        {
            t.BestFit = true;
            t.MaxSize = style.Size;
            t.MinSize = style.MinSize;
        }
        return t;
    }

    /// <summary>
    /// A white card with a soft shadow below it. The node holds the shadow and the face as its first two
    /// children; content added afterwards draws on the face.
    /// </summary>
    public static Node Card(Node node, float radius = Theme.CardRadius, bool raycast = false)
    {
        var shadow = Stretch(node, "Shadow");
        shadow.Rect.AnchoredPosition = new Vector2(0, -6);
        var shade = Fill(shadow, Theme.Shadow, radius);
        shade.CoveredBy = Fill(Stretch(node, "Face"), Theme.Card, radius, raycast);
        return node;
    }

    /// <summary>The face image of a card or a button built here.</summary>
    public static Image Face(Node cardOrButton) => cardOrButton.Find("Face")!.GetComponent<Image>()!;

    /// <summary>Makes a whole card pressable, its face showing the press.</summary>
    public static Button CardButton(Node card)
    {
        var button = card.AddComponent<Button>();
        button.TargetGraphic = Face(card);
        return button;
    }

    /// <summary>A rounded button with a centred label under "Face/Text".</summary>
    public static Button Button(Node node, string label, ButtonStyle style)
    {
        var shadow = Stretch(node, "Shadow");
        shadow.Rect.AnchoredPosition = new Vector2(0, -5);
        var shade = Fill(shadow, style.Shadow, Theme.ButtonRadius);
        var img = Fill(Stretch(node, "Face"), style.Face, Theme.ButtonRadius, raycast: true);
        shade.CoveredBy = img;
        var button = node.AddComponent<Button>();
        button.TargetGraphic = img;
        // The accent button is the screen's or dialog's main action: the keyboard starts there.
        button.PreferredFocus = style.Face == Theme.Accent;
        Label(Stretch(img.Node, "Text", Insets.Symmetric(16, 4)), label, style.Label);
        return button;
    }

    /// <summary>A button without visual feedback, for backgrounds and scrims.</summary>
    public static Button TapArea(Node node)
    {
        var b = node.AddComponent<Button>();
        b.PressedScale = 1f;
        b.PressedTint = Color.White;
        // A background is pressed, never tabbed to.
        b.Focusable = false;
        return b;
    }

    /// <summary>
    /// A full-screen image that takes every press, so nothing under it reacts. The screen under it stays
    /// still while it shows, so that and the image itself are kept as one picture.
    /// </summary>
    public static Image Blocker(Node node, Color color)
    {
        var image = Fill(node, color, 0, raycast: true);
        node.AddComponent<Backdrop>();
        return image;
    }
}
