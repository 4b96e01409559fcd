/*
 * Builds the node tree of the versus game screen in Compose, then hands it to Attach, which finds
 * the parts again by their names. The names given here and the lookups in Attach must therefore
 * change together, since a part that is not found becomes null and is skipped. Most texts start
 * empty and are filled when a match opens or a round runs. Zones and divider are only stretched
 * here; applyZoneLayout gives them their real places once the player count is known.
 */
using System.Globalization;
using System.Numerics;
using Quiverlight.App;
using Quiverlight.Engine.Nodes;
using Quiverlight.Engine.UI;

namespace Quiverlight.Versus;

public sealed partial class VsGameController
{
    private static readonly TextStyle sZoneLabel = new(44, VsPalette.OnPlayer, Bold: true, MinSize: 24, Align: TextAnchor.MiddleLeft);
    private static readonly TextStyle sZoneStatus = new(64, VsPalette.Ink, Bold: true, MinSize: 26);
    private static readonly TextStyle sZoneMs = new(54, VsPalette.Ink, Bold: true, MinSize: 24);
    private static readonly TextStyle sZoneKey = new(48, VsPalette.OnPlayer, Bold: true, MinSize: 22);
    private static readonly TextStyle sBandSmall = new(32, VsPalette.TextSub, Bold: true, MinSize: 16);
    private static readonly TextStyle sBandMessage = new(44, VsPalette.Text, Bold: true, MinSize: 20, Wrap: false);
    private static readonly TextStyle sReady = new(32, VsPalette.Text, Bold: true, MinSize: 16, Wrap: false);
    private static readonly TextStyle sCountdown = new(120, Theme.Accent, Bold: true);

    /// <summary>Builds the game screen's parts and finds them again by name; the zones are placed per match.</summary>
    protected override void Compose(Node root)
    {
        var zones = Ui.Stretch(root, "Zones");
        for (int k = 0; k < MaxZones; k++)
        {
            // Zones exist for the largest player count; applyZoneLayout switches off those a
            // smaller match does not use.
            var zone = Ui.Stretch(zones, "Zone" + k.ToString(CultureInfo.InvariantCulture));
            Ui.Fill(zone, VsPalette.Player(k));
            var content = Ui.Stretch(zone, "Content");
            Ui.Label(Ui.Pin(content, "Label", Anchor.TopLeft, 120, 64, 24, -18), "", sZoneLabel);
            // Status and Ms share the middle of the zone without overlapping: a 90-high row
            // centred at 45 covers 0 to 90 above the middle, and a 76-high row centred at -40
            // covers -78 to -2.
            Ui.Label(Row(content, "Status", 0.5f, 45, 90), "", sZoneStatus);
            Ui.Label(Row(content, "Ms", 0.5f, -40, 76), "", sZoneMs);
            // The player's key, large, so everyone finds theirs at a glance.
            Ui.Label(Row(content, "Key", 0f, 30, 80), "", sZoneKey);
        }

        Ui.Fill(Ui.Stretch(root, "Divider"), VsPalette.Ink.WithAlpha(0.35f));

        // The width of 0 is an addition to the anchors' span, so the band is as wide as the screen
        // once the anchors below run from 0 to 1.
        var band = Ui.At(root, "CenterBand", Anchor.Centre, 0, CenterBandHeight);
        band.Rect.SetAnchors(new Vector2(0f, 0.5f), new Vector2(1f, 0.5f));
        Ui.Fill(band, VsPalette.Base);
        // Starts disabled; GiveSignal enables it, and the round's end, a pause or a new round
        // disables it.
        Ui.Fill(Ui.Stretch(band, "Flash"), Theme.Accent).Enabled = false;
        Edge(band, "EdgeTop", 1f);
        Edge(band, "EdgeBottom", 0f);
        Ui.Label(Ui.Pin(band, "Round", Anchor.TopLeft, 160, 56, 20, -14), "", sBandSmall.Aligned(TextAnchor.MiddleLeft));
        Ui.Label(Ui.Pin(band, "Score", Anchor.TopLeft, 344, 56, 186, -14), "", sBandSmall.Sized(34, 16).Colored(VsPalette.Text));
        Ui.Label(Ui.Pin(band, "Message", Anchor.Bottom, 500, 110, -30, 14), "", sBandMessage);
        Ui.Button(Ui.At(band, "PauseButton", Anchor.Right, 84, 84, -62), VsLocale.Get("Pause"), Theme.SecondaryButton.Sized(40));

        var overlay = Ui.Stretch(root, "Overlay");
        Ui.Label(Ui.At(overlay, "Ready", Anchor.Centre, 400, 112, -100, -30), "", sReady);
        Ui.Label(Ui.At(overlay, "Countdown", Anchor.Centre, 110, 150, 150, -22), "", sCountdown);

        var dialog = Ui.Stretch(root, "PauseDialog");
        Ui.Blocker(Ui.Stretch(dialog, "Scrim"), Theme.Scrim);
        var panel = Ui.Card(Ui.At(dialog, "Panel", Anchor.Centre, 540, 340), raycast: true);
        Ui.Label(Ui.At(panel, "Confirm", Anchor.Top, 460, 100, y: -50), "", Theme.Heading.Sized(40, 20));
        VsUi.Button(Ui.At(panel, "YesButton", Anchor.Bottom, 236, 96, -128, 70), Theme.CardButton.Sized(32));
        VsUi.Button(Ui.At(panel, "NoButton", Anchor.Bottom, 236, 96, 128, 70), Theme.PrimaryButton.Sized(32));
        dialog.SetActive(false);

        // Must come last, because Attach looks up the nodes created above.
        Attach(root);
    }

    private static void Edge(Node band, string name, float y)
    {
        var edge = band.CreateChild(name);
        edge.Rect.SetAnchors(new Vector2(0f, y), new Vector2(1f, y));
        edge.Rect.SizeDelta = new Vector2(0, 3);
        Ui.Fill(edge, VsPalette.Ink.WithAlpha(0.25f));
    }

    /// <summary>A full-width row of the zone (less a margin), at height fraction <paramref name="anchorY"/> of it.</summary>
    private static Node Row(Node parent, string name, float anchorY, float y, float height)
    {
        var n = parent.CreateChild(name);
        n.Rect.SetAnchors(new Vector2(0f, anchorY), new Vector2(1f, anchorY));
        // The pivot follows the anchor, so a row at fraction 0 rises from the zone's bottom edge,
        // while one at 0.5 is centred on its offset. The width of -32 leaves 16 units free on
        // either side.
        n.Rect.Pivot = new Vector2(0.5f, anchorY);
        n.Rect.SizeDelta = new Vector2(-32f, height);
        n.Rect.AnchoredPosition = new Vector2(0, y);
        return n;
    }
}
