/*
 * Lets players choose their number, win target and keys, and starts the match. Choices live in
 * VsSettings and VsKeyBindings rather than here: a click handler writes the store and then calls
 * refresh, which reads it back and redraws everything. The only state of its own is the wait for a
 * new key, which Update polls frame by frame until a key is accepted or the wait is cancelled.
 * Opening begins the versus session and going back ends it, while starting a match leaves it
 * running.
 */
using Quiverlight.Engine.Timing;
using System.Globalization;
using System.Numerics;
using Quiverlight.App;
using Quiverlight.Engine.Graphics;
using Quiverlight.Engine.Input;
using Quiverlight.Engine.Nodes;
using Quiverlight.Engine.UI;

namespace Quiverlight.Versus;

/// <summary>
/// The versus setup: player count, win target, a preview of the zones, each player's key (click one to
/// press a new key for it), and the start. Opening it begins a versus session.
/// </summary>
public sealed partial class VsSetupController : ShellScreen
{
    /// <summary>
    /// The position in this list is the option button's index, so it must keep three entries to
    /// match the arrays and the row built in Compose.
    /// </summary>
    public static readonly IReadOnlyList<int> PlayerOptions = new[] { 2, 3, 4 };

    /// <summary>
    /// Filled by Attach; a part that was not found stays null and is skipped when texts and looks
    /// are set.
    /// </summary>
    private Text? mTitleText, mBackText, mPlayersLabel, mWinLabel, mPlacementText, mRuleText, mStartText;
    private readonly Button?[] mPlayerButtons = new Button?[3];
    private readonly Image?[] mPlayerImages = new Image?[3];
    private readonly Text?[] mPlayerTexts = new Text?[3];
    private readonly Button?[] mWinButtons = new Button?[3];
    private readonly Image?[] mWinImages = new Image?[3];
    private readonly Text?[] mWinTexts = new Text?[3];
    /// <summary>
    /// Preview zones and key rows are indexed by player from 0; those past the current count are
    /// hidden, not removed.
    /// </summary>
    private readonly Node?[] mPreviewZones = new Node?[4];
    private readonly Image?[] mPreviewImages = new Image?[4];

    private Text? mKeysLabel, mKeysHint, mMouseNote;
    private readonly Node?[] mKeyRows = new Node?[4];
    private readonly Text?[] mKeyTexts = new Text?[4];
    private readonly Image?[] mKeyImages = new Image?[4];
    /// <summary>
    /// Index of the player whose key is awaited, -1 for none. Starting, leaving, reopening or
    /// changing the player count resets it, so a wait does not outlive the choice it was made for.
    /// </summary>
    private int mRebinding = -1;
    // The frame the wait began: the Enter or Space that pressed the key button is not the new key.
    private int mRebindFrame = -1;

    /// <summary>The player whose new key is awaited, or -1.</summary>
    public int Rebinding => mRebinding;
    public Text? KeysHint => mKeysHint;
    public Text? KeyText(int player) => mKeyTexts[player];
    public Node? KeyRow(int player) => mKeyRows[player];
    public Button? PlayerButton(int option) => mPlayerButtons[option];
    public Image? PlayerImage(int option) => mPlayerImages[option];
    public Text? PlayerText(int option) => mPlayerTexts[option];
    public Image? WinImage(int option) => mWinImages[option];
    public Node? PreviewZone(int zone) => mPreviewZones[zone];

    public override Step Step => Step.VsSetup;

    // While a new key is awaited, back stops waiting instead of leaving the screen.
    protected override BackRoute Back => BackRoute.Run(() =>
    {
        if (mRebinding >= 0) StopRebinding();
        else OnClick_back();
    });

