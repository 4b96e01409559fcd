/*
 * Shows a panel of eight buttons that lead to the title, settings, help, external links or the end
 * of the game. Compose builds them from one list of keys and handlers. The title button goes
 * through GoBack, whose route is the title step. Help opens without closing the menu, and Quit
 * only sets a flag on the scene.
 */
using Quiverlight.Engine.Nodes;
using Quiverlight.Engine.UI;
using Quiverlight.Platform;

namespace Quiverlight.App;

/// <summary>The menu panel over the title screen: back to the title and the external links.</summary>
public sealed class MenuController : ShellOverlay
{
    public const string RootName = "Menu";

    private HelpController? mHelp;

    public override string LayerName => RootName;
    protected override BackRoute Back => BackRoute.To(Step.Title);
    protected override bool ScrimGoesBack => true;

    public void ShowUI() => Open();

    private void hideUI() => GoBack();

    public void OnClick_TitleButton() => hideUI();
    public void OnClick_Support() => ExternalLink.Open(AppConfig.SupportUrl);
    public void OnClick_PrivacyPolicy() => ExternalLink.Open(AppConfig.PrivacyPolicyUrl);
    public void OnClick_Review() => ExternalLink.Open(AppConfig.ReviewUrl(Services.Device.PackageId));
    public void OnClick_MoreAppsButton() => ExternalLink.Open(AppConfig.MoreAppsUrl);

    /// <summary>The settings screen, where the app cards' question is asked again too.</summary>
    public void OnClick_Settings() => Show(Step.Settings);

    /// <summary>
    /// Find takes the field by ref, so it can keep the controller there for the next press.
    /// </summary>
    public void OnClick_Help() => Find(ref mHelp).ShowUI();

    /// <summary>A desktop game needs a way out besides the window's close box.</summary>
    public void OnClick_Quit() => Scene.QuitRequested = true;

    protected override void Compose(Node root)
    {
        // Height follows the list: buttons start at 122, and 8 × 78 + 7 × 12 = 708 brings them to
        // 830 of 852. Another entry needs 90 more.
        var card = Panel(520, 852);
        Ui.Label(Ui.At(card, "Title", Anchor.Top, 440, 70, y: -60), ShellText.Get("MenuTitle"), Theme.Heading);
        (string Key, Action Click)[] items =
        {
            ("BackToTitle", OnClick_TitleButton), ("Settings", OnClick_Settings), ("Help", OnClick_Help), ("Support", OnClick_Support),
            ("PrivacyPolicy", OnClick_PrivacyPolicy), ("Review", OnClick_Review), ("MoreApps", OnClick_MoreAppsButton), ("Quit", OnClick_Quit),
        };
        var column = Ui.Column(card, Anchor.Top, spacing: 12, y: -122);
        for (int i = 0; i < items.Length; i++)
        {
            // The emphasis goes by position, so whatever stands first in the list gets it.
            var style = i == 0 ? Theme.PrimaryButton.Sized(30) : Theme.CardButton;
            // Settings and Help borrow the title of the page they open; the other keys must exist
            // in ShellText.
            string label = items[i].Key switch
            {
                "Settings" => SettingsText.Get("Title"),
                "Help" => HelpText.Get("Title"),
                _ => ShellText.Get(items[i].Key),
            };
            // The key also names the node, for example "QuitButton", so renaming a key renames its
            // node.
            Ui.Button(column.Item(items[i].Key + "Button", 440, 78), label, style).Click += items[i].Click;
        }
    }
}
