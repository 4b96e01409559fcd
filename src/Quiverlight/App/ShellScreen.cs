using Quiverlight.Engine.Nodes;
using Quiverlight.Engine.UI;

namespace Quiverlight.App;

/// <summary>
/// A screen of the shell: a direct child of the canvas named by its <see cref="Step"/>, over the page
/// background, opened by <see cref="ShellLayer.Show"/>.
/// </summary>
public abstract class ShellScreen : ShellLayer
{
    /// <summary>The step this screen shows.</summary>
    public abstract Step Step { get; }

    public sealed override string LayerName => StepExt.Text(Step);

    /// <summary>The page background, "Background" under the root.</summary>
    protected Image Background { get; private set; } = null!;

    /// <summary>When true the background takes presses (for screens that react to a press beside their controls).</summary>
    protected virtual bool BackgroundTakesPresses => false;

    private protected sealed override void BuildBackdrop(Node root)
        => Background = Ui.Fill(Ui.Stretch(root, "Background"), Theme.Bg, raycast: BackgroundTakesPresses);

    /// <summary>
    /// The usual top of a screen: "Header" with its "BackButton" at the left, and the screen's "Title"
    /// below it. The back button does <paramref name="onBack"/>.
    /// </summary>
    protected (Node Header, Button BackButton, Text Title) Header(string title, string backLabel, Action onBack)
    {
        var root = Root!;
        var header = Ui.At(root, "Header", Anchor.Top, 640, 120, y: -80);
        var back = Ui.Button(Ui.At(header, "BackButton", Anchor.Left, 150, 64, x: 100), backLabel, Theme.CornerButton);
        back.Click += onBack;
        var text = Ui.Label(Ui.At(root, "Title", Anchor.Top, 560, 70, y: -190), title, Theme.TitleText);
        return (header, back, text);
    }
}