    /// <summary>Finds the screen's parts by name under <paramref name="root"/>.</summary>
    private void Attach(Node root)
    {
        mTitleText = TextAt(root, "Header/Title");
        mBackText = TextAt(root, "Header/BackButton/Text");
        Wire(root.Find("Header/BackButton"), OnClick_back);
        mPlayersLabel = TextAt(root, "PlayersLabel");
        mWinLabel = TextAt(root, "WinLabel");
        mPlacementText = TextAt(root, "Placement");
        mRuleText = TextAt(root, "RuleDesc");
        for (int i = 0; i < 3; i++)
        {
            // A copy for the closures: they would otherwise share the loop variable, which is 3
            // once the loop ends, and every option would act as the last.
            int index = i;
            string n = i.ToString(CultureInfo.InvariantCulture);
            var option = root.Find("PlayersOptions/Option" + n);
            mPlayerButtons[i] = option?.GetComponent<Button>();
            mPlayerImages[i] = option?.GetComponent<Image>();
            mPlayerTexts[i] = TextAt(option, "Text");
            Wire(option, () => OnClick_players(index));
            var win = root.Find("WinOptions/Option" + n);
            mWinButtons[i] = win?.GetComponent<Button>();
            mWinImages[i] = win?.GetComponent<Image>();
            mWinTexts[i] = TextAt(win, "Text");
            Wire(win, () => OnClick_winTarget(index));
        }
        for (int k = 0; k < 4; k++)
        {
            // Copied per pass for the same reason as index above.
            int player = k;
            string n = k.ToString(CultureInfo.InvariantCulture);
            mPreviewZones[k] = root.Find("Preview/Zone" + n);
            mPreviewImages[k] = mPreviewZones[k]?.GetComponent<Image>();
            mKeyRows[k] = root.Find("Keys/Key" + n);
            mKeyTexts[k] = TextAt(mKeyRows[k], "Text");
            mKeyImages[k] = mKeyRows[k]?.GetComponent<Image>();
            Wire(mKeyRows[k], () => OnClick_key(player));
        }
        mKeysLabel = TextAt(root, "Keys/Label");
        mKeysHint = TextAt(root, "Keys/Hint");
        mMouseNote = TextAt(root, "MouseNote");
        mStartText = TextAt(root, "StartButton/Text");
        Wire(root.Find("StartButton"), OnClick_start);
    }

    private static Text? TextAt(Node? node, string path) => node?.Find(path)?.GetComponent<Text>();

    /// <summary>
    /// Adds a handler without removing earlier ones, so wiring the same node twice would run its
    /// click twice.
    /// </summary>
    private static void Wire(Node? node, Action click)
    {
        var button = node?.GetComponent<Button>();
        if (button != null) button.Click += click;
    }

    protected override void OnOpened()
    {
        // The order matters: the stored choices are repaired before refresh reads them, so the
        // screen opens on values the device allows.
        VsSession.Begin();
        VsSettings.ClampToDevice();
        mRebinding = -1;
        SetTexts();
        refresh();
    }

    // The texts and looks the next opening gives it (without starting the session it starts).
    protected override void FillAhead()
    {
        mRebinding = -1;
        SetTexts();
        refresh();
    }

    /// <summary>
    /// Sets the wording that does not depend on the saved choices; key names and colours are left
    /// to refresh. It also puts the key hint back to its normal text.
    /// </summary>
    private void SetTexts()
    {
        var inv = CultureInfo.InvariantCulture;
        SetText(mTitleText, VsLocale.Get("Title"));
        SetText(mBackText, VsLocale.Get("Back"));
        SetText(mPlayersLabel, VsLocale.Get("Players"));
        SetText(mWinLabel, VsLocale.Get("WinCount"));
        SetText(mPlacementText, VsDesktopText.ForInput("Placement"));
        SetText(mRuleText, VsDesktopText.ForInput("RuleDesc"));
        SetText(mStartText, VsLocale.Get("Start"));
        for (int i = 0; i < 3; i++)
        {
            SetText(mPlayerTexts[i], string.Format(inv, VsLocale.Get("PlayersFormat"), PlayerOptions[i]));
            SetText(mWinTexts[i], string.Format(inv, VsLocale.Get("WinCountFormat"), VsSettings.WinTargetOptions[i]));
        }
        SetText(mKeysLabel, VsDesktopText.Get("Keys"));
        SetText(mKeysHint, VsDesktopText.Get("KeysHint"));
        SetText(mMouseNote, VsDesktopText.Get("MouseNote"));
    }

