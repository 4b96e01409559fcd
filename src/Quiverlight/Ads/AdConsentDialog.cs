/*
 * Puts the yes/no question about app cards on screen and hands the answer to a callback as a bool.
 * Show spawns the dialog, whose panel is built in Compose, and then fills in the line that states
 * the present choice. Both buttons and, once a choice exists, the back route end in Choose, which
 * closes the dialog and reports.
 */
using Quiverlight.App;
using Quiverlight.Engine.Nodes;
using Quiverlight.Engine.UI;

namespace Quiverlight.Ads;

/// <summary>Asks whether the house offers may be shown: on the first start, and again from the menu.</summary>
public sealed class AdConsentDialog : ShellOverlay
{
    public const string RootName = "AdConsent";

    private bool? mCurrent;
    private Action<bool>? mOnChoice;
    private Text? mNow;

    public override string LayerName => RootName;
    // On the first start the question wants an answer; from the menu, back keeps the choice as it is.
    protected override BackRoute Back => mCurrent is bool current ? BackRoute.Run(() => Choose(current)) : BackRoute.None;

    public static AdConsentDialog Show(Node canvas, bool? current, Action<bool> onChoice)
    {
        var dialog = Spawn<AdConsentDialog>(canvas);
        dialog.mCurrent = current;
        dialog.mOnChoice = onChoice;
        // The label is made in Compose, so Compose has to have run by the time Spawn returns. It
        // starts empty there because the current choice only arrives here.
        dialog.mNow!.Content = current switch
        {
            true => AdsText.Get("ConsentNow.On"),
            false => AdsText.Get("ConsentNow.Off"),
            null => AdsText.Get("ConsentHint"),
        };
        return dialog;
    }

    protected override void Compose(Node root)
    {
        var panel = Panel(560, 650);
        Ui.Label(Ui.Pin(panel, "Title", Anchor.Top, 480, 70, y: -36), AdsText.Get("ConsentTitle"), Theme.Heading.Sized(36, 20));
        Ui.Label(Ui.Pin(panel, "Body", Anchor.Top, 480, 330, y: -120), AdsText.Get("ConsentBody"), Theme.Body.Sized(25, 16).Aligned(TextAnchor.UpperLeft));
        mNow = Ui.Label(Ui.Pin(panel, "Now", Anchor.Bottom, 480, 40, y: 150), "", Theme.Caption.Sized(22, 14));
        var row = Ui.Row(panel, Anchor.Bottom, spacing: 20, y: 44);
        Ui.Button(row.Item("NoButton", 220, 88), AdsText.Get("ConsentNo"), Theme.CardButton).Click += OnClick_No;
        Ui.Button(row.Item("YesButton", 220, 88), AdsText.Get("ConsentYes"), Theme.PrimaryButton.Sized(30)).Click += OnClick_Yes;
    }

    public void OnClick_Yes() => Choose(true);
    public void OnClick_No() => Choose(false);

    private void Choose(bool yes)
    {
        // The callback is taken out of the field first, so a second press finds null and the
        // answer is reported once. It is invoked after Close, so anything it opens comes after
        // this dialog was told to go.
        var onChoice = mOnChoice;
        mOnChoice = null;
        Platform.Log.Info("AdConsentDialog: app cards " + (yes ? "accepted" : "declined"));
        Close();
        onChoice?.Invoke(yes);
    }
}
