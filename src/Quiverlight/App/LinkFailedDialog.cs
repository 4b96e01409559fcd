using Quiverlight.Engine.Nodes;
using Quiverlight.Engine.UI;
using Quiverlight.Platform;

namespace Quiverlight.App;

/// <summary>Says that a link could not be opened and shows its address, so the player can open it by hand.</summary>
public sealed class LinkFailedDialog : ShellOverlay
{
    public const string RootName = "LinkFailed";

    public Text? addressText;
    public Text? bodyText;

    public override string LayerName => RootName;
    protected override BackRoute Back => BackRoute.Run(Close);
    protected override bool ScrimGoesBack => true;

    /// <summary>Opens the dialog over everything for <paramref name="address"/>.</summary>
    public static LinkFailedDialog Show(Node canvas, string address)
    {
        var dialog = Spawn<LinkFailedDialog>(canvas);
        if (dialog.addressText != null) dialog.addressText.Content = address;
        return dialog;
    }

    protected override void Compose(Node root)
    {
        var panel = Panel(560, 420);
        var column = Ui.Column(panel, Anchor.Top, spacing: 14, y: -40);
        Ui.Label(column.Item("Title", 500, 60), ShellText.Get("LinkFailedTitle"), Theme.Heading.Sized(32, 18));
        bodyText = Ui.Label(column.Item("Body", 500, 44), ShellText.Get("LinkFailedBody"), Theme.Body.Sized(24, 15));
        // Long addresses wrap inside the panel rather than run off it.
        addressText = Ui.Label(column.Item("Address", 500, 110), "", Theme.Body.Sized(24, 12).Colored(Theme.Ink));
        // A long address is not typed by hand: it can go to the clipboard.
        var row = Ui.Row(panel, Anchor.Bottom, spacing: 20, y: 20);
        Ui.Button(row.Item("CopyButton", 240, 80), ShellText.Get("LinkCopy"), Theme.CardButton.Sized(26, 16)).Click += OnClick_copy;
        Ui.Button(row.Item("CloseButton", 240, 80), ShellText.Get("Close"), Theme.PrimaryButton.Sized(30)).Click += Close;
    }

    public void OnClick_copy()
    {
        if (addressText == null || bodyText == null) return;
        try
        {
            Services.Clipboard.SetText(addressText.Content);
            bodyText.Content = ShellText.Get("LinkCopied");
        }
        catch (Exception e)
        {
            Log.Warning("LinkFailedDialog: could not copy the address: " + e.Message);
            bodyText.Content = ShellText.Get("LinkCopyFailed");
        }
    }
}
