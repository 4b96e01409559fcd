using System.Globalization;
using System.Numerics;
using Quiverlight.App;
using Quiverlight.Engine.Nodes;
using Quiverlight.Engine.UI;

namespace Quiverlight.Versus;

public sealed partial class VsGameController
{
    /// <summary>
    /// Builds the game screen's parts under the canvas and attaches this controller to them. The zones are
    /// placed per match; here they only get their parts.
    /// </summary>
    public Node BuildScreen(Node canvas)
    {
        var screen = Ui.Stretch(canvas, StepExt.Text(Step.VsGame));
        Ui.Fill(Ui.Stretch(screen, "Background"), VsPalette.Base);

        var zones = Ui.Stretch(screen, "Zones");
        for (int k = 0; k < MaxZones; k++)
        {
            var zone = Ui.Stretch(zones, "Zone" + k.ToString(CultureInfo.InvariantCulture));
            Ui.Fill(zone, VsPalette.Player(k));
            var content = Ui.Stretch(zone, "Content");
            Ui.FitLabel(VsUi.Place(content, "Label", new Vector2(0f, 1f), new Vector2(120, 64), new Vector2(24, -18)), "", 44, 24, VsPalette.OnPlayer, bold: true, align: TextAnchor.MiddleLeft);
            Ui.FitLabel(Row(content, "Status", 0.5f, 45, 90), "", 64, 26, VsPalette.Ink, bold: true);
            Ui.FitLabel(Row(content, "Ms", 0.5f, -40, 76), "", 54, 24, VsPalette.Ink, bold: true);
            // The player's key, large, so everyone finds theirs at a glance.
            Ui.FitLabel(Row(content, "Key", 0f, 30, 80), "", 48, 22, VsPalette.OnPlayer, bold: true);
        }

        var divider = Ui.Stretch(screen, "Divider");
        Ui.Fill(divider, VsPalette.Ink.WithAlpha(0.35f));

        var band = VsUi.Place(screen, "CenterBand", new Vector2(0.5f, 0.5f), new Vector2(0, CenterBandHeight), Vector2.Zero);
        band.Rect.SetAnchors(new Vector2(0f, 0.5f), new Vector2(1f, 0.5f));
        Ui.Fill(band, VsPalette.Base);
        var flash = Ui.Fill(Ui.Stretch(band, "Flash"), Theme.Accent);
        flash.Enabled = false;
        Ui.Fill(VsUi.Place(band, "EdgeTop", new Vector2(0.5f, 1f), new Vector2(0, 3), Vector2.Zero), VsPalette.Ink.WithAlpha(0.25f)).Node.Rect.SetAnchors(new Vector2(0, 1), new Vector2(1, 1));
        Ui.Fill(VsUi.Place(band, "EdgeBottom", new Vector2(0.5f, 0f), new Vector2(0, 3), Vector2.Zero), VsPalette.Ink.WithAlpha(0.25f)).Node.Rect.SetAnchors(new Vector2(0, 0), new Vector2(1, 0));
        Ui.FitLabel(VsUi.Place(band, "Round", new Vector2(0f, 1f), new Vector2(160, 56), new Vector2(20, -14)), "", 32, 16, VsPalette.TextSub, bold: true, align: TextAnchor.MiddleLeft);
        Ui.FitLabel(VsUi.Place(band, "Score", new Vector2(0f, 1f), new Vector2(344, 56), new Vector2(186, -14)), "", 34, 18, VsPalette.Text, bold: true);
        var message = Ui.FitLabel(VsUi.Place(band, "Message", new Vector2(0.5f, 0f), new Vector2(500, 110), new Vector2(-30, 14)), "", 44, 20, VsPalette.Text, bold: true);
        message.HorizontalOverflow = HorizontalOverflow.Overflow;
        var pause = Ui.PillButton(band, "PauseButton", VsLocale.Get("Pause"), new Vector2(1f, 0.5f), new Vector2(84, 84), new Vector2(-62, 0), primary: false, fontSize: 40);
        pause.Node.Find("Face/Text")!.GetComponent<Text>()!.Color = VsPalette.Ink;

        var overlay = Ui.Stretch(screen, "Overlay");
        var ready = Ui.FitLabel(VsUi.Place(overlay, "Ready", new Vector2(0.5f, 0.5f), new Vector2(400, 112), new Vector2(-100, -30)), "", 32, 16, VsPalette.Text, bold: true);
        ready.HorizontalOverflow = HorizontalOverflow.Overflow;
        Ui.Label(VsUi.Place(overlay, "Countdown", new Vector2(0.5f, 0.5f), new Vector2(110, 150), new Vector2(150, -22)), "", 120, Theme.Accent, bold: true);

        var dialog = Ui.Stretch(screen, "PauseDialog");
        Ui.Blocker(Ui.Stretch(dialog, "Scrim"), Theme.Scrim);
        var panel = Ui.Card(dialog, "Panel", new Vector2(0.5f, 0.5f), new Vector2(540, 340), Vector2.Zero, raycast: true);
        Ui.FitLabel(VsUi.Place(panel, "Confirm", new Vector2(0.5f, 1f), new Vector2(460, 100), new Vector2(0, -50)), "", 40, 20, Theme.Ink, bold: true);
        VsUi.Button(panel, "YesButton", new Vector2(0.5f, 0f), new Vector2(236, 96), new Vector2(-128, 70), primary: false, fontSize: 32, onCard: true);
        VsUi.Button(panel, "NoButton", new Vector2(0.5f, 0f), new Vector2(236, 96), new Vector2(128, 70), primary: true, fontSize: 32);
        dialog.SetActive(false);

        Attach(screen);
        screen.SetActive(false);
        return screen;
    }

    /// <summary>A full-width row of the zone (less a margin), at height fraction <paramref name="anchorY"/> of it.</summary>
    private static Node Row(Node parent, string name, float anchorY, float y, float height)
    {
        var n = parent.CreateChild(name);
        n.Rect.SetAnchors(new Vector2(0f, anchorY), new Vector2(1f, anchorY));
        n.Rect.Pivot = new Vector2(0.5f, anchorY);
        n.Rect.SizeDelta = new Vector2(-32f, height);
        n.Rect.AnchoredPosition = new Vector2(0, y);
        return n;
    }
}
