/*
 * Builds the result screen's node tree: two headline labels, a table card with a header and four
 * player rows, and four buttons. Labels start empty, and Attach, in the other half of the class,
 * finds the nodes by the exact names given here, so a rename must be made in both places. Texts,
 * row visibility and the table's final height are set later, when the screen opens.
 */
using System.Globalization;
using System.Numerics;
using Quiverlight.App;
using Quiverlight.Engine.Nodes;
using Quiverlight.Engine.UI;

namespace Quiverlight.Versus;

public sealed partial class VsResultController
{
    // Column centres and widths of the table, in units from its left edge.
    private static readonly (string Name, float X, float Width)[] sColumns =
    {
        ("Points", 180, 90), ("Fastest", 305, 150), ("Average", 460, 150), ("FalseStart", 577, 82),
    };

    private static readonly TextStyle sHeader = new(24, VsPalette.TextSub, Bold: true, MinSize: 12);
    private static readonly TextStyle sCell = new(30, VsPalette.Ink, MinSize: 14);

    /// <summary>
    /// 96 units cover the header and margins, and each row adds 72: two rows give 240, four give
    /// 384. The last row always ends 14 units above the bottom edge.
    /// </summary>
    private static float TableHeight(int rows) => 96 + rows * 72;

    /// <summary>Builds the result screen's parts and finds them again by name.</summary>
    protected override void Compose(Node root)
    {
        Ui.Label(Ui.At(root, "Winner", Anchor.Top, 580, 110, y: -150), "", new TextStyle(80, VsPalette.Text, Bold: true, MinSize: 32));
        Ui.Label(Ui.At(root, "BestDiff", Anchor.Top, 560, 44, y: -232), "", new TextStyle(30, VsPalette.TextSub, Bold: true, MinSize: 16));

        // Grows downwards from a fixed top as rows are shown.
        var table = Ui.Card(Ui.Pin(root, "Table", Anchor.Top, 620, TableHeight(4), y: -282));
        var header = Ui.Pin(table, "Header", Anchor.TopLeft, 620, 60, y: -10);
        foreach (var (name, x, width) in sColumns)
            Ui.Label(Ui.At(header, name, Anchor.Left, width, 44, x), "", sHeader);
        Ui.Fill(Ui.At(table, "Rule", Anchor.Top, 580, 2, y: -74), VsPalette.Ink.WithAlpha(0.15f));
        for (int p = 0; p < 4; p++)
        {
            // Rows are 70 high at a pitch of 72, so row 0 starts at -84 and row 3 at -300; a new
            // pitch must also go into TableHeight.
            var row = Ui.Pin(table, "Row" + p.ToString(CultureInfo.InvariantCulture), Anchor.TopLeft, 620, 70, y: -84 - p * 72);
            Ui.Fill(Ui.At(row, "Swatch", Anchor.Left, 14, 44, 33), VsPalette.PlayerStrong(p), 7);
            Ui.Label(Ui.Pin(row, "Label", Anchor.Left, 80, 50, 52), "", new TextStyle(34, VsPalette.Ink, Bold: true, MinSize: 18, Align: TextAnchor.MiddleLeft));
            // Cells reuse the header's column centres and names, which keeps them aligned and
            // gives paths such as Table/Row0/Points.
            foreach (var (name, x, width) in sColumns)
                Ui.Label(Ui.At(row, name, Anchor.Left, width, 50, x), "", name == "Points" ? sCell with { Bold = true } : sCell);
        }

        VsUi.Button(Ui.At(root, "RematchButton", Anchor.Bottom, 460, 100, y: 340), Theme.PrimaryButton.Sized(40));
        VsUi.Button(Ui.At(root, "ChangeMembersButton", Anchor.Bottom, 460, 84, y: 226), Theme.SecondaryButton.Sized(32));
        // With the title button it spans 460 units, the width of the rematch button, with a gap of
        // 16 between them.
        VsUi.Button(Ui.At(root, "ShareButton", Anchor.Bottom, 222, 80, -119, 118), Theme.SecondaryButton.Sized(28));
        VsUi.Button(Ui.At(root, "TitleButton", Anchor.Bottom, 222, 80, 119, 118), Theme.SecondaryButton.Sized(28));

        // Must stay last: a node created after this call would not be found, and its field would
        // stay null without an error.
        Attach(root);
    }
}
