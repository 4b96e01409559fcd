/*
 * Asks for a rating and reports the answer once through the callback given to Show. Both buttons
 * and the back route end in Finish, which closes the dialog and passes on true only for the rate
 * button; opening the store is left to the caller.
 */
using Quiverlight.App;
using Quiverlight.Engine.Nodes;
using Quiverlight.Engine.UI;

namespace Quiverlight.Ads;

/// <summary>The desktop's rating request: rate the game in the store, or not now.</summary>
public sealed class ReviewDialog : ShellOverlay
{
    public const string RootName = "Review";

    private Action<bool>? mOnClosed;

    public override string LayerName => RootName;
    protected override BackRoute Back => BackRoute.Run(OnClick_NotNow);
    protected override bool ScrimGoesBack => true;

    public static ReviewDialog Show(Node canvas, Action<bool> onClosed)
    {
        var dialog = Spawn<ReviewDialog>(canvas);
        // Set only after Spawn returns, so code running during Spawn, such as a build step, must
        // not rely on it.
        dialog.mOnClosed = onClosed;
        return dialog;
    }

    protected override void Compose(Node root)
    {
        var panel = Panel(540, 470);
        var emblem = Ui.Pin(panel, "Emblem", Anchor.Top, 96, 96, y: -36);
        // The radius is half the side, 48 of 96 here and 26 of 52 for the core, which makes both
        // circles.
        Ui.Fill(emblem, Theme.AccentGlow, 48);
        Ui.Fill(Ui.At(emblem, "Core", Anchor.Centre, 52, 52), Theme.Gold, 26);
        Ui.Label(Ui.Pin(panel, "Title", Anchor.Top, 480, 60, y: -146), AdsText.Get("ReviewTitle"), Theme.Heading.Sized(36, 20));
        Ui.Label(Ui.Pin(panel, "Body", Anchor.Top, 460, 100, y: -210), AdsText.Get("ReviewBody"), Theme.Body.Sized(26, 16));
        var row = Ui.Row(panel, Anchor.Bottom, spacing: 20, y: 40);
        Ui.Button(row.Item("NotNowButton", 210, 84), AdsText.Get("ReviewNotNow"), Theme.CardButton).Click += OnClick_NotNow;
        Ui.Button(row.Item("RateButton", 210, 84), AdsText.Get("ReviewRate"), Theme.PrimaryButton.Sized(30)).Click += OnClick_Rate;
    }

    public void OnClick_Rate() => Finish(true);
    public void OnClick_NotNow() => Finish(false);

    private void Finish(bool rated)
    {
        var onClosed = mOnClosed;
        // Cleared before closing, so a second press or a back key during Close finds no callback
        // and the answer is given only once.
        mOnClosed = null;
        Close();
        onClosed?.Invoke(rated);
    }
}
