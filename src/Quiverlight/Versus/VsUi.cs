using System.Numerics;
using Quiverlight.App;
using Quiverlight.Engine.Nodes;
using Quiverlight.Engine.UI;

namespace Quiverlight.Versus;

/// <summary>Small builders the versus screens share on top of the shell's <see cref="Ui"/>.</summary>
internal static class VsUi
{
    /// <summary>A node whose anchors and pivot are the same point of its parent.</summary>
    public static Node Place(Node parent, string name, Vector2 anchorAndPivot, Vector2 size, Vector2 position)
    {
        var n = parent.CreateChild(name);
        n.Rect.Place(anchorAndPivot, size, position);
        return n;
    }

    /// <summary>A shell button whose label is its direct child "Text", where the versus screens look for it.</summary>
    public static Button Button(Node parent, string name, Vector2 anchor, Vector2 size, Vector2 position, bool primary, int fontSize, bool onCard = false)
    {
        var button = Ui.PillButton(parent, name, "", anchor, size, position, primary, fontSize, onCard);
        var text = button.Node.Find("Face/Text")!;
        text.SetParent(button.Node);
        text.Rect.Stretch(16, 4, 16, 4);
        return button;
    }
}
