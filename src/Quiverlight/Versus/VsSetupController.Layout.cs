/*
 * Lays out the setup screen: header, two option rows, zone preview, key list, notes and start
 * button. The parts get fixed names and mostly empty texts; Attach, called at the end of Compose,
 * finds them by those names and wires the clicks. Renaming a node here without changing its path
 * there leaves that reference null, and the part then stays blank or dead with no error. Colours
 * that depend on the choices are set later by refresh.
 */
using System.Globalization;
using Quiverlight.App;
using Quiverlight.Engine.Graphics;
using Quiverlight.Engine.Nodes;
using Quiverlight.Engine.UI;

namespace Quiverlight.Versus;

public sealed partial class VsSetupController
{
    private static readonly TextStyle sLabel = Theme.Body.Sized(28, 16).Colored(VsPalette.TextSub) with { Bold = true };
    /// <summary>
    /// Starting colours only for options and keys: refresh recolours these texts to show selection,
    /// availability or a key being awaited.
    /// </summary>
    private static readonly TextStyle sOption = new(32, VsPalette.Text, Bold: true, MinSize: 16);
    private static readonly TextStyle sKey = new(28, VsPalette.Ink, Bold: true, MinSize: 16);

    /// <summary>Builds the setup screen's parts and finds them again by name; texts are set when it opens.</summary>
    protected override void Compose(Node root)
    {
        var header = Ui.At(root, "Header", Anchor.Top, 640, 120, y: -80);
        VsUi.Button(Ui.At(header, "BackButton", Anchor.Left, 150, 64, x: 100), Theme.CornerButton);
        Ui.Label(Ui.At(header, "Title", Anchor.Bottom, 560, 64, y: -60), "", Theme.TitleText.Sized(44, 24));

        Ui.Label(Ui.At(root, "PlayersLabel", Anchor.Top, 560, 40, y: -282), "", sLabel);
        OptionRow(root, "PlayersOptions", -336);
        Ui.Label(Ui.At(root, "WinLabel", Anchor.Top, 560, 40, y: -402), "", sLabel);
        OptionRow(root, "WinOptions", -456);

        // A small picture of the game screen with each player's zone.
        var preview = Ui.At(root, "Preview", Anchor.Top, 190, 300, -180, -676);
        Ui.Fill(preview, Color.White.WithAlpha(0.6f), 18);
        // Stretched over the whole preview for now; refresh gives each zone its own anchors and
        // hides those beyond the player count.
        for (int k = 0; k < 4; k++) Ui.Fill(Ui.Stretch(preview, "Zone" + k.ToString(CultureInfo.InvariantCulture)), VsPalette.Player(k), 10);

        var keys = Ui.At(root, "Keys", Anchor.Top, 330, 300, 95, -676);
        Ui.Label(Ui.At(keys, "Label", Anchor.Top, 330, 36, y: -18), "", sLabel.Sized(26, 16));
        // Four rows of 50 with gaps of 8 take 224 of the panel's 300, leaving room for the label
        // and the hint.
        var rows = Ui.Column(keys, Anchor.Top, spacing: 8, y: -41);
        for (int k = 0; k < 4; k++)
        {
            // One row per possible player. The row node holds both the button and its fill, so
            // refresh can recolour the row through its Image component.
            var row = rows.Item("Key" + k.ToString(CultureInfo.InvariantCulture), 300, 50);
            var button = row.AddComponent<Button>();
            button.TargetGraphic = Ui.Fill(row, VsPalette.Player(k), 14, raycast: true);
            Ui.Label(Ui.Stretch(row, "Text", Insets.Symmetric(14, 2)), "", sKey);
        }
        Ui.Label(Ui.At(keys, "Hint", Anchor.Bottom, 330, 40, y: 8), "", Theme.Caption.Sized(22, 13).Colored(VsPalette.TextSub).NoWrap);

        Ui.Label(Ui.At(root, "Placement", Anchor.Top, 580, 48, y: -862), "", new TextStyle(26, VsPalette.Text, Bold: true, MinSize: 14, Wrap: false));
        Ui.Label(Ui.At(root, "RuleDesc", Anchor.Top, 580, 72, y: -928), "", new TextStyle(24, VsPalette.TextSub, MinSize: 13, Wrap: false));
        Ui.Label(Ui.At(root, "MouseNote", Anchor.Top, 580, 36, y: -986), "", new TextStyle(20, VsPalette.TextSub, MinSize: 12, Wrap: false));

        VsUi.Button(Ui.At(root, "StartButton", Anchor.Bottom, 460, 100, y: 80), Theme.PrimaryButton.Sized(42));

        // Must stay last, as it looks up the nodes made above.
        Attach(root);
    }

    /// <summary>
    /// Makes one row of three choices named Option0 to Option2; the number is the index handed to
    /// the click handler.
    /// </summary>
    private static void OptionRow(Node root, string name, float y)
    {
        var row = Ui.At(root, name, Anchor.Top, 560, 72, y: y);
        for (int i = 0; i < 3; i++)
        {
            // Offsets are -186, 0 and 186. With a width of 172 that leaves gaps of 14, and the
            // three span 544 of the row's 560.
            var option = Ui.At(row, "Option" + i.ToString(CultureInfo.InvariantCulture), Anchor.Centre, 172, 68, (i - 1) * 186);
            var button = option.AddComponent<Button>();
            button.TargetGraphic = Ui.Fill(option, Color.White.WithAlpha(0.5f), 18, raycast: true);
            // The option's colours say whether it can be chosen; the button adds no tint of its own.
            button.DisabledTint = Color.White;
            Ui.Label(Ui.Stretch(option, "Text", Insets.Symmetric(10, 4)), "", sOption);
        }
    }
}
