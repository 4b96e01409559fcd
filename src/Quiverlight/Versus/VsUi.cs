using Quiverlight.App;
using Quiverlight.Engine.Nodes;
using Quiverlight.Engine.UI;

namespace Quiverlight.Versus;

/// <summary>Small builders the versus screens share on top of the shell's <see cref="Ui"/>.</summary>
internal static class VsUi
{
    /// <summary>A shell button on <paramref name="node"/> whose label is its direct child "Text", where the versus screens look for it; the text is set later.</summary>
    public static Button Button(Node node, ButtonStyle style)
    {
        var button = Ui.Button(node, "", style);
        var text = node.Find("Face/Text")!;
        text.SetParent(node);
        text.Rect.Stretch(16, 4, 16, 4);
        return button;
    }
}
