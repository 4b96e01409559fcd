/*
 * Collects the player's answer to a reset and hands it on; it deletes nothing itself. Show spawns
 * the dialog, stores the callback and writes the counts into labels that Compose has made. The
 * tick box flips mForget, and confirming passes that flag to the callback. Cancelling drops the
 * callback before closing, so it is not called.
 */
using System.Globalization;
using Quiverlight.Engine.Nodes;
using Quiverlight.Engine.UI;

namespace Quiverlight.App;

/// <summary>
/// Asks before every record is deleted, naming what goes (with the counts of now) and what stays; a
/// second box adds the leaderboard player. Cancel and the back key keep everything.
/// </summary>
public sealed class ResetConfirmDialog : ShellOverlay
{
    public const string RootName = "ResetConfirm";

    private Action<bool>? mOnConfirm;
    private bool mForget;
    private Text? mBest, mHistory, mQueue;
    private Image? mBoxFace;
    private Node? mTick;

    public override string LayerName => RootName;
    protected override BackRoute Back => BackRoute.Run(OnClick_cancel);

    /// <summary>Whether the leaderboard player goes too.</summary>
    public bool ForgetIdentity => mForget;

    /// <summary>Opens the question over everything; <paramref name="onConfirm"/> gets whether the leaderboard player goes too.</summary>
    public static ResetConfirmDialog Show(Node canvas, RecordsReset.Summary summary, Action<bool> onConfirm)
    {
        var dialog = Spawn<ResetConfirmDialog>(canvas);
        dialog.mOnConfirm = onConfirm;
        // Relies on Compose having run by the time Spawn returns; otherwise these labels would
        // still be null.
        dialog.mBest!.Content = Format("ResetBest", summary.BestTimes);
        dialog.mHistory!.Content = Format("ResetHistory", summary.Plays);
        dialog.mQueue!.Content = Format("ResetQueue", summary.PendingScores);
        return dialog;
    }

    /// <summary>
    /// The number goes in as finished text, grouped the same way in both languages: 1234 becomes
    /// "1,234".
    /// </summary>
    private static string Format(string key, int n)
        => string.Format(CultureInfo.InvariantCulture, SettingsText.Get(key), n.ToString("N0", CultureInfo.InvariantCulture));

    public void OnClick_identity()
    {
        // The flag, face colour and tick must change together, since the player sees only the last
        // two.
        mForget = !mForget;
        if (mBoxFace != null) mBoxFace.Color = mForget ? Theme.Accent : Theme.Card;
        mTick?.SetActive(mForget);
    }

    public void OnClick_confirm()
    {
        // Taking the callback out of the field first makes a second press harmless: it finds null
        // and only closes. The callback runs after Close, so it can open another layer without
        // this dialog still being up.
        var onConfirm = mOnConfirm;
        mOnConfirm = null;
        bool forget = mForget;
        Close();
        onConfirm?.Invoke(forget);
    }

    public void OnClick_cancel()
    {
        mOnConfirm = null;
        Close();
    }

    protected override void Compose(Node root)
    {
        var panel = Panel(580, 720);
        var left = Theme.Body.Sized(25, 14).Colored(Theme.Ink).Aligned(TextAnchor.MiddleLeft);
        Ui.Label(Ui.Pin(panel, "Title", Anchor.Top, 500, 60, y: -34), SettingsText.Get("ResetTitle"), Theme.Heading.Sized(34, 18));
        // The rows take 4 × 40 + 64 = 224 from 112 down, plus gaps, and end above the tick box at
        // 424. A further row means moving that box.
        var column = Ui.Column(panel, Anchor.Top, spacing: 8, y: -112);
        Ui.Label(column.Item("Will", 500, 40), SettingsText.Get("ResetWill"), left.Colored(Theme.InkSub));
        mBest = Ui.Label(column.Item("Best", 500, 40), "", left);
        mHistory = Ui.Label(column.Item("History", 500, 40), "", left);
        mQueue = Ui.Label(column.Item("Queue", 500, 40), "", left);
        column.Space(6);
        Ui.Label(column.Item("Keeps", 500, 64), SettingsText.Get("ResetKeeps"), Theme.Caption.Sized(22, 13).Aligned(TextAnchor.MiddleLeft));

        // The second box: a tick box and its text, pressed as one.
        var identity = Ui.Pin(panel, "IdentityToggle", Anchor.Top, 500, 84, y: -424);
        var press = Ui.TapArea(identity);
        // A control of its own: the keyboard reaches it too.
        press.Focusable = true;
        Ui.Fill(identity, Theme.Bg, 16, raycast: true);
        var box = Ui.Pin(identity, "Box", Anchor.Left, 40, 40, x: 16);
        Ui.Fill(box, Theme.InkSub, 8);
        // An inset of 3 on each side leaves a 34 by 34 face, and the darker fill behind it shows
        // as the border.
        mBoxFace = Ui.Fill(Ui.Stretch(box, "Face", Insets.All(3)), Theme.Card, 6);
        mTick = Ui.Stretch(box, "Tick");
        Ui.Label(mTick, "✓", Theme.Heading.Sized(30, 16).Colored(Theme.OnAccent));
        // Matches mForget, which starts false: the leaderboard player goes only if the box is
        // ticked.
        mTick.SetActive(false);
        Ui.Label(Ui.Pin(identity, "Text", Anchor.Left, 420, 80, x: 72), SettingsText.Get("ResetIdentity"), Theme.Body.Sized(22, 12).Colored(Theme.Ink).Aligned(TextAnchor.MiddleLeft));
        press.Click += OnClick_identity;

        var row = Ui.Row(panel, Anchor.Bottom, spacing: 20, y: 40);
        Ui.Button(row.Item("CancelButton", 240, 88), SettingsText.Get("Cancel"), Theme.PrimaryButton.Sized(30)).Click += OnClick_cancel;
        Ui.Button(row.Item("ConfirmButton", 240, 88), SettingsText.Get("ResetConfirm"), Theme.CardButton with { Label = Theme.CardButton.Label.Colored(Theme.Accent) }).Click += OnClick_confirm;
    }
}
