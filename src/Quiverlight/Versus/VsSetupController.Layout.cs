using System.Globalization;
using System.Numerics;
using Quiverlight.App;
using Quiverlight.Engine.Graphics;
using Quiverlight.Engine.Nodes;
using Quiverlight.Engine.UI;

namespace Quiverlight.Versus;

public sealed partial class VsSetupController
{
    /// <summary>Builds the setup screen's parts under the canvas and attaches this controller to them; texts are set when it opens.</summary>
    public Node BuildScreen(Node canvas)
    {
        var screen = Ui.Stretch(canvas, StepExt.Text(Step.VsSetup));
        Ui.Fill(Ui.Stretch(screen, "Background"), VsPalette.Base);

        var header = Ui.At(screen, "Header", new Vector2(0.5f, 1f), new Vector2(640, 120), new Vector2(0, -80));
        VsUi.Button(header, "BackButton", new Vector2(0f, 0.5f), new Vector2(150, 64), new Vector2(100, 0), primary: false, fontSize: 26);
        Ui.FitLabel(Ui.At(header, "Title", new Vector2(0.5f, 0f), new Vector2(560, 64), new Vector2(0, -60)), "", 44, 24, VsPalette.Ink, bold: true);

        Ui.FitLabel(Ui.At(screen, "PlayersLabel", new Vector2(0.5f, 1f), new Vector2(560, 40), new Vector2(0, -282)), "", 28, 16, VsPalette.TextSub, bold: true);
        OptionRow(screen, "PlayersOptions", -336);
        Ui.FitLabel(Ui.At(screen, "WinLabel", new Vector2(0.5f, 1f), new Vector2(560, 40), new Vector2(0, -402)), "", 28, 16, VsPalette.TextSub, bold: true);
        OptionRow(screen, "WinOptions", -456);

        // A small picture of the game screen with each player's zone.
        var preview = Ui.At(screen, "Preview", new Vector2(0.5f, 1f), new Vector2(190, 300), new Vector2(-180, -676));
        Ui.Fill(preview, Color.White.WithAlpha(0.6f), 18);
        for (int k = 0; k < 4; k++) Ui.Fill(Ui.Stretch(preview, "Zone" + k.ToString(CultureInfo.InvariantCulture)), VsPalette.Player(k), 10);

        var keys = Ui.At(screen, "Keys", new Vector2(0.5f, 1f), new Vector2(330, 300), new Vector2(95, -676));
        Ui.FitLabel(Ui.At(keys, "Label", new Vector2(0.5f, 1f), new Vector2(330, 36), new Vector2(0, -18)), "", 26, 16, VsPalette.TextSub, bold: true);
        for (int k = 0; k < 4; k++)
        {
            var row = Ui.At(keys, "Key" + k.ToString(CultureInfo.InvariantCulture), new Vector2(0.5f, 1f), new Vector2(300, 50), new Vector2(0, -66 - k * 58));
            var img = Ui.Fill(row, VsPalette.Player(k), 14, raycast: true);
            var button = row.AddComponent<Button>();
            button.TargetGraphic = img;
            Ui.FitLabel(Ui.Stretch(row, "Text", 14, 2, 14, 2), "", 28, 16, VsPalette.Ink, bold: true);
        }
        var hint = Ui.FitLabel(Ui.At(keys, "Hint", new Vector2(0.5f, 0f), new Vector2(330, 40), new Vector2(0, 8)), "", 22, 13, VsPalette.TextSub);
        hint.HorizontalOverflow = HorizontalOverflow.Overflow;

        var placement = Ui.FitLabel(Ui.At(screen, "Placement", new Vector2(0.5f, 1f), new Vector2(580, 48), new Vector2(0, -862)), "", 26, 14, VsPalette.Text, bold: true);
        placement.HorizontalOverflow = HorizontalOverflow.Overflow;
        var rule = Ui.FitLabel(Ui.At(screen, "RuleDesc", new Vector2(0.5f, 1f), new Vector2(580, 72), new Vector2(0, -928)), "", 24, 13, VsPalette.TextSub);
        rule.HorizontalOverflow = HorizontalOverflow.Overflow;
        var mouse = Ui.FitLabel(Ui.At(screen, "MouseNote", new Vector2(0.5f, 1f), new Vector2(580, 36), new Vector2(0, -986)), "", 20, 12, VsPalette.TextSub);
        mouse.HorizontalOverflow = HorizontalOverflow.Overflow;

        VsUi.Button(screen, "StartButton", new Vector2(0.5f, 0f), new Vector2(460, 100), new Vector2(0, 80), primary: true, fontSize: 42);

        Attach(screen);
        screen.SetActive(false);
        return screen;
    }

    private static void OptionRow(Node screen, string name, float y)
    {
        var row = Ui.At(screen, name, new Vector2(0.5f, 1f), new Vector2(560, 72), new Vector2(0, y));
        for (int i = 0; i < 3; i++)
        {
            var option = Ui.At(row, "Option" + i.ToString(CultureInfo.InvariantCulture), new Vector2(0.5f, 0.5f), new Vector2(172, 68), new Vector2((i - 1) * 186, 0));
            var img = Ui.Fill(option, Color.White.WithAlpha(0.5f), 18, raycast: true);
            var button = option.AddComponent<Button>();
            button.TargetGraphic = img;
            // The option's colours say whether it can be chosen; the button adds no tint of its own.
            button.DisabledTint = Color.White;
            Ui.FitLabel(Ui.Stretch(option, "Text", 10, 4, 10, 4), "", 32, 16, VsPalette.Text, bold: true);
        }
    }
}