    public void OnClick_players(int index)
    {
        // An index outside 0 to 2 is pulled to the nearest option, so 5 would mean four players.
        int count = PlayerOptions[Math.Clamp(index, 0, 2)];
        // A count above the device's limit changes nothing, even if the handler is called without
        // the button.
        if (VsDeviceSupport.MaxPlayers < count) return;
        VsSettings.PlayerCount = count;
        // Keys are stored per player count, so a wait begun under the old count would assign into
        // another set.
        mRebinding = -1;
        SetText(mKeysHint, VsDesktopText.Get("KeysHint"));
        refresh();
    }

    public void OnClick_winTarget(int index)
    {
        // Any wait for a key goes on, as the win target does not affect the bindings.
        VsSettings.WinTarget = VsSettings.WinTargetOptions[Math.Clamp(index, 0, 2)];
        refresh();
    }

    public void OnClick_start()
    {
        // The match takes the stored choices and is set before the game screen is shown. The
        // versus session is not ended here, so the banner stays hidden during play.
        VsGameState.Match = new VsMatch(VsSettings.PlayerCount, VsSettings.WinTarget);
        mRebinding = -1;
        Show(Step.VsGame);
    }

    public void OnClick_back()
    {
        // Ending the session brings the banner and its backdrop back before the title appears.
        mRebinding = -1;
        VsSession.End();
        Show(Step.Title);
    }

    /// <summary>Waits for the next key press to become <paramref name="player"/>'s key; a second click stops waiting.</summary>
    public void OnClick_key(int player)
    {
        // Ignores a row beyond the current player count, which has no key to change.
        if (player < 0 || player >= VsSettings.PlayerCount) return;
        // Clicking the awaited player again gives -1; clicking another moves the wait to that one.
        // While waiting for P1, a click on P2's row makes P2 the awaited player.
        mRebinding = mRebinding == player ? -1 : player;
        mRebindFrame = Time.FrameCount;
        SetText(mKeysHint, mRebinding < 0 ? VsDesktopText.Get("KeysHint")
            : string.Format(CultureInfo.InvariantCulture, VsDesktopText.Get("KeyPromptFormat"), player + 1));
        refresh();
    }

    /// <summary>While a key is awaited every key is the answer, so the keyboard focus stays put.</summary>
    public override bool KeyboardNavigation => mRebinding < 0;

    /// <summary>
    /// The wait needs Update on each frame to look at that frame's events; otherwise the screen
    /// sleeps until there is input.
    /// </summary>
    public override double NextUpdateDue => IsOpen && mRebinding >= 0 ? Wake.EveryFrame : Wake.OnInput;

    public override void Update()
    {
        if (IsOpen && mRebinding >= 0 && Time.FrameCount != mRebindFrame) ReadNewKey();
    }

    /// <summary>
    /// Drops the wait and leaves the stored keys as they were.
    /// </summary>
    private void StopRebinding()
    {
        mRebinding = -1;
        SetText(mKeysHint, VsDesktopText.Get("KeysHint"));
        refresh();
    }

    /// <summary>
    /// Takes the first acceptable key press of this frame as the awaited player's key. With no such
    /// press the wait simply goes on to the next frame.
    /// </summary>
    private void ReadNewKey()
    {
        var events = Scene.Input.FrameEvents;
        // The second condition ends the loop once a key is accepted, so further presses in the
        // same frame are not assigned too.
        for (int i = 0; i < events.Length && mRebinding >= 0; i++)
        {
            var e = events[i];
            // Auto-repeat is skipped, so a key that was held down before the wait does not become
            // the answer.
            if (e.Kind != InputEventKind.KeyDown || e.IsRepeat) continue;
            // Escape is the back key, which stops the wait itself.
            if (e.Key == Key.Escape) continue;
            int player = mRebinding;
            // The result is -2 for a refused key, or the index of the player who got the old key
            // in exchange; other negative values mean no swap took place.
            int swapped = VsKeyBindings.Assign(VsSettings.PlayerCount, player, e.KeyCode);
            if (swapped == -2)
            {
                SetText(mKeysHint, VsDesktopText.Get("KeyRefused"));
                // A refusal keeps the wait open, and a later press, even in this frame, can still
                // be the answer.
                continue;
            }
            mRebinding = -1;
            // Players are numbered from 1 on screen: player 0 swapping with player 2 is reported
            // as 1 and 3.
            SetText(mKeysHint, swapped >= 0
                ? string.Format(CultureInfo.InvariantCulture, VsDesktopText.Get("KeySwappedFormat"), player + 1, swapped + 1)
                : VsDesktopText.Get("KeysHint"));
        }
        refresh();
    }

