using System.Numerics;
using Quiverlight.Engine.Graphics;
using Quiverlight.Engine.Nodes;
using Quiverlight.Engine.UI;

namespace Quiverlight.App;

/// <summary>Builders for the shell's widgets, so every screen shares one look.</summary>
public static class Ui
{
    public static Node Stretch(Node parent, string name, float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        var n = parent.CreateChild(name);
        n.Rect.Stretch(left, bottom, right, top);
        return n;
    }

    /// <summary>A node anchored at one point of its parent; <paramref name="position"/> places its centre relative to that point.</summary>
    public static Node At(Node parent, string name, Vector2 anchor, Vector2 size, Vector2 position)
    {
        var n = parent.CreateChild(name);
        n.Rect.SetAnchors(anchor, anchor);
        n.Rect.Pivot = new Vector2(0.5f, 0.5f);
        n.Rect.SizeDelta = size;
        n.Rect.AnchoredPosition = position;
        return n;
    }

    public static Image Fill(Node node, Color color, float radius = 0, bool raycast = false)
    {
        var img = node.AddComponent<Image>();
        img.Color = color;
        img.CornerRadius = radius;
        img.RaycastTarget = raycast;
        return img;
    }

    public static Text Label(Node node, string content, int size, Color color, bool bold = false, TextAnchor align = TextAnchor.MiddleCenter)
    {
        var t = node.AddComponent<Text>();
        t.Content = content;
        t.FontSize = size;
        t.Color = color;
        t.Bold = bold;
        t.Alignment = align;
        return t;
    }

    /// <summary>A text that shrinks to fit its box, never below <paramref name="min"/>.</summary>
    public static Text FitLabel(Node node, string content, int max, int min, Color color, bool bold = false, TextAnchor align = TextAnchor.MiddleCenter)
    {
        var t = Label(node, content, max, color, bold, align);
        t.BestFit = true;
        t.MaxSize = max;
        t.MinSize = min;
        return t;
    }

    /// <summary>
    /// A white card with a soft shadow below it. The node holds the shadow and the face as its first two
    /// children; content added afterwards draws on the face.
    /// </summary>
    public static Node Card(Node parent, string name, Vector2 anchor, Vector2 size, Vector2 position, float radius = Theme.CardRadius, bool raycast = false)
    {
        var card = At(parent, name, anchor, size, position);
        var shadow = Stretch(card, "Shadow");
        shadow.Rect.AnchoredPosition = new Vector2(0, -6);
        Fill(shadow, Theme.Shadow, radius);
        Fill(Stretch(card, "Face"), Theme.Card, radius, raycast);
        return card;
    }

    /// <summary>The face image of a card or a button built here.</summary>
    public static Image Face(Node cardOrButton) => cardOrButton.Find("Face")!.GetComponent<Image>()!;

    /// <summary>
    /// A rounded button with a centred label under "Face/Text". <paramref name="primary"/> buttons are
    /// filled with the accent colour; the others are white with ink text, or page-coloured <paramref name="onCard"/>.
    /// </summary>
    public static Button PillButton(Node parent, string name, string label, Vector2 anchor, Vector2 size, Vector2 position, bool primary, int fontSize = 34, bool onCard = false)
    {
        var n = At(parent, name, anchor, size, position);
        var shadow = Stretch(n, "Shadow");
        shadow.Rect.AnchoredPosition = new Vector2(0, -5);
        // On a white card a secondary button takes the page colour, so it still reads as a button.
        Fill(shadow, primary ? new Color(0.55f, 0.2f, 0.05f, 0.30f) : onCard ? Color.Clear : Theme.Shadow, Theme.ButtonRadius);
        var img = Fill(Stretch(n, "Face"), primary ? Theme.Accent : onCard ? Theme.Bg : Theme.Card, Theme.ButtonRadius, raycast: true);
        var button = n.AddComponent<Button>();
        button.TargetGraphic = img;
        FitLabel(Stretch(img.Node, "Text", 16, 4, 16, 4), label, fontSize, 16, primary ? Theme.OnAccent : Theme.Ink, bold: true);
        return button;
    }

    /// <summary>A button without visual feedback, for backgrounds and scrims.</summary>
    public static Button TapArea(Node node)
    {
        var b = node.AddComponent<Button>();
        b.PressedScale = 1f;
        b.PressedTint = Color.White;
        return b;
    }

    /// <summary>A full-screen image that takes every press, so nothing under it reacts.</summary>
    public static Image Blocker(Node node, Color color)
    {
        var img = Fill(node, color, 0, raycast: true);
        return img;
    }
}
