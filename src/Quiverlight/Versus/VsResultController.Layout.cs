using System.Globalization;
using System.Numerics;
using Quiverlight.App;
using Quiverlight.Engine.Graphics;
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

    private static float TableHeight(int rows) => 96 + rows * 72;

    /// <summary>Builds the result screen's parts under the canvas and attaches this controller to them.</summary>
    public Node BuildScreen(Node canvas)
    {
        var screen = Ui.Stretch(canvas, StepExt.Text(Step.VsResult));
        Ui.Fill(Ui.Stretch(screen, "Background"), VsPalette.Base);

        Ui.FitLabel(Ui.At(screen, "Winner", new Vector2(0.5f, 1f), new Vector2(580, 110), new Vector2(0, -150)), "", 80, 32, VsPalette.Text, bold: true);
        Ui.FitLabel(Ui.At(screen, "BestDiff", new Vector2(0.5f, 1f), new Vector2(560, 44), new Vector2(0, -232)), "", 30, 16, VsPalette.TextSub, bold: true);

        var table = Ui.Card(screen, "Table", new Vector2(0.5f, 1f), new Vector2(620, TableHeight(4)), Vector2.Zero);
        // Grows downwards from a fixed top as rows are shown.
        table.Rect.Pivot = new Vector2(0.5f, 1f);
        table.Rect.AnchoredPosition = new Vector2(0, -282);
        var header = VsUi.Place(table, "Header", new Vector2(0f, 1f), new Vector2(620, 60), new Vector2(0, -10));
        foreach (var (name, x, width) in sColumns)
            Ui.FitLabel(VsUi.Place(header, name, new Vector2(0f, 0.5f), new Vector2(width, 44), new Vector2(x - width / 2, 0)), "", 24, 12, VsPalette.TextSub, bold: true);
        Ui.Fill(VsUi.Place(table, "Rule", new Vector2(0.5f, 1f), new Vector2(580, 2), new Vector2(0, -74)), VsPalette.Ink.WithAlpha(0.15f));
        for (int p = 0; p < 4; p++)
        {
            var row = VsUi.Place(table, "Row" + p.ToString(CultureInfo.InvariantCulture), new Vector2(0f, 1f), new Vector2(620, 70), new Vector2(0, -84 - p * 72));
            Ui.Fill(VsUi.Place(row, "Swatch", new Vector2(0f, 0.5f), new Vector2(14, 44), new Vector2(26, 0)), VsPalette.PlayerStrong(p), 7);
            Ui.FitLabel(VsUi.Place(row, "Label", new Vector2(0f, 0.5f), new Vector2(80, 50), new Vector2(52, 0)), "", 34, 18, VsPalette.Ink, bold: true, align: TextAnchor.MiddleLeft);
            foreach (var (name, x, width) in sColumns)
                Ui.FitLabel(VsUi.Place(row, name, new Vector2(0f, 0.5f), new Vector2(width, 50), new Vector2(x - width / 2, 0)), "", 30, 14, VsPalette.Ink, bold: name == "Points");
        }

        VsUi.Button(screen, "RematchButton", new Vector2(0.5f, 0f), new Vector2(460, 100), new Vector2(0, 340), primary: true, fontSize: 40);
        VsUi.Button(screen, "ChangeMembersButton", new Vector2(0.5f, 0f), new Vector2(460, 84), new Vector2(0, 226), primary: false, fontSize: 32);
        VsUi.Button(screen, "ShareButton", new Vector2(0.5f, 0f), new Vector2(222, 80), new Vector2(-119, 118), primary: false, fontSize: 28);
        VsUi.Button(screen, "TitleButton", new Vector2(0.5f, 0f), new Vector2(222, 80), new Vector2(119, 118), primary: false, fontSize: 28);

        Attach(screen);
        screen.SetActive(false);
        return screen;
    }
}