    /// <summary>Shows the saved choices: option looks, the zone preview and the players' keys.</summary>
    public void refresh()
    {
        int max = VsDeviceSupport.MaxPlayers;
        int count = VsSettings.PlayerCount;
        int target = VsSettings.WinTarget;
        for (int i = 0; i < 3; i++)
        {
            int c = PlayerOptions[i];
            // With a limit of 3, the options for 2 and 3 can be chosen and the one for 4 is
            // dimmed.
            bool available = max >= c;
            if (mPlayerButtons[i] != null) mPlayerButtons[i]!.Interactable = available;
            // A stored count above the limit is not shown as selected, since selection also
            // requires availability.
            ApplyLook(mPlayerImages[i], mPlayerTexts[i], available && c == count, available);
            ApplyLook(mWinImages[i], mWinTexts[i], VsSettings.WinTargetOptions[i] == target, true);
        }

        // FillAhead gets here without ClampToDevice, so the stored count may still be out of
        // range; clamping keeps the zones and key rows to a legal number.
        int n = Math.Clamp(count, VsDeviceSupport.MinPlayers, VsDeviceSupport.AbsoluteMaxPlayers);
        for (int k = 0; k < 4; k++)
        {
            var zone = mPreviewZones[k];
            if (zone == null) continue;
            bool shown = k < n;
            zone.SetActive(shown);
            if (!shown) continue;
            // The game's own placement is reused, so the picture follows the real zones: the upper
            // or lower half, and a left and right edge as fractions of the width.
            var (top, x0, x1) = VsGameController.ZonePlacement(n, k);
            // The halves stop at 0.48 and 0.52 of the height, a strip of 12 in a preview 300 high.
            // The negative size below then takes 20 more off each zone, 10 a side: 144 becomes
            // 124.
            zone.Rect.SetAnchors(new Vector2(x0, top ? 0.52f : 0f), new Vector2(x1, top ? 1f : 0.48f));
            zone.Rect.Pivot = new Vector2(0.5f, 0.5f);
            zone.Rect.SizeDelta = new Vector2(-20f, -20f);
            zone.Rect.AnchoredPosition = Vector2.Zero;
            if (mPreviewImages[k] != null) mPreviewImages[k]!.Color = VsPalette.Player(k);
        }

        var keys = VsKeyBindings.Get(n);
        for (int k = 0; k < 4; k++)
        {
            var row = mKeyRows[k];
            if (row == null) continue;
            bool shown = k < n;
            row.SetActive(shown);
            if (!shown) continue;
            // The awaited player's row shows an ellipsis in place of the key name, such as "P2
            // …".
            SetText(mKeyTexts[k], k == mRebinding ? "P" + (k + 1).ToString(CultureInfo.InvariantCulture) + "  …"
                : "P" + (k + 1).ToString(CultureInfo.InvariantCulture) + "  " + VsKeyBindings.Name(keys[k]));
            if (mKeyImages[k] != null) mKeyImages[k]!.Color = k == mRebinding ? VsPalette.Ink : VsPalette.Player(k);
            if (mKeyTexts[k] != null) mKeyTexts[k]!.Color = k == mRebinding ? VsPalette.TextOnInk : VsPalette.Ink;
        }
    }

    /// <summary>
    /// Selected wins over available, giving three looks: dark fill with light text, half-clear
    /// fill, or a fainter fill with faded text.
    /// </summary>
    private static void ApplyLook(Image? image, Text? text, bool selected, bool available)
    {
        if (image != null) image.Color = selected ? VsPalette.Ink : available ? Color.White.WithAlpha(0.5f) : Color.White.WithAlpha(0.25f);
        if (text != null) text.Color = selected ? VsPalette.TextOnInk : available ? VsPalette.Text : VsPalette.Ink.WithAlpha(0.3f);
    }

    private static void SetText(Text? t, string s) { if (t != null) t.Content = s; }
}
